using StbImageSharp;

namespace Ostrel.Desktop.Tests.Rendering;

/// <summary>A window the size of the screen shows the screen's picture pixel for pixel, as its screenshot has it.</summary>
public class WindowPictureTests
{
    /// <summary>
    /// A still scene with what a frame holds: a camera painting a texture, a stencil window onto a red wall, a lit
    /// sphere, a text mesh, and a canvas with a translucent panel and a label.
    /// </summary>
    private const string Scene = """
        {
          "name": "window picture",
          "objects": [
            { "name": "Painter", "components": [ { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#3060FF",
                "cullingMask": 0, "targetTexture": { "name": "paint", "width": 8, "height": 8 } } ] },
            { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [
                { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#203040", "fieldOfView": 60, "depth": 1 } ] },
            { "name": "Portal", "components": [ { "type": "StencilSet", "do_render_content": false } ] },
            { "name": "Window", "scale": [4, 4, 1], "components": [ { "type": "MeshRenderer", "mesh": "quad",
                "materials": [ { "shader": "Unlit", "color": "#FFFFFF",
                  "ints": { "_Stencil": 1, "_StencilComp": 8, "_StencilOp": 2, "_ColorMask": 0, "_ZWrite": 0 } } ] } ] },
            { "name": "Other world", "position": [0, 0, 5], "scale": [40, 40, 1], "components": [ { "type": "MeshRenderer", "mesh": "cube",
                "materials": [ { "shader": "Unlit", "color": "#FF0000", "ints": { "_Stencil": 1 } } ] } ] },
            { "name": "Ball", "position": [2.5, 2, 0], "components": [ { "type": "MeshRenderer", "mesh": "sphere",
                "materials": [ { "shader": "Lit", "color": "#88CC44" } ] } ] },
            { "name": "Painted", "position": [-3, -2.5, 0], "rotation": [0, 30, 0], "scale": [1.5, 1.5, 1], "components": [
                { "type": "MeshRenderer", "mesh": "quad", "materials": [ { "shader": "Unlit", "texture": "paint", "transparent": true } ] } ] },
            { "name": "Letters", "position": [-3, 3, 0], "components": [
                { "type": "TextMesh", "text": "Ostrel", "characterSize": 0.8, "color": "#FFFFFF", "fontWeight": "Bold" } ] },
            { "name": "Canvas", "layer": 5, "components": [ { "type": "Canvas", "referenceResolution": [320, 240] } ],
              "children": [
                { "name": "Panel", "components": [ { "type": "UIRect", "sizeDelta": [160, 50] }, { "type": "Image", "color": "#2EC4B6B0", "cornerRadius": 12 } ] },
                { "name": "Label", "components": [ { "type": "UIRect", "sizeDelta": [160, 50] }, { "type": "TextLabel", "text": "Aa 42" } ] }
              ] }
          ]
        }
        """;

    [DisplayFact]
    public void WindowAtOneToOne_ShowsExactlyTheScreenshotsPixels()
    {
        string dir = Directory.CreateTempSubdirectory("ostrel-window-picture-").FullName;
        try
        {
            string scene = Path.Combine(dir, "scene.json"), shot = Path.Combine(dir, "shot.png"), bench = Path.Combine(dir, "bench");
            File.WriteAllText(scene, Scene);
            string[] common = ["--scene", scene, "--cloud", Path.Combine(dir, "cloud"), "--offline", "--width", "320", "--height", "240", "--scale", "1"];
            var (exit, stdout, stderr) = ViewerProcess.Run([.. common, "--data", Path.Combine(dir, "data1"), "--run-seconds", "1.5", "--screenshot", shot]);
            Assert.True(exit == 0, $"viewer exited with {exit}:\n{stdout}{stderr}");
            // The frame benchmark saves the window's own picture of a frame, just before it is shown.
            (exit, stdout, stderr) = ViewerProcess.Run([.. common, "--data", Path.Combine(dir, "data2"), "--frame-bench", $"1.5:8:{bench}"]);
            Assert.True(exit == 0, $"viewer exited with {exit}:\n{stdout}{stderr}");
            // Under Xvfb's and Mesa's window, which has a stencil and 24 bits of depth, the frame skips the texture.
            Assert.Contains("the viewer draws straight into the window", stdout);

            var screen = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            var window = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(bench, "viewer.png")), ColorComponents.RedGreenBlue);
            Assert.Equal((320, 240), (screen.Width, screen.Height));
            Assert.Equal((screen.Width, screen.Height), (window.Width, window.Height));
            // Not two empty pictures: the red wall shows through the stencil window, the painted quad wears its
            // camera's blue, the rest is the main camera's colour.
            Assert.Equal((255, 0, 0), Pixel(screen, 160, 85));
            Assert.Equal((0x30, 0x60, 0xFF), Pixel(screen, 97, 172));
            Assert.Equal((0x20, 0x30, 0x40), Pixel(screen, 5, 235));
            // Flat colours and a one-colour texture: nothing here for the driver's rounding to show, which may put a
            // detailed texture's texel edge one pixel apart in a window and in a texture.
            int differ = Enumerable.Range(0, screen.Width * screen.Height)
                .Count(i => Pixel(screen, i % screen.Width, i / screen.Width) != Pixel(window, i % screen.Width, i / screen.Width));
            Assert.True(differ == 0, $"{differ} pixels of the window differ from the screenshot's\n{stdout}");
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
