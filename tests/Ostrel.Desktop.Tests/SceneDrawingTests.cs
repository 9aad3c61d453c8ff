using StbImageSharp;

namespace Ostrel.Desktop.Tests;

/// <summary>What the renderer draws of a scene, read back from the viewer's screenshot.</summary>
public class SceneDrawingTests
{
    /// <summary>
    /// A camera painting a small render texture red, and the main camera looking at two quads that wear it (one
    /// opaque, one transparent, drawn in the two passes) and at a large "O" in the scene.
    /// </summary>
    private const string Scene = """
        {
          "name": "drawing",
          "objects": [
            { "name": "Painter", "components": [ { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FF0000",
                "cullingMask": 0, "targetTexture": { "name": "paint", "width": 8, "height": 8 } } ] },
            { "name": "Main", "tag": "MainCamera", "position": [0, 0, -2], "components": [
                { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#000000", "fieldOfView": 60, "depth": 1 } ] },
            { "name": "Opaque", "position": [-0.35, -0.4, 0], "scale": [0.5, 0.5, 1], "components": [
                { "type": "MeshRenderer", "mesh": "quad", "materials": [ { "shader": "Unlit", "texture": "paint" } ] } ] },
            { "name": "Clear", "position": [0.35, -0.4, 0], "scale": [0.5, 0.5, 1], "components": [
                { "type": "MeshRenderer", "mesh": "quad", "materials": [ { "shader": "Unlit", "texture": "paint", "transparent": true } ] } ] },
            { "name": "Letter", "position": [0, 0.5, 0], "components": [
                { "type": "TextMesh", "text": "O", "characterSize": 0.5, "color": "#FFFFFF", "fontWeight": "Bold" } ] }
          ]
        }
        """;

    [DisplayFact]
    public void TexturedMeshes_InBothPasses_WearTheirTexture_AndTextIsDrawnFromItsGlyphs()
    {
        string dir = Directory.CreateTempSubdirectory("ostrel-drawing-").FullName;
        try
        {
            string scene = Path.Combine(dir, "drawing.json"), shot = Path.Combine(dir, "drawing.png");
            File.WriteAllText(scene, Scene);
            var (exit, stdout, stderr) = ViewerProcess.Run(["--scene", scene, "--run-seconds", "1.5", "--screenshot", shot,
                "--data", Path.Combine(dir, "data"), "--scale", "0.25"]);
            Assert.True(exit == 0, $"viewer exited with {exit}:\n{stdout}{stderr}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

            // The picture is 1080 × 1920 and 2 × 2 tan 30° ≈ 2.31 m high at the quads' distance.
            static (int X, int Y) At(float x, float y) => ((int)(540 + x / 1.1547f * 960), (int)(960 - y / 1.1547f * 960));
            var (ox, oy) = At(-0.35f, -0.4f);
            var (cx, cy) = At(0.35f, -0.4f);
            Assert.Equal((255, 0, 0), Pixel(image, ox, oy));
            Assert.Equal((255, 0, 0), Pixel(image, cx, cy));
            // The letter's ring is white and its middle is not: a glyph, not a box.
            var (lx, ly) = At(0, 0.5f);
            var box = Enumerable.Range(-120, 241).SelectMany(dy => Enumerable.Range(-120, 241).Select(dx => Pixel(image, lx + dx, ly + dy))).ToArray();
            Assert.Contains(box, p => p.R > 200 && p.G > 200 && p.B > 200);
            var middle = Enumerable.Range(-6, 13).SelectMany(dy => Enumerable.Range(-6, 13).Select(dx => Pixel(image, lx + dx, ly + dy)));
            Assert.Contains(middle, p => p.R < 60 && p.G < 60 && p.B < 60);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
