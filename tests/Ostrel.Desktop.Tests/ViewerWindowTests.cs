using StbImageSharp;

namespace Ostrel.Desktop.Tests;

/// <summary>A fact that needs an X display (scripts/test.sh runs the tests under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display; run under xvfb-run (scripts/test.sh does)";
    }
}

public class ViewerWindowTests
{
    [DisplayFact]
    public void ScriptedRun_DrawsTheSplashAndSavesAFullSizeScreenshot()
    {
        string dir = Directory.CreateTempSubdirectory("ostrel-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shots", "splash.png");
            // One frame of 0.5 s of frame time: the splash is the first frame drawn (the main scene replaces it at
            // the next), however long a busy machine takes to open the window and draw it.
            var (exit, output) = RunViewer("--run-seconds", "0.5", "--step", "0.5", "--screenshot", shot, "--data", Path.Combine(dir, "data"), "--scale", "0.25");
            Assert.True(exit == 0, $"viewer exited with {exit}:\n{output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            // The corner shows the splash camera's clear colour; the brand's letters are near-white.
            Assert.Equal((0x0F, 0x1B, 0x2D), Pixel(image, 8, 8));
            Assert.Contains(Row(image, 1000), p => p.R > 0xE0 && p.G > 0xE0 && p.B > 0xE0);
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

    private static IEnumerable<(int R, int G, int B)> Row(ImageResult image, int y) =>
        Enumerable.Range(0, image.Width).Select(x => Pixel(image, x, y));

    private static (int Exit, string Output) RunViewer(params string[] args)
    {
        var (exit, stdout, stderr) = ViewerProcess.Run(args);
        return (exit, stdout + stderr);
    }
}
