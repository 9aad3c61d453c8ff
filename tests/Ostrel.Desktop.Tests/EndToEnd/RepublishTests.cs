using System.Globalization;
using Ostrel.Content.Build;
using Ostrel.Content.Publish;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>
/// A returning start online with the orrery shown on the poster; meanwhile a new version of the orrery, its sun
/// another colour, is built and published to the same cloud with the content tool. The viewer hears the new
/// manifest, asks to download the latest content, and on Okay shows the new orrery in the old one's place.
/// The viewer's clock stands while the test publishes (--hold), so the update lands at a known frame.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RepublishTests(SampleInstall install)
{
    private const double FirstVersionShot = 8, PublishedAt = 8;
    private const double PromptShot = 11.4, OkayAt = 11.7;
    private const double SecondVersionShot = 14.5;

    /// <summary>The new sun's own unlit material, far from any colour of the desk, the poster or the old orrery.</summary>
    private static readonly (int R, int G, int B) NewSunColour = (0xE0, 0x40, 0xFB);

    [DisplayFact]
    public void ExperienceRepublishedWhileShown_IsAskedForAsTheLatest_AndReplacesTheShownOneOnOkay()
    {
        var fresh = install.FreshWithTheOrrery();
        string data = install.Copy(fresh.Data, "republish-data");
        string cloud = install.Copy(fresh.Cloud, "republish-cloud");
        string changed = BuildChangedOrrery();
        string Shot(string name) => Path.Combine(install.Root, $"republish-{name}.png");
        bool published = false;

        var run = ViewerRun.Run([
            .. install.ViewerArgs(data, cloud),
            "--camera", ViewerRun.At(0, SampleInstall.OverPoster),
            "--shot", ViewerRun.Timed(FirstVersionShot, Shot("v1")),
            "--hold", ViewerRun.Timed(PublishedAt, Path.Combine(install.Root, "republish-published")),
            "--shot", ViewerRun.Timed(PromptShot, Shot("prompt")),
            "--tap", ViewerRun.Timed(OkayAt, $"{FreshInstall.OkayX},{FreshInstall.OkayY}"),
            "--shot", ViewerRun.Timed(SecondVersionShot, Shot("v2")),
            "--run-seconds", SecondVersionShot.ToString(CultureInfo.InvariantCulture)],
            onHold: () =>
            {
                SampleInstall.Tool(new PublishCommand(), "--cloud", cloud, "--bundles", changed);
                published = true;
            });

        Assert.True(run.Exit == 0, run.Story);
        Assert.True(published, "the viewer never held for the publish\n" + run.Story);
        double? firstShown = run.First("experience_tracked " + SampleInstall.Experience);
        Assert.True(firstShown < FirstVersionShot - 1.5, $"the kept orrery shown at {firstShown}\n{run.Story}");
        var v1 = Screenshot.Load(Shot("v1"));
        ScreenChecks.StandsOnThePoster(v1, SampleInstall.SunColour, "the first orrery's sun");
        ScreenChecks.NotShown(v1, NewSunColour, "the new orrery's sun before it is published");

        double? heard = run.First("manifest_update", after: PublishedAt);
        double? asked = run.First("ar_popup_open", after: PublishedAt);
        Assert.True(heard is not null && asked >= heard && asked < PromptShot,
            $"the new manifest heard at {heard}, the prompt open at {asked}: expected both between {PublishedAt} and {PromptShot} s\n{run.Story}");
        var prompt = Screenshot.Load(Shot("prompt"));
        ScreenChecks.CardShown(prompt, "latest content");

        double? shownAgain = run.First("experience_tracked " + SampleInstall.Experience, after: OkayAt);
        Assert.True(shownAgain < SecondVersionShot - 1.5, $"the new orrery shown at {shownAgain}; expected by {SecondVersionShot - 1.5} s\n{run.Story}");
        var v2 = Screenshot.Load(Shot("v2"));
        ScreenChecks.NoCard(v2, "AR view with the new orrery");
        ScreenChecks.StandsOnThePoster(v2, NewSunColour, "the new orrery's sun");
        ScreenChecks.NotShown(v2, SampleInstall.SunColour, "the first orrery's sun");
        Assert.Empty(FreshInstallTests.ErrorLines(data));
    }

    /// <summary>The orrery's source with its sun in a material of its own, built against the shared bundle; the folder of the build.</summary>
    private string BuildChangedOrrery()
    {
        string source = install.Copy(Path.Combine(SampleInstall.ContentFolder, "experiences", SampleInstall.Experience), "orrery-changed-source");
        File.WriteAllText(Path.Combine(source, "materials", "new_sun.material.json"),
            $$"""{ "shader": "Unlit", "color": "#{{NewSunColour.R:X2}}{{NewSunColour.G:X2}}{{NewSunColour.B:X2}}" }""");
        string scene = Path.Combine(source, "scenes", "orrery.scene.json");
        string text = File.ReadAllText(scene);
        const string sun = "\"material\": \"glow\"";
        Assert.True(text.Split(sun).Length == 2, "the orrery's scene no longer has one glowing part, its sun");
        File.WriteAllText(scene, text.Replace(sun, "\"material\": \"new_sun\""));
        string built = Path.Combine(install.Root, "orrery-changed");
        SampleInstall.Tool(new BuildCommand(), "--source", source, "--with", install.SharedBundle, "--out", built);
        return built;
    }
}
