using System.Globalization;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>
/// The second start of the fresh install, with the network unreachable: no welcome, no download; the app waits
/// for the cloud, goes on offline from its local store, opens the AR view and shows the orrery it kept on the
/// poster, without asking.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class OfflineStartTests(SampleInstall install)
{
    private const double ShownShot = 14;
    /// <summary>Then the options (the ⋯ button, top right), and their Exit.</summary>
    private const double OptionsAt = 14.2, ExitAt = 15.2, End = 16;
    private const int OptionsX = 959, OptionsY = 111, ExitX = 898, ExitY = 1642;

    [DisplayFact]
    public void SecondStartOffline_ReachesTheArViewFromTheLocalStore_ShowsTheKeptOrreryOnThePoster_AndLeavesByTheOptionsExit()
    {
        var fresh = install.FreshWithTheOrrery();
        string data = install.Copy(fresh.Data, "offline-data");
        string shot = Path.Combine(install.Root, "offline-shown.png");

        var run = ViewerRun.Run([
            .. install.ViewerArgs(data, fresh.Cloud), "--offline",
            "--camera", ViewerRun.At(0, SampleInstall.OverPoster),
            "--shot", ViewerRun.Timed(ShownShot, shot),
            "--tap", ViewerRun.Timed(OptionsAt, $"{OptionsX},{OptionsY}"), "--tap", ViewerRun.Timed(ExitAt, $"{ExitX},{ExitY}"),
            "--run-seconds", End.ToString(CultureInfo.InvariantCulture)]);

        Assert.True(run.Exit == 0, run.Story);
        double? offline = run.First("status_update \"USING OFFLINE MODE\"");
        double? ready = run.First("manifest_ready");
        double? arView = run.First("ar_fps");
        double? shown = run.First("experience_tracked " + SampleInstall.Experience);
        Assert.True(offline is not null && ready >= offline && arView >= ready && shown >= arView && shown < ShownShot - 1.5,
            $"offline at {offline}, manifest ready at {ready}, AR view at {arView}, orrery shown at {shown}\n{run.Story}");
        // Nothing asked: neither the packages (a first start's prompt) nor the orrery (kept on the device).
        Assert.Null(run.First("popup_open"));
        Assert.Null(run.First("ar_popup_open"));

        var screen = Screenshot.Load(shot);
        ScreenChecks.NoCard(screen, "AR view offline");
        ScreenChecks.StandsOnThePoster(screen, SampleInstall.SunColour, "the orrery's sun");
        Assert.Empty(FreshInstallTests.ErrorLines(data));

        // Leaving through the options: Exit closes them and, half a second later, sends the app to the background.
        double? options = run.First("ui_fps", after: OptionsAt);
        double? closed = run.First("ar_fps", after: ExitAt);
        double? background = run.First("moved to the background");
        Assert.True(options < ExitAt && background is { } b && b >= ExitAt + 0.5 && b < End && closed <= b,
            $"options open at {options}, closed at {closed}, the app in the background at {background}\n{run.Story}");
    }
}
