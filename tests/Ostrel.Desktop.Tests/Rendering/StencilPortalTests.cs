using StbImageSharp;

namespace Ostrel.Desktop.Tests.Rendering;

/// <summary>A portal drawn by the viewer offscreen: the other world shows only where the window cut the stencil.</summary>
public class StencilPortalTests
{
    /// <summary>
    /// A window 4 × 4 straight ahead that writes 1 into the stencil and no colour, and a red wall behind it whose
    /// material follows the global comparison that <c>StencilSet</c> sets.
    /// </summary>
    private static string PortalScene(bool renderContent) => $$"""
    {
      "name": "portal",
      "objects": [
        { "name": "Camera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#000000", "fieldOfView": 60 } ] },
        { "name": "Portal", "components": [ { "type": "StencilSet", "do_render_content": {{(renderContent ? "true" : "false")}} } ] },
        { "name": "Window", "scale": [4, 4, 1],
          "components": [ { "type": "MeshRenderer", "mesh": "quad",
            "materials": [ { "name": "window", "shader": "Unlit", "color": "#FFFFFF",
              "ints": { "_Stencil": 1, "_StencilComp": 8, "_StencilOp": 2, "_ColorMask": 0, "_ZWrite": 0 } } ] } ] },
        { "name": "Other world", "position": [0, 0, 5], "scale": [40, 40, 1],
          "components": [ { "type": "MeshRenderer", "mesh": "cube",
            "materials": [ { "name": "wall", "shader": "Unlit", "color": "#FF0000", "ints": { "_Stencil": 1 } } ] } ] }
      ]
    }
    """;

    [DisplayTheory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void PortalScene_OtherWorldShows_OnlyWhereTheStencilSays(bool renderContent, bool redInside, bool redOutside)
    {
        string dir = Directory.CreateTempSubdirectory("ostrel-portal-").FullName;
        try
        {
            string scene = Path.Combine(dir, "portal.json");
            File.WriteAllText(scene, PortalScene(renderContent));
            string shot = Path.Combine(dir, "portal.png");
            var (exit, stdout, stderr) = ViewerProcess.Run(["--scene", scene, "--run-seconds", "0.3", "--screenshot", shot,
                "--data", Path.Combine(dir, "data"), "--cloud", Path.Combine(dir, "cloud"), "--offline", "--scale", "0.25"]);
            Assert.True(exit == 0, $"viewer exited with {exit}:\n{stdout}{stderr}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            // The window spans about the middle third across and a fifth up and down; the corners lie well outside.
            (int X, int Y)[] inside = [(540, 960), (400, 850), (680, 1070)];
            (int X, int Y)[] outside = [(540, 150), (60, 960), (1020, 1800)];
            foreach (var (x, y) in inside) Assert.True(IsRed(image, x, y) == redInside, $"inside at {x},{y}: {Pixel(image, x, y)}");
            foreach (var (x, y) in outside) Assert.True(IsRed(image, x, y) == redOutside, $"outside at {x},{y}: {Pixel(image, x, y)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool IsRed(ImageResult image, int x, int y) => Pixel(image, x, y) is (> 200, < 40, < 40);

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}

/// <summary>A theory that needs an X display, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display; run under xvfb-run (scripts/test.sh does)";
    }
}
