/*
 * Follows content bundles through their life: loading at once or over frames, finding assets by
 * path or name, opening their scenes, sharing assets between bundles and unloading. Each test
 * writes its archives with BundleFixture, loads them through the engine's Bundles and steps the
 * world wherever a result is due at a frame. Failures are checked by a null bundle together with a
 * log line or the request's error. xUnit makes a new instance of the class per test, so no loaded
 * bundle or file carries over.
 */
using System.Numerics;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using static Ostrel.Platform.Tests.Bundles.BundleFixture;

namespace Ostrel.Platform.Tests.Bundles;

public sealed class ContentBundleTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly BundleFixture _files = new();

    /// <summary>
    /// Runs before a test loads anything, because the bundle documents name BundleProbe and refer
    /// to assets by name.
    /// </summary>
    public ContentBundleTests() => BundleTestEngine.Prepare(_world.Engine);

    public void Dispose()
    {
        _world.Dispose();
        _files.Dispose();
    }

    private ContentBundles Bundles => _world.Engine.Bundles;

    /// <summary>
    /// A bundle with every kind of asset, chained together: the template and the forest scene use
    /// the material, and the material uses the texture. The references mix short names ("bark") and
    /// full paths ("materials/bark.material") on purpose, as both must reach the same object.
    /// </summary>
    private string ForestBundle(string name = "forest") => _files.Write($"{name}.bundle",
    [
        Index(name, kind: "experience",
            scenes: ["scenes/intro.scene", "scenes/forest.scene"],
            templates: ["templates/Tree.template"],
            meshes: ["meshes/tri.glb"],
            textures: ["textures/bark.png"],
            materials: ["materials/bark.material"]),
        ("textures/bark.png", Png(2, 3, 200, 100, 50)),
        ("meshes/tri.glb", TriangleGlb(new Vector3(0, 0, 5))),
        Text("materials/bark.material", """{ "color": "#FF000080", "texture": "bark", "scale": [2, 2], "floats": { "_Gloss": 0.25 } }"""),
        Text("templates/Tree.template", TemplateDoc("Tree", """{ "type": "BundleProbe", "material": "bark", "mesh": "tri", "target": "Tree/Child" }""")),
        Text("scenes/intro.scene", Scene("Intro")),
        Text("scenes/forest.scene", Scene("Forest", """{ "type": "BundleProbe", "material": "materials/bark.material", "spawn": "Tree", "target": "Forest" }""")),
    ]);

    [Fact]
    public async Task LoadAsync_ValidBundle_FinishesAtTheNextFrameWithItsScenesAndAssets()
    {
        var request = Bundles.LoadAsync(ForestBundle());
        // Waits for the background reading to end, so the checks before the step do not depend on
        // timing. The limit turns a hang into a failed test.
        await request.Reading.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(request.IsDone); // read and parsed, but finished only by a frame step
        Assert.Null(request.Bundle);

        _world.Step();

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        var bundle = Assert.IsType<ContentBundle>(request.Bundle);
        Assert.Null(request.Error);
        Assert.Equal("forest", bundle.Name);
        Assert.Equal(ContentBundleKind.Experience, bundle.Kind);
        Assert.Equal(["scenes/intro.scene", "scenes/forest.scene"], bundle.ScenePaths);
        // Textures come first and templates last, although the index was given templates first: an
        // asset follows those it refers to. Scenes are not assets and are listed apart.
        Assert.Equal(["textures/bark.png", "meshes/tri.glb", "materials/bark.material", "templates/Tree.template"], bundle.AssetNames);
        Assert.Same(bundle, Bundles.Find("forest"));

        var texture = bundle.LoadAsset<Texture>("textures/bark.png")!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        // The first pixel as RGBA; 255 is the alpha that Png uses when none is given.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, texture.Rgba![..4]);

        var mesh = bundle.LoadAsset<Mesh>("tri")!;
        // The triangle lies at z = 0 in the glb, so the 5 in each vertex comes from the node's
        // offset.
        Assert.Equal([new Vector3(0, 0, 5), new Vector3(1, 0, 5), new Vector3(0, 1, 5)], mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Triangles);

        var material = bundle.LoadAsset<Material>("bark")!;
        Assert.Same(texture, material.mainTexture);
        Assert.Equal(Color.Parse("#FF000080"), material.color);
        Assert.Equal(new Vector2(2, 2), material.mainTextureScale);
        Assert.Equal(0.25f, material.GetFloat("_Gloss"));
        // The full path gives the very object the short name gave, not a second copy.
        Assert.Same(material, bundle.LoadAsset("materials/bark.material"));

        Assert.Null(bundle.LoadAsset<Material>("bark.png")); // a name of another kind
        Assert.Equal(["Tree"], bundle.LoadTemplates().Select(t => t.Name));
        Assert.Equal(["textures/bark.png", "meshes/tri.glb", "materials/bark.material"],
            bundle.AssetNames.Where(n => !n.EndsWith(ContentBundle.TemplateFileSuffix)));
    }

    [Theory]
    [InlineData("scenes/forest.scene")]
    [InlineData("forest")]
    public void SceneOfLoadedBundle_LoadsAdditivelyByPathOrName_WithItsReferencesResolved(string asked)
    {
        var bundle = Bundles.Load(ForestBundle())!;
        var op = _world.Engine.Scenes.LoadSceneAsync(asked);
        _world.Step();

        Assert.True(op.Succeeded);
        Assert.Equal("forest", op.Scene.Name);
        Assert.Equal(2, _world.Engine.Scenes.SceneCount); // next to the test scene
        var probe = op.Scene.GetRootObjects()[0].GetComponent<BundleProbe>()!;
        // The scene wrote the full path and the check asks by short name; one shared material must
        // answer to both.
        Assert.Same(bundle.LoadAsset<Material>("bark"), probe.material);
        Assert.Same(bundle.LoadTemplate("Tree"), probe.spawn);
        Assert.Same(op.Scene.GetRootObjects()[0], probe.target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_WithOrWithoutLoadedObjects_DestroysOrKeepsTheTemplateInstances(bool withLoadedObjects)
    {
        var bundle = Bundles.Load(ForestBundle())!;
        var tree = bundle.LoadTemplate("templates/Tree.template")!;
        var instance = _world.Engine.Instantiate(tree);
        // One instance comes from the bundle's own template, the other from the engine-wide lookup
        // by name. The bundle must count both as its loaded objects, in the order they were made.
        var byName = _world.Engine.Instantiate(_world.Engine.Templates.Find("Tree")!);
        Assert.Equal([instance, byName], bundle.LoadedObjects);

        bundle.Unload(withLoadedObjects);
        _world.Step();

        // The instances survive exactly when the flag is false. The checks on the bundle and its
        // assets below are the same for both values.
        Assert.Equal(!withLoadedObjects, instance.IsAlive());
        Assert.Equal(!withLoadedObjects, byName.IsAlive());
        Assert.False(bundle.IsAlive());
        Assert.False(bundle.IsLoaded);
        Assert.Null(Bundles.Find("forest"));
        Assert.Null(_world.Engine.Templates.Find("Tree"));
        Assert.Null(bundle.LoadAsset<Material>("bark"));
        Assert.Contains(_world.Log.Lines, l => l.Contains("unloaded") && l.Contains("bark"));

        // The scene's path is known to the engine only while its bundle is loaded, so the request
        // now finishes without success.
        var op = _world.Engine.Scenes.LoadSceneAsync("scenes/forest.scene");
        _world.Step();
        Assert.False(op.Succeeded);
    }

    [Fact]
    public void Load_SameNameWhileLoaded_IsRefused_AndLoadsAgainAfterUnload()
    {
        string path = ForestBundle();
        var first = Bundles.Load(path)!;

        // A refused load returns null and leaves the first bundle in place under its name.
        Assert.Null(Bundles.Load(path));
        Assert.Contains(_world.Log.Lines, l => l.Contains("already loaded"));
        Assert.Same(first, Bundles.Find("forest"));

        // No frame step follows, so the name must be free again as soon as Unload returns.
        first.Unload(true);
        var again = Bundles.Load(path);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public async Task LoadAsync_InvalidBundle_GivesNoBundleAndAnErrorLineAtTheNextFrame()
    {
        // Four bytes that form no archive. The failure has to wait for the frame step as a success
        // does, then reach both the request and the log.
        var request = Bundles.LoadAsync(_files.WriteBytes("junk.bundle", [1, 2, 3, 4]));
        await request.Reading.WaitAsync(TimeSpan.FromSeconds(20));
        _world.Step();

        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Contains("not a zip archive", request.Error);
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("Content bundle '") && e.Line.Contains("not a zip archive"));
    }

    [Fact]
    public void Documents_UseAssetsOfOtherLoadedBundles_AndFailWithoutThem()
    {
        string shared = _files.Write("shared.bundle",
        [
            Index("shared", kind: "dependency", textures: ["textures/stone.png"], materials: ["materials/stone.material"]),
            ("textures/stone.png", Png(1, 1, 9, 9, 9)),
            Text("materials/stone.material", """{ "texture": "stone" }"""),
        ]);
        string rock = _files.Write("rock.bundle",
        [
            Index("rock", scenes: ["scenes/rock.scene"], materials: ["materials/moss.material"]),
            Text("materials/moss.material", """{ "texture": "stone", "color": [0, 1, 0] }"""),
            Text("scenes/rock.scene", Scene("Rock", """{ "type": "BundleProbe", "material": "stone" }""")),
        ]);

        // The moss material needs the texture "stone", which no loaded bundle has yet, so the
        // whole bundle is refused. The second attempt below succeeds with the same file, which
        // also shows that the failed one did not keep the name "rock".
        Assert.Null(Bundles.Load(rock));
        Assert.Contains(_world.Log.Lines, l => l.Contains("no texture named \"stone\""));

        var dependency = Bundles.Load(shared)!;
        var bundle = Bundles.Load(rock)!;
        Assert.Same(dependency.LoadAsset<Texture>("stone"), bundle.LoadAsset<Material>("moss")!.mainTexture);
        Assert.Null(bundle.LoadAsset<Texture>("stone")); // the bundle's own assets only
        var op = _world.Engine.Scenes.LoadSceneAsync("rock");
        _world.Step();
        Assert.Same(dependency.LoadAsset<Material>("stone"), op.Scene.GetRootObjects()[0].GetComponent<BundleProbe>()!.material);
    }

    [Fact]
    public void Gltf_WithItsBufferInTheArchive_Loads()
    {
        // The glb's JSON chunk is enough to make a .gltf that points at an external buffer.
        var (json, bin) = SplitGlb(TriangleGlb(Vector3.Zero));
        string path = _files.Write("model.bundle",
        [
            Index("model", meshes: ["meshes/tri.gltf"]),
            Text("meshes/tri.gltf", json.Replace("\"buffers\":[{\"byteLength\"", "\"buffers\":[{\"uri\":\"tri%20data.bin\",\"byteLength\"")),
            ("meshes/tri data.bin", bin),
        ]);
        var bundle = Bundles.Load(path);
        // If loading fails, the null-conditional chain yields null and the assertion reports it
        // instead of a NullReferenceException.
        Assert.Equal(3, bundle?.LoadAsset<Mesh>("tri")?.Vertices.Length);
    }

    /// <summary>
    /// Cuts a glb into its two chunks. The file header takes 12 bytes, then each chunk has a 4-byte
    /// length and a 4-byte type before its data, so the JSON starts at 20. With 800 bytes of JSON
    /// the second chunk's length is at 820 and its data starts at 828.
    /// </summary>
    internal static (string Json, byte[] Bin) SplitGlb(byte[] glb)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        // The JSON chunk is padded to a multiple of four bytes, and the padding is trimmed off.
        string json = System.Text.Encoding.UTF8.GetString(glb, 20, jsonLength).TrimEnd(' ', '\0');
        int binStart = 20 + jsonLength;
        int binLength = BitConverter.ToInt32(glb, binStart);
        return (json, glb[(binStart + 8)..(binStart + 8 + binLength)]);
    }
}
