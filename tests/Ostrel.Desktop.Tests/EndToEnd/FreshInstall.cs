using System.Globalization;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>
/// A fresh install online, run once: the test runner walks it through the welcome pages, the download, the
/// tutorial and the AR view (--test fresh_install); then the phone, held over bare desk so far, moves over the
/// poster, whose prompt is answered Okay, and the orrery is downloaded and shown.
/// </summary>
public sealed class FreshInstall
{
    /// <summary>The runner's walk is over by then (it ends on the AR view, back from the options).</summary>
    public const double BareDeskShot = 20.4;
    public const double PhoneMovesAt = 20.5, PhoneOverPosterAt = 21.5;
    public const double PromptShot = 22.6;
    public const double OkayAt = 23;
    public const double ShownShot = 26;

    /// <summary>The prompt's right-hand button, Okay, where a person taps it.</summary>
    public const int OkayX = 765, OkayY = 1120;

    /// <summary>The runner's steps, each with its screenshot taken before its action.</summary>
    public static readonly string[] RunnerSteps =
        ["welcome_1", "welcome_2", "download", "welcome_3", "tutorial_1", "tutorial_2", "tutorial_3", "ar_view", "options", "back"];

    private FreshInstall(string data, string cloud, string shots, ViewerRun run)
    {
        Data = data;
        Cloud = cloud;
        Shots = shots;
        Result = run;
    }

    public string Data { get; }
    public string Cloud { get; }
    /// <summary>The folder of the shots the scenario itself takes.</summary>
    public string Shots { get; }
    public ViewerRun Result { get; }

    /// <summary>The runner's screenshot of one step.</summary>
    public string RunnerShot(string step) => Path.Combine(Data, "OtherAssets", "Tests", "FRESH_INSTALL", "ANDROID_PHONE-viewer", "Screenshots",
        $"{Array.IndexOf(RunnerSteps, step)}-{step}.png");

    public string Shot(string name) => Path.Combine(Shots, name + ".png");

    public static FreshInstall Run(SampleInstall install)
    {
        string data = Path.Combine(install.Root, "fresh-data");
        string cloud = install.Copy(install.SeededCloud, "fresh-cloud");
        string shots = Path.Combine(install.Root, "fresh-shots");
        Directory.CreateDirectory(shots);
        var run = ViewerRun.Run([
            .. install.ViewerArgs(data, cloud), "--test", "fresh_install",
            "--camera", ViewerRun.At(0, SampleInstall.OverBareDesk), "--camera", ViewerRun.At(PhoneMovesAt, SampleInstall.OverBareDesk),
            "--camera", ViewerRun.At(PhoneOverPosterAt, SampleInstall.OverPoster),
            "--shot", ViewerRun.Timed(BareDeskShot, Path.Combine(shots, "bare-desk.png")),
            "--shot", ViewerRun.Timed(PromptShot, Path.Combine(shots, "prompt.png")),
            "--tap", ViewerRun.Timed(OkayAt, $"{OkayX},{OkayY}"),
            "--shot", ViewerRun.Timed(ShownShot, Path.Combine(shots, "shown.png")),
            "--run-seconds", ShownShot.ToString(CultureInfo.InvariantCulture)]);
        return new FreshInstall(data, cloud, shots, run);
    }
}
