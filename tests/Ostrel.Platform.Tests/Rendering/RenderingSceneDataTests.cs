/*
 * Checks that scene documents can set rendering values: meshes, textures, materials and render
 * textures, given by name or described in place. The loader helper registers the rendering value
 * readers and a few named assets in a new world, then loads the objects it is given. Good
 * documents are checked through the components they produce, bad ones through an invalid scene and
 * a log line. PNG header reading is tested on its own.
 */
using System.Numerics;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.Platform.Tests.Rendering;

public class RenderingSceneDataTests
{
    /// <summary>
    /// Wraps the objects in a complete document and loads it. A bad rendering value does not throw
    /// here: the scene comes back invalid and the reason is in the world's log. The caller must
    /// dispose the returned world.
    /// </summary>
    private static (TestWorld World, Scene Scene) Load(string objects)
    {
        var w = new TestWorld();
        // The readers and the assets must be in place before the load, since names such as
        // "shared" and "stripes" are looked up while it runs.
        RenderingSceneValues.Register(w.Engine);
        var assets = RenderAssets.Of(w.Engine);
        assets.Add(Texture.Solid("stripes", Color.White));
        assets.Add(new Material("shared") { color = Color.Parse("#FF0000") });
        var doc = SceneDocument.Parse($$"""{ "objects": [ {{objects}} ] }""", "test.json");
        return (w, w.Engine.Scenes.LoadScene(doc));
    }

    /// <summary>
    /// Covers both ways of giving a value: by the name of an existing asset, and as an object that
    /// describes a new one.
    /// </summary>
    [Fact]
    public void SceneData_NamesMeshesTexturesAndMaterials_AndANamedMaterialIsShared()
    {
        var (w, scene) = Load("""
            { "name": "Cam", "components": [ { "type": "Camera", "targetTexture": { "name": "frame", "width": 256, "height": 512 }, "cullingMask": 1 } ] },
            { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": "cube", "material": "shared" } ] },
            { "name": "B", "components": [ { "type": "MeshRenderer", "mesh": "sphere", "materials": [ "shared" ] } ] },
            { "name": "Line", "components": [ { "type": "LineRenderer", "positions": [[0, 0, 0], [1, 0, 0]],
                "material": { "shader": "Unlit", "texture": "stripes", "offset": [0.5, 0], "scale": [0.25, 1], "floats": { "_Glow": 2 },
                  "colors": { "_EmissionColor": "#00FF00" }, "vectors": { "_UVOffset": [0.1, 0.2, 0, 0] } } } ] }
            """);
        using var _ = w;
        Assert.True(scene.IsValid);
        var cam = scene.Find("Cam")!.GetComponent<Camera>()!;
        Assert.Equal((256, 512), (cam.targetTexture!.Width, cam.targetTexture.Height));
        // A render texture described in place is also filed under its name, so a lookup of "frame"
        // gives the very instance the camera draws into.
        Assert.Same(cam.targetTexture, RenderAssets.Of(w.Engine).FindTexture("frame"));

        var a = scene.Find("A")!.GetComponent<MeshRenderer>()!;
        var b = scene.Find("B")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("cube", a.mesh!.Name);
        // One object uses "material" and the other a one-entry "materials" list. Both must lead to
        // the same instance, so a change to it shows on both.
        Assert.Same(a.material, b.material);

        // The material's "offset" and "scale" belong to its main texture, which is why they are
        // read back through MainTex.
        var line = scene.Find("Line")!.GetComponent<LineRenderer>()!.material!;
        Assert.Equal((ShaderKind.Unlit, "stripes", new Vector2(0.5f, 0), new Vector2(0.25f, 1), 2f),
            (line.shader, line.mainTexture!.Name, line.GetTextureOffset(Material.MainTex), line.GetTextureScale(Material.MainTex), line.GetFloat("_Glow")));
        Assert.Equal((Color.Parse("#00FF00"), new Vector4(0.1f, 0.2f, 0, 0)), (line.GetColor("_EmissionColor"), line.GetVector("_UVOffset")));
    }

    /// <summary>
    /// The first column is a single component and the second a fragment of the expected message.
    /// The rows cover unknown names, an unknown material member, a vector with two numbers in place
    /// of four, and a render texture of width 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "MeshRenderer", "mesh": "teapot" }""", "no mesh named \"teapot\"")]
    [InlineData("""{ "type": "MeshRenderer", "material": "missing" }""", "no material named \"missing\"")]
    [InlineData("""{ "type": "MeshRenderer", "material": { "colour": "#FFFFFF" } }""", "unknown material member \"colour\"")]
    [InlineData("""{ "type": "MeshRenderer", "material": { "vectors": { "_UVOffset": [1, 2] } } }""", "material \"_UVOffset\": expected [x, y, z, w]")]
    [InlineData("""{ "type": "Image", "texture": "nothing" }""", "no texture named \"nothing\"")]
    [InlineData("""{ "type": "Camera", "targetTexture": { "name": "x", "width": 0, "height": 5 } }""", "render texture")]
    public void BadRenderingValue_FailsTheLoadNamingThePlace(string component, string message)
    {
        var (w, scene) = Load($$"""{ "name": "Thing", "components": [ {{component}} ] }""");
        using var _ = w;
        Assert.False(scene.IsValid);
        // Exactly one line may report the failure, and it must carry both the object's name and
        // the cause, so an author can find the place from the log alone.
        var error = Assert.Single(w.Log.Lines, l => l.Contains("failed to load"));
        Assert.Contains("Thing", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void TextureFromPng_ReadsItsSizeFromTheHeader_AndRefusesOtherBytes()
    {
        // The array ends just after the IHDR fields and holds no image data, so the size can only
        // come from the header. The three-byte array must give null, not an exception.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64, 8, 6, 0, 0, 0];
        var t = Texture.FromPng("t", png)!;
        Assert.Equal((256, 64), (t.Width, t.Height));
        Assert.Null(Texture.FromPng("u", [1, 2, 3]));
    }
}
