/*
 * Checks that a model's animation clips move its vertices when the engine clock is stepped by
 * hand. SpinnerGlb builds a small glb in memory, Spinner packs it into a bundle, loads it through
 * the engine and puts a renderer and a player on one object, and the tests step the world and read
 * the renderer's vertices or the player's state. The expected positions follow from the arm length
 * and key times in SpinnerGlb, so changing either means changing the pose table too.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tests.Bundles;
using SharpGLTF.Schema2;
using Mesh = Ostrel.Platform.Rendering.Mesh;

namespace Ostrel.Platform.Tests.Animation;

public class ModelAnimationTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly BundleFixture _files = new();

    public void Dispose()
    {
        // The world goes first, so the engine is down before the folder holding its bundle files
        // is deleted.
        _w.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// A triangle on an arm two units out from a spinner; clip "spin" turns the spinner a full turn about Y in
    /// 4 s, clip "lift" raises it by one unit in 2 s.
    /// </summary>
    private static byte[] SpinnerGlb()
    {
        var model = ModelRoot.CreateModel();
        Accessor Vertices(Vector3[] data)
        {
            var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
            var a = model.CreateAccessor();
            a.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
            return a;
        }
        var mesh = model.CreateMesh("tri");
        var prim = mesh.CreatePrimitive();
        // Vertex 0 sits at the mesh origin, so its posed position is exactly the end of the arm:
        // (2, 0, 0) at rest. The tests read that vertex.
        prim.SetVertexAccessor("POSITION", Vertices([new(0, 0, 0), new(0.1f, 0, 0), new(0, 0.1f, 0)]));
        var ib = MemoryMarshal.AsBytes(new uint[] { 0, 1, 2 }.AsSpan()).ToArray();
        var ia = model.CreateAccessor();
        ia.SetIndexData(model.UseBufferView(ib, 0, ib.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        var spinner = model.UseScene("default").CreateNode("spinner");
        var arm = spinner.CreateNode("arm");
        arm.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(2, 0, 0));
        arm.Mesh = mesh;
        var spin = model.CreateAnimation("spin");
        // Nine keys half a second and 45 degrees apart, from 0 s to 4 s. A full turn ends in the
        // same orientation it began with, so keys at the two ends alone would not say that
        // anything turns; the small steps fix the direction.
        spin.CreateRotationChannel(spinner, Enumerable.Range(0, 9).ToDictionary(i => i * 0.5f, i => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau * i / 8)));
        var lift = model.CreateAnimation("lift");
        lift.CreateTranslationChannel(spinner, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [2f] = Vector3.UnitY });
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Returns the bundle's shared mesh beside the renderer, so a test can compare the posed mesh
    /// with the one it came from. A bundle that fails to load stops the test here with the loader's
    /// error as its message.
    /// </summary>
    private (MeshRenderer Renderer, Mesh Shared, ModelAnimation Player) Spinner(string clip = "", bool loop = true)
    {
        string path = _files.Write("spinner.bundle",
        [
            BundleFixture.Index("spinner", meshes: ["meshes/spinner.glb"]),
            ("meshes/spinner.glb", SpinnerGlb()),
        ]);
        var bundle = _w.Engine.Bundles.Load(path, out var error);
        Assert.True(bundle is not null, error);
        var shared = bundle!.LoadAsset<Mesh>("spinner")!;
        var o = _w.Object("model");
        var r = o.AddComponent<MeshRenderer>(r => r.mesh = shared);
        var player = o.AddComponent<ModelAnimation>(a => { a.clip = clip; a.loop = loop; });
        return (r, shared, player);
    }

    /// <summary>
    /// A turn by angle t about Y takes (2, 0, 0) to (2 cos t, 0, -2 sin t), so 1 s of "spin", 90
    /// degrees, gives (0, 0, -2). At 5 s the looping clip has wrapped round to 1 s, while the other
    /// holds its last key, a full turn. The row with an empty name expects the 45 degrees "spin"
    /// reaches in 0.5 s.
    /// </summary>
    public static TheoryData<string, bool, double, Vector3> Poses() => new()
    {
        { "spin", true, 0.0, new Vector3(2, 0, 0) },
        { "spin", true, 1.0, new Vector3(0, 0, -2) },
        { "spin", true, 2.0, new Vector3(-2, 0, 0) },
        { "spin", true, 5.0, new Vector3(0, 0, -2) },
        { "spin", false, 5.0, new Vector3(2, 0, 0) },
        { "", true, 0.5, new Vector3(MathF.Sqrt(2), 0, -MathF.Sqrt(2)) },
        { "lift", true, 1.0, new Vector3(2, 0.5f, 0) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void Clip_OnTheManualClock_MovesTheModelsVertices(string clip, bool loop, double seconds, Vector3 expected)
    {
        var (renderer, _, player) = Spinner(clip, loop);
        _w.StepFor(seconds);
        var v = renderer.mesh!.Vertices[0];
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"at {seconds} s of {player.ClipName}: {v}, expected {expected}");
    }

    [Fact]
    public void Clip_PosesACopy_TheSharedModelStaysAtRest()
    {
        var (renderer, shared, player) = Spinner("spin");
        _w.StepFor(1.0);
        Assert.NotSame(shared, renderer.mesh);
        // The renderer's mesh has turned 90 degrees by now; the bundle's mesh must still hold the
        // rest pose, as other users of the asset would see it.
        Assert.Equal(new Vector3(2, 0, 0), shared.Vertices[0]);
        Assert.Equal(["spin", "lift"], shared.Rig!.Clips.Select(c => c.Name));
        Assert.Equal(1.0f, player.Time, 4);
    }

    [Fact]
    public void Clip_NotLooping_StopsAtItsEnd()
    {
        var (_, _, player) = Spinner("lift", loop: false);
        _w.StepFor(3.0);
        Assert.False(player.IsPlaying);
        // Three seconds were stepped, but the time stops at the clip's 2 s length instead of
        // running past it.
        Assert.Equal(2f, player.Time);
    }

    [Fact]
    public void UnknownClip_IsReported_AndNothingMoves()
    {
        var (renderer, shared, _) = Spinner("dance");
        _w.StepFor(1.0);
        // The message must name the missing clip and list those the model has, in file order.
        Assert.Contains(_w.Log.Lines, l => l.Contains("has no clip 'dance'") && l.Contains("spin, lift"));
        Assert.Equal(shared.Vertices[0], renderer.mesh!.Vertices[0]);
    }

    [Fact]
    public void ModelWithoutAnimations_HasNoRig()
    {
        string path = _files.Write("still.bundle",
        [
            BundleFixture.Index("still", meshes: ["meshes/still.glb"]),
            ("meshes/still.glb", BundleFixture.TriangleGlb(Vector3.Zero)),
        ]);
        var bundle = _w.Engine.Bundles.Load(path, out _);
        Assert.Null(bundle!.LoadAsset<Mesh>("still")!.Rig);
    }
}
