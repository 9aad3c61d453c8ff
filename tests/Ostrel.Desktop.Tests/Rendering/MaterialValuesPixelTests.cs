using StbImageSharp;

namespace Ostrel.Desktop.Tests.Rendering;

/// <summary>Named material values, as controllers set them, seen in the viewer's picture.</summary>
public class MaterialValuesPixelTests
{
    /// <summary>A square filling the middle of the view, in front of a black background, with the material given.</summary>
    private static string Scene(string material) => $$"""
    {
      "name": "look",
      "objects": [
        { "name": "Camera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#000000", "fieldOfView": 60 } ] },
        { "name": "Light", "rotation": [0, 90, 0], "components": [ { "type": "Light", "color": "#FFFFFF", "intensity": 1, "ambient": 0.2 } ] },
        { "name": "Square", "scale": [4, 4, 1], "components": [ { "type": "MeshRenderer", "mesh": "quad", "materials": [ {{material}} ] } ] }
      ]
    }
    """;

    public static TheoryData<string, (int R, int G, int B)> Looks() => new()
    {
        // Unlit red as it is; half its alpha over black; an emission colour added on top.
        { """{ "shader": "Unlit", "color": "#FF0000" }""", (255, 0, 0) },
        { """{ "shader": "Unlit", "color": "#FF0000", "floats": { "_Alpha": 0.5 } }""", (128, 0, 0) },
        { """{ "shader": "Unlit", "color": "#800000", "colors": { "_EmissionColor": "#0000FF" } }""", (128, 0, 255) },
        // Lit by a light from the side, the square sees only the ambient share; full emission shows its own colour.
        { """{ "color": "#FFFFFF" }""", (51, 51, 51) },
        { """{ "color": "#FFFFFF", "floats": { "_Emission": 1 } }""", (255, 255, 255) },
    };

    [DisplayTheory, MemberData(nameof(Looks))]
    public void NamedValues_ReachThePicture(string material, (int R, int G, int B) expected)
    {
        string dir = Directory.CreateTempSubdirectory("ostrel-look-").FullName;
        try
        {
            string scene = Path.Combine(dir, "look.json");
            File.WriteAllText(scene, Scene(material));
            string shot = Path.Combine(dir, "look.png");
            var (exit, stdout, stderr) = ViewerProcess.Run(["--scene", scene, "--run-seconds", "0.2", "--screenshot", shot,
                "--data", Path.Combine(dir, "data"), "--cloud", Path.Combine(dir, "cloud"), "--offline", "--scale", "0.25"]);
            Assert.True(exit == 0, $"viewer exited with {exit}:\n{stdout}{stderr}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            int i = (960 * image.Width + 540) * 3;
            var got = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(got.Item1 - expected.R) <= 3 && Math.Abs(got.Item2 - expected.G) <= 3 && Math.Abs(got.Item3 - expected.B) <= 3,
                $"centre pixel {got}, expected {expected}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
