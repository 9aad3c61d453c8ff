using Ostrel.Platform.UI;

namespace Ostrel.Desktop.Tests.Rendering;

/// <summary>The faces rasterised while the window opens are the ones the splash's labels are drawn at.</summary>
public class FirstFacesTests
{
    public static TheoryData<string, int, int, float> Screens => new()
    {
        // The splash's canvas is 1080 × 1920, matched half by width and half by height.
        { "phone, the canvas's own size", 1080, 1920, 1f },
        { "tablet", 1600, 2560, MathF.Sqrt(1600f / 1080 * (2560f / 1920)) },
        { "landscape phone", 1920, 1080, MathF.Sqrt(1920f / 1080 * (1080f / 1920)) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void SplashLabels_AreFoundWithTheirWeights_AtTheCanvasScale(string screen, int width, int height, float scale)
    {
        var faces = FirstFaces.Of(Path.Combine(Viewer.AppFolder, Viewer.SplashScenePath), width, height);

        foreach (var (weight, size) in new[] { (FontWeight.Bold, 168f), (FontWeight.Light, 44f), (FontWeight.Regular, 32f) })
            Assert.Contains(faces, f => f.Weight == weight && Math.Abs(f.Pixels - size * scale) < 0.01f * size);
        Assert.True(faces.Count >= 3, screen);
    }

    [Fact]
    public void ADocumentThatCannotBeRead_GivesNoFaces()
    {
        string path = Path.Combine(Path.GetTempPath(), "ostrel-faces-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ not json");
        try { Assert.Empty(FirstFaces.Of(path, 1080, 1920)); }
        finally { File.Delete(path); }
        Assert.Empty(FirstFaces.Of(path, 1080, 1920));
    }
}
