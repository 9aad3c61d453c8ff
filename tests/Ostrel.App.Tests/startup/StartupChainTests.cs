/*
 * Runs the app's start-up chain from splash scene to the manifest_ready event and checks what the
 * user sees, what is reported and when. Each test gets a StartupWorld from Run, launches it with
 * LaunchToFetch or RunOnlineToReady, then alternates between stepping frame time and waiting in
 * zero-time frames for the backend. The worlds of one test share a single InstallFolders, so a
 * second Run finds the device and cloud the first one left; InstallAndClose prepares that for the
 * returning-user cases. Timing checks usually stop 0.1 s before a deadline, assert that nothing
 * has happened, then step onto it.
 */
using System.Text.Json;
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Startup;

public sealed class StartupChainTests : IDisposable
{
    private readonly InstallFolders _folders = new();
    /// <summary>
    /// Holds the worlds still open, so that Dispose closes them even when an assertion ends a test
    /// early.
    /// </summary>
    private readonly List<StartupWorld> _worlds = new();

    public void Dispose()
    {
        // Worlds close before the folder is deleted because their device and cloud live inside it.
        // InstallFolders.Dispose swallows an IOException, so a file still held open could leave
        // the folder behind without any test failing.
        foreach (var w in _worlds) w.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Passes the same _folders to each world: a first call in a test is a fresh install, a later
    /// one meets the user, prefs.dat and cloud content left there.
    /// </summary>
    private StartupWorld Run(NetworkCondition network = NetworkCondition.Online, string appVersion = StartupWorld.AppVersion)
    {
        var w = new StartupWorld(_folders, network, appVersion);
        _worlds.Add(w);
        return w;
    }

    /// <summary>A first run online that got as far as writing prefs.dat, then closed.</summary>
    private string InstallAndClose()
    {
        var first = Run();
        first.SeedCloud();
        first.RunOnlineToReady();
        // RunOnlineToReady stops at manifest_ready and prefs.dat is due 5 s after it, so a shorter
        // step would leave nothing for the next run to start from. The assertion below catches
        // that here rather than in the calling test.
        first.StepFor(5.0);
        Assert.True(File.Exists(_folders.PrefsPath));
        string userId = first.Cloud.Auth.CurrentUser!.UserId;
        // Taken off the list because it is disposed here; otherwise Dispose would close it a
        // second time. It has to be closed before the caller opens another world on the same
        // folders.
        _worlds.Remove(first);
        first.Dispose();
        return userId;
    }

    /// <summary>
    /// The cloud path is built from the app version and the subversion from remote config: 1.4
    /// becomes 1_4 and with subversion a gives v1_4a, while 3 has no minor part and is filled up to
    /// v3_0a.
    /// </summary>
    [Theory]
    [InlineData("1.4", "manifest/v1_4a", "users/v1_4a")]
    [InlineData("3", "manifest/v3_0a", "users/v3_0a")]
    public void FreshInstallOnline_LoadingThenReadyOnce_SavesFiveSecondsLater_MergesProfile(string version, string manifestPath, string usersPath)
    {
        var w = Run(appVersion: version);
        // Version 4 differs from SeedCloud's default of 1, so finding 4 in the store ties it to
        // the manifest written at this path.
        w.SeedCloud(manifestPath, packageVersion: 4f);
        w.RunOnlineToReady();
        double ready = w.TimeOf("manifest_ready");

        Assert.Equal("LOADING", w.Statuses.First());
        Assert.Equal(1, w.Count("manifest_ready"));
        Assert.Equal(1, w.Count("login"));
        Assert.Equal(1, w.Count("remote_fetch_start"));
        // Equality is allowed because the wait for manifest_ready uses zero-time frames, so both
        // events can carry the same frame time.
        Assert.True(w.TimeOf("status_update", "LOADING") <= ready);
        Assert.Equal(4f, w.Store.package_data!.packages["pkg_city"]);
        Assert.DoesNotContain(w.Analytics.Named("warning"), e => (string?)e["print_summery"] == "Remote Delay");

        // The user record is named by the signed-in user; the profile follows the preferences by 0.2 s.
        var user = w.Cloud.Auth.CurrentUser!;
        Assert.Equal(user.UserId, w.Analytics.UserId);
        Assert.Equal("112", w.Analytics.UserProperties["build_number"]);
        string profilePath = $"{usersPath}/{user.UserId}/profile";
        // Two steps of 0.1 s make up the 0.2 s delay: after the first the profile must still be
        // missing, after the second it is due. The Until that follows adds no time, it just lets
        // the backend finish the write.
        w.Step();
        Assert.Null(w.Admin.ReadJson(profilePath));
        w.Step();
        w.Until(() => w.Admin.ReadJson(profilePath) is not null, "the profile is merged");
        using (var profile = JsonDocument.Parse(w.Admin.ReadJson(profilePath)!))
            Assert.Equal(user.UserId, profile.RootElement.GetProperty("UserId").GetString());

        // prefs.dat exactly 5 s after the manifest-ready event, holding the cloud manifest.
        while (!File.Exists(_folders.PrefsPath))
        {
            // Ends the loop when the file does not come. The 1e-6 absorbs rounding from adding up
            // 0.1 s steps, so a clock a hair below ready + 5.0 already counts as the deadline.
            Assert.True(w.Now < ready + 5.0 - 1e-6, "prefs.dat was not written 5 s after the manifest-ready event");
            w.Step();
        }
        // The loop also ends when the file appears too early; this comparison is what rejects
        // that.
        Assert.Equal(ready + 5.0, w.Now, 6);
        Assert.Equal(1, w.Count("manifest_ready"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ReturningUserOffline_AfterSevenSecondsStartsInOfflineModeFromPrefsDat()
    {
        string userId = InstallAndClose();
        var w = Run(NetworkCondition.Offline);
        w.LaunchToFetch();
        w.Until(() => w.HasHeard("status_update", "LOADING"), "the kept user is handed over");
        double loading = w.TimeOf("status_update", "LOADING");

        // The seven seconds run from the LOADING status, not from launch. No frame time passes
        // between that status and this step, so 6.9 s stops one frame short and the next Step
        // lands on 7.0.
        w.StepFor(6.9);
        Assert.False(w.HasHeard("manifest_ready"));
        Assert.Empty(w.Analytics.Named("offline_mode"));
        w.Step();

        Assert.Equal(["LOADING", "USING OFFLINE MODE"], w.Statuses);
        Assert.Equal(loading + 7.0, w.TimeOf("status_update", "USING OFFLINE MODE"), 6);
        Assert.Equal(1, w.Count("manifest_ready"));
        Assert.Single(w.Analytics.Named("offline_mode"));
        var delay = Assert.Single(w.Analytics.Named("initialization_delay"));
        Assert.Equal("internet_reachability", delay["issue"]);
        Assert.Equal("USING OFFLINE MODE", w.StatusLine);
        // Started from the stored manifest, as the same user, without a new sign-in.
        Assert.Equal(1f, w.Store.package_data!.packages["pkg_city"]);
        Assert.Equal(userId, w.Analytics.UserId);
        // The cloud still holds the one account from the first run, so starting offline created no
        // other.
        Assert.Single(w.Admin.Users());
    }

    /// <summary>
    /// What the device and cloud offer at launch: Returning has a kept user and prefs.dat,
    /// ReturningWithoutPrefs has the user but no stored manifest, and FreshWithUserRecordsDenied
    /// signs in anew but cannot read its preferences.
    /// </summary>
    public enum Install { Returning, ReturningWithoutPrefs, FreshWithUserRecordsDenied }

    /// <summary>
    /// A stored manifest lets the app start in offline mode, with the issue telling an offline
    /// network (internet_reachability) from a stalled one (internet_timeout). With no manifest at
    /// all it waits. With the cloud manifest but no preferences it starts and shows no further
    /// status, hence the null.
    /// </summary>
    [Theory]
    [InlineData(Install.Returning, NetworkCondition.Offline, "USING OFFLINE MODE", true, "internet_reachability")]
    [InlineData(Install.Returning, NetworkCondition.Stalled, "USING OFFLINE MODE", true, "internet_timeout")]
    [InlineData(Install.ReturningWithoutPrefs, NetworkCondition.Offline, "WAITING FOR INTERNET", false, "fresh_signed_in_no_internet_fail")]
    [InlineData(Install.FreshWithUserRecordsDenied, NetworkCondition.Online, null, true, "user_preferences_fetch_fail")]
    public void NoAnswerWithinSevenSeconds_DecidesByWhatTheDeviceHas(Install install, NetworkCondition network, string? status,
        bool ready, string issue)
    {
        StartupWorld w;
        if (install == Install.FreshWithUserRecordsDenied)
        {
            w = Run(network);
            w.SeedCloud();
            // Manifests lie under manifest/, outside the denied path, so the manifest still
            // arrives while the preferences cannot.
            w.Admin.DenyAccess("users");
            w.LaunchToFetch();
            w.Until(() => w.Store.remote_config.parameters.Count > 0, "the remote configuration is copied");
            // Steps real frame time because a fresh sign-in hands over some time after login, 0.2
            // s in the slow-network test. The kept user below is handed over within zero-time
            // frames.
            w.Until(() => w.HasHeard("status_update", "LOADING"), "sign-in hands over", dt: 0.1);
            // The manifest is applied, the preferences never come.
            w.Until(() => w.Store.is_cloud, "the cloud manifest is applied");
        }
        else
        {
            InstallAndClose();
            // Removes the stored manifest and preferences but leaves the signed-in user on the
            // device.
            if (install == Install.ReturningWithoutPrefs) File.Delete(_folders.PrefsPath);
            w = Run(network);
            w.LaunchToFetch();
            w.Until(() => w.HasHeard("status_update", "LOADING"), "the kept user is handed over");
        }
        w.Engine.Log.FilterLevel = LogLevel.Warning;
        double loading = w.TimeOf("status_update", "LOADING");

        // Steps whatever is left until 0.1 s before the deadline, since time may have passed after
        // LOADING. With LOADING at 3.0 and the clock at 3.2 this is 6.7 s, which ends at 9.9; the
        // next Step reaches 10.0.
        w.StepFor(loading + 7.0 - w.Now - 0.1);
        Assert.Empty(w.Analytics.Named("initialization_delay"));
        w.Step();

        var delay = Assert.Single(w.Analytics.Named("initialization_delay"));
        Assert.Equal(issue, delay["issue"]);
        Assert.Equal(ready ? 1 : 0, w.Count("manifest_ready"));
        Assert.Equal(status is null ? ["LOADING"] : ["LOADING", status], w.Statuses);
        // The offline_mode event belongs to a start from prefs.dat alone; waiting for internet, or
        // starting with the cloud manifest, must not report it.
        Assert.Equal(status == "USING OFFLINE MODE" ? 1 : 0, w.Analytics.Named("offline_mode").Count());
        if (install == Install.FreshWithUserRecordsDenied)
            Assert.Contains("!![PersistanceManager(Persistance)] Manifest Good, User Preferences Bad", w.Log.Lines);
    }

    [Fact]
    public void ReturningUserWithoutPrefs_WaitingForInternet_StartsWhenTheNetworkReturns()
    {
        InstallAndClose();
        File.Delete(_folders.PrefsPath);
        var w = Run(NetworkCondition.Offline);
        w.LaunchToFetch();
        w.Until(() => w.HasHeard("status_update", "LOADING"), "the kept user is handed over");
        w.StepFor(7.0);
        Assert.Equal("WAITING FOR INTERNET", w.StatusLine);

        w.Cloud.Network.Condition = NetworkCondition.Online;
        // Waits in zero-time frames and without a click: the app has to notice the returning
        // network by itself.
        w.Until(() => w.HasHeard("manifest_ready"), "the manifest is ready once the network is back");
        Assert.Equal(1, w.Count("manifest_ready"));
        // prefs.dat was deleted, so this version can only have come from the cloud that
        // InstallAndClose seeded.
        Assert.Equal(1f, w.Store.package_data!.packages["pkg_city"]);
    }

    [Fact]
    public void FreshInstallOnlineAgainstANeverSeededCloud_SaysNoContentYet_StartsOncePublished()
    {
        // SeedCloud is left out on purpose: the network works and sign-in succeeds, but there is
        // no manifest to read, which must be told apart from having no internet.
        var w = Run();
        w.LaunchToFetch();
        w.Until(() => w.HasHeard("status_update", "LOADING"), "sign-in hands over", dt: 0.1);
        double loading = w.TimeOf("status_update", "LOADING");
        w.StepFor(loading + 7.0 - w.Now);
        w.Settle();

        Assert.Equal(["LOADING", "WAITING FOR CONTENT"], w.Statuses);
        Assert.Equal("WAITING FOR CONTENT", w.StatusLine);
        var popup = w.Overlay;
        var middle = popup.popup_buttons[(int)ButtonPosition.Middle];
        Assert.Equal(("No Content Yet", "Nothing has been published for this version yet. The app starts once it is"),
            (popup.text_title!.text, popup.text_body!.text));
        Assert.Equal(("Okay", PopupButton.Blue), (middle.text_label!.text, middle.text_label.color));
        Assert.True(popup.children!.ActiveSelf);

        // The Button component sits on the same object as the label, so it is reached through the
        // label.
        middle.text_label.GetComponent<Button>()!.Click();
        w.StepFor(0.5);
        Assert.False(popup.children.ActiveSelf);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("No prompt handle"));

        // Publishing while the app is already waiting has to start it without a relaunch or
        // another click.
        w.SeedCloud();
        w.Until(() => w.HasHeard("manifest_ready"), "the manifest is ready once published");
        Assert.Equal(1, w.Count("manifest_ready"));
    }

    [Fact]
    public void FreshInstallOffline_PromptsAndWaits_StartsWhenTryAgainSucceedsAfterTheNetworkReturns()
    {
        var w = Run(NetworkCondition.Offline);
        // The Admin folder writes to the cloud's storage directly, so seeding works while the
        // device is offline.
        w.SeedCloud();
        w.LaunchToFetch();
        w.Until(() => w.HasHeard("popup_open"), "the bad-internet prompt opens", dt: 0.1);
        w.Until(() => w.HasHeard("status_update", "WAITING FOR INTERNET"), "the status says so");

        var popup = w.Overlay;
        var middle = popup.popup_buttons[(int)ButtonPosition.Middle];
        Assert.Equal(("Internet Unavailable", "Try turning on WiFi or mobile data"), (popup.text_title!.text, popup.text_body!.text));
        Assert.Equal(("Try Again", PopupButton.Blue), (middle.text_label!.text, middle.text_label.color));
        Assert.True(popup.single_buttons!.ActiveSelf);
        Assert.False(popup.double_buttons!.ActiveSelf);
        Assert.True(popup.children!.ActiveSelf);
        Assert.Equal("WAITING FOR INTERNET", w.StatusLine);
        // Start-up went on with the defaults for this app version.
        Assert.Equal("a", w.Store.remote_config.GetConfigString("manifest_subversion_1_4", "missing"));
        Assert.Equal("a", w.Store.remote_config.GetConfigString("user_subversion_1_4", "missing"));
        Assert.Empty(w.Admin.Users());

        var tryAgain = middle.text_label.GetComponent<Button>()!;
        tryAgain.Click();
        // Waits for counts of two because the first prompt has already made HasHeard true for both
        // events.
        w.Until(() => w.Count("popup_open") == 2 && w.Count("status_update", "WAITING FOR INTERNET") == 2, "a failed retry prompts again");
        Assert.False(w.HasHeard("manifest_ready"));

        w.Cloud.Network.Condition = NetworkCondition.Online;
        tryAgain.Click();
        w.Until(() => w.HasHeard("manifest_ready"), "the manifest is ready after Try Again");
        // The failed attempts raise no login event, so the one heard belongs to the retry that
        // succeeded.
        Assert.Equal(1, w.Count("login"));
        Assert.Equal(1, w.Count("manifest_ready"));
        Assert.Single(w.Admin.Users());
        Assert.Equal("LOADING", w.Statuses.Last());
        w.StepFor(0.3);
        Assert.False(popup.children.ActiveSelf);
    }

    [Fact]
    public void FreshInstallOnAStalledNetwork_SignInTimesOut_PromptsAsOffline_StartsWhenTryAgainSucceeds()
    {
        var w = Run(NetworkCondition.Stalled);
        // Wrapped around the engine's auth before launch so that the first sign-in request is
        // noted with its frame time. The timeout is measured from that request, not from launch.
        var auth = new CountingAuth(w.Engine.Cloud.Auth, () => w.Now);
        w.Engine.Cloud.Auth = auth;
        w.SeedCloud();
        w.LaunchToFetch();
        w.Until(() => auth.SignInsAskedAt.Count > 0, "anonymous sign-in is asked for", dt: 0.1);
        double asked = auth.SignInsAskedAt[0];

        w.StepFor(asked + AuthManager.SIGN_IN_TIMEOUT - 0.1 - w.Now);
        Assert.False(w.HasHeard("popup_open"));
        Assert.Empty(w.Statuses);
        w.Step();
        w.Settle();

        Assert.Equal(asked + AuthManager.SIGN_IN_TIMEOUT, w.HeardOf("popup_open").Single().Time, 6);
        // LOADING is missing because no user was ever handed over.
        Assert.Equal(["WAITING FOR INTERNET"], w.Statuses);
        var popup = w.Overlay;
        var middle = popup.popup_buttons[(int)ButtonPosition.Middle];
        Assert.Equal(("Internet Unavailable", "Try turning on WiFi or mobile data"), (popup.text_title!.text, popup.text_body!.text));
        Assert.Equal(("Try Again", PopupButton.Blue), (middle.text_label!.text, middle.text_label.color));
        Assert.True(popup.children!.ActiveSelf);

        // Still stalled: Try Again times out the same way; once the network is back it starts the app once.
        var tryAgain = middle.text_label.GetComponent<Button>()!;
        tryAgain.Click();
        // The retry's own request time is not looked up, so one extra second covers the frames
        // between the click and the new sign-in.
        w.StepFor(AuthManager.SIGN_IN_TIMEOUT + 1.0);
        Assert.Equal(2, w.Count("popup_open"));
        Assert.False(w.HasHeard("manifest_ready"));

        w.Cloud.Network.Condition = NetworkCondition.Online;
        tryAgain.Click();
        // 200 frames of 0.1 s allow up to 20 s of frame time for the retry, the hand-over and the
        // manifest.
        w.Until(() => w.HasHeard("manifest_ready"), "the manifest is ready after Try Again", dt: 0.1, frames: 200);
        Assert.Equal(1, w.Count("login"));
        Assert.Equal(1, w.Count("manifest_ready"));
        // Neither timed-out sign-in may leave an account of its own in the cloud.
        Assert.Single(w.Admin.Users());
    }

    [Fact]
    public void FetchThatNeverCompletes_RemoteDelayAfterFiveSeconds_OneHandOver()
    {
        var w = Run(NetworkCondition.Stalled);
        w.SeedCloud();
        // The defaults hold a, so b in the cloud makes it visible later whether a value came from
        // them or from the late fetch.
        w.Admin.SetRemoteConfigValue("manifest_subversion_1_4", "b");
        w.LaunchToFetch();
        double fetchStart = w.TimeOf("remote_fetch_start");

        w.StepFor(4.9);
        Assert.Empty(w.Analytics.Named("warning"));
        w.Step();
        var warning = Assert.Single(w.Analytics.Named("warning"), e => (string?)e["print_summery"] == "Remote Delay");
        Assert.Equal("RemoteConfig", warning["log_name"]);
        Assert.Equal(fetchStart + 5.0, w.Analytics.Events.Single(e => e.Event == warning).Time, 6);

        // The late result is evaluated and activated, but nothing is copied or signed in a second time.
        w.Until(() => w.Store.remote_config.parameters.Count > 0, "the defaults are copied");
        // Lets the fetch that has been hanging since launch complete, after the app has already
        // gone on with the defaults.
        w.Cloud.Network.Condition = NetworkCondition.Online;
        w.Until(() => w.HasHeard("status_update", "LOADING"), "sign-in hands over", dt: 0.1);
        // Both halves matter: the cloud service must already return b, or the check below that the
        // store kept a would prove nothing.
        w.Until(() => w.HasHeard("manifest_ready") && w.Cloud.RemoteConfig.GetValue("manifest_subversion_1_4").StringValue == "b",
            "the manifest is ready and the late fetch activated");
        // Settled frames on both sides of a full second give a second copy, login or hand-over the
        // chance to appear before the counts are taken.
        w.Settle();
        w.StepFor(1.0);
        w.Settle();

        Assert.Equal("a", w.Store.remote_config.GetConfigString("manifest_subversion_1_4", "missing"));
        Assert.Equal(1, w.Count("status_update", "LOADING"));
        Assert.Equal(1, w.Count("login"));
        Assert.Equal(1, w.Count("manifest_ready"));
        Assert.Single(w.Analytics.Named("warning"));
    }

    [Fact]
    public void FreshInstallOnASlowNetwork_MilestonesLandAtTheSameFrameTimes()
    {
        // Each cloud call waits the slow network's 1.5 s on frame time, however long the frames take on the machine.
        var w = Run(NetworkCondition.Slow);
        w.SeedCloud();
        w.LaunchToFetch();
        double fetch = w.TimeOf("remote_fetch_start");
        // Allows up to 20 s of frame time; the last milestone below is due 6.5 s after the fetch
        // starts.
        w.Until(() => w.HasHeard("manifest_ready"), "the manifest is ready", dt: 0.1, frames: 200);

        (string Key, string? Payload, double After)[] expected =
        [
            ("remote_fetch_start", null, 0.0), ("token_change", null, 1.8), ("login", null, 4.3), ("token_change", null, 4.3),
            ("status_update", "LOADING", 4.5), ("manifest_ready", null, 6.5),
        ];
        // Notifications of one moment come on the backend's threads in either order.
        Assert.Equal(expected.Select(e => (e.Key, e.Payload, Math.Round(e.After, 6))),
            w.Heard.Select(h => (h.Key, h.Payload, Math.Round(h.Time - fetch, 6))).OrderBy(h => h.Item3).ThenBy(h => h.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void ManifestChangedLater_RaisesManifestUpdateOncePerChange()
    {
        var w = Run();
        w.SeedCloud();
        w.RunOnlineToReady();
        // The first manifest is announced by manifest_ready alone; manifest_update is kept for
        // changes after it.
        Assert.Equal(0, w.Count("manifest_update"));

        w.Admin.WriteJson(StartupWorld.ManifestPath, StartupWorld.Manifest(2f));
        // The second write waits until the first is applied, since two quick writes could
        // otherwise be seen as one change.
        w.Until(() => w.Count("manifest_update") == 1, "the first change is applied");
        Assert.Equal(2f, w.Store.package_data!.packages["pkg_city"]);

        w.Admin.WriteJson(StartupWorld.ManifestPath, StartupWorld.Manifest(3f));
        w.Until(() => w.Count("manifest_update") == 2, "the second change is applied");
        Assert.Equal(3f, w.Store.package_data!.packages["pkg_city"]);

        // Eight seconds outlast both the 5 s save delay and the 7 s start-up limit, so neither may
        // raise a further event.
        w.StepFor(8.0);
        w.Settle();
        Assert.Equal(2, w.Count("manifest_update"));
        Assert.Equal(1, w.Count("manifest_ready"));
    }

    [Fact]
    public void ReturningUserOnline_OneLoginOneHandOver_NoNewSignIn()
    {
        string userId = InstallAndClose();
        var w = Run();
        w.LaunchToFetch();
        w.Until(() => w.HasHeard("status_update", "LOADING"), "the kept user is handed over");
        w.Until(() => w.HasHeard("manifest_ready"), "the kept user starts the app");
        // Leaves time for a duplicate login or hand-over to show up before the events are counted.
        w.StepFor(2.0);
        w.Settle();

        Assert.Equal(1, w.Count("login"));
        Assert.Equal(1, w.Count("status_update", "LOADING"));
        Assert.Equal(1, w.Count("manifest_ready"));
        Assert.Equal(userId, w.Analytics.UserId);
        Assert.Single(w.Admin.Users());
    }
}
