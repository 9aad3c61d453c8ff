/*
 * Tests how GetDependencies decides where each bundle is, whether to load, prompt or download, and
 * how it recovers from a bad connection. Scene loads the component from JSON with its entry points
 * bound to event keys; a test prepares files, store, manifest and network, then raises
 * get_main_packages. Clicks on the popup overlay answer prompts, and stepping the world moves the
 * timers. Listeners set up in the constructor write what the component raises into _raised, whose
 * order is what most assertions check.
 */
using GameEvents;
using Ostrel.App.Content;
using Ostrel.App.Popups;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;
using Location = Ostrel.App.Content.GetDependencies.LocationStatus;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.App.Tests.Content;

public sealed class GetDependenciesTests : IDisposable
{
    private readonly ContentWorld _w = new();
    /// <summary>
    /// Holds one text for each event heard, in the order raised: "ready", "popup: " with the title,
    /// or "status: " with the message. Exact comparison with a list therefore also catches an event
    /// raised twice.
    /// </summary>
    private readonly List<string> _raised = new();
    /// <summary>
    /// The one overlay that prompts appear on. Its fields show the latest prompt, so they are read
    /// after the popup entry has been recorded.
    /// </summary>
    private readonly PopupBuilder _popup;

    /// <summary>
    /// The listeners are added here, ahead of the component under test, so that nothing it raises
    /// goes unheard.
    /// </summary>
    public GetDependenciesTests()
    {
        BundleSceneValues.Register(_w.Engine);
        _popup = Overlay();
        var ears = _w.World.Object("ears");
        ears.AddComponent<GameEventListener>(l =>
        {
            // Listens for the final event. The text differs when the event arrives off the main
            // thread, so every comparison with "ready" checks the thread too.
            l.event_name = "dependencies_ready";
            l.Response.Add(() => _raised.Add(_w.Engine.IsMainThread ? "ready" : "ready off the main thread"));
        });
        // The title is read while popup_open is being raised, so the popup must be filled in
        // before the event goes out.
        ears.AddComponent<GameEventListener>(l => { l.event_name = "popup_open"; l.Response.Add(() => _raised.Add("popup: " + _popup.button_title_text)); });
        ears.AddComponent<StringGameEventListener>(l => { l.event_name = "status_update"; l.Response.Add(s => _raised.Add("status: " + s)); });
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds the overlay by hand with the parts the popup needs. The buttons are in the order
    /// left, right, middle: prompts with two answers use indexes 0 and 1, and those with one answer
    /// use index 2.
    /// </summary>
    private PopupBuilder Overlay()
    {
        var root = _w.World.Object("Overlay");
        TextLabel Label(string name) => _w.World.Object(name, root).AddComponent<TextLabel>();
        return root.AddComponent<PopupBuilder>(p =>
        {
            p.id = "Overlay";
            p.single_buttons = _w.World.Object("single", root);
            p.double_buttons = _w.World.Object("double", root);
            p.text_title = Label("title");
            p.text_body = Label("body");
            p.popup_buttons = [new() { text_label = Label("left") }, new() { text_label = Label("right") }, new() { text_label = Label("middle") }];
        });
    }

    /// <summary>The component as the main scene wires it: its three entry points bound to the keys others raise.</summary>
    private GetDependencies Scene(bool permission, string bundles = """{ "shared": { "type": "Dependency", "default_bundle_version": 1 } }""")
    {
        // In this raw string single braces are JSON and double braces insert values. The bundles
        // text goes in as it is, so a caller must pass a complete JSON object, such as {} for no
        // shipped bundles.
        var scene = _w.World.Load($$"""
        { "objects": [ { "name": "Dependencies", "components": [
            { "type": "GetDependencies", "download_permission": {{(permission ? "true" : "false")}}, "base_d_bundle_dict": {{bundles}} },
            { "type": "GameEventListener", "event_name": "get_main_packages",
              "Response": [ { "target": "Dependencies", "component": "GetDependencies", "method": "BuildDownloads" } ] },
            { "type": "StringGameEventListener", "event_name": "popup_response",
              "Response": [ { "target": "Dependencies", "component": "GetDependencies", "method": "HandlePromptResponse" } ] },
            { "type": "FloatGameEventListener", "event_name": "dependency_progress_update",
              "Response": [ { "target": "Dependencies", "component": "GetDependencies", "method": "ProgressUpdate" } ] } ] } ] }
        """);
        _w.World.Step();
        return scene.GetRootObjects()[0].GetComponent<GetDependencies>()!;
    }

    /// <summary>
    /// The Lamp object inside this bundle is what HasLamp looks for, so it proves that the shipped
    /// dependency was really loaded.
    /// </summary>
    private void ShipDependency() =>
        ContentWorld.WriteDependencyBundle(Path.Combine(_w.ShippedFolder(Type.Dependency), "shared.bundle"), "shared", "Lamp");

    private static readonly string[] CityFiles = ["bundle", "xml", "dat"];

    /// <summary>
    /// Writes the three files and nothing else. A test that wants the component to know their
    /// version must add the store entry or the shipped version itself, which lets the two disagree
    /// on purpose.
    /// </summary>
    private void CityIn(string folder, int seed = 1)
    {
        Directory.CreateDirectory(folder);
        foreach (var e in CityFiles) File.WriteAllBytes(Path.Combine(folder, "city." + e), ContentWorld.Bytes(1000, seed));
    }

    /// <summary>
    /// Three files of 40,000 bytes make 120,000 in all, about 0.11 MiB.
    /// </summary>
    private void PublishCity(float version)
    {
        foreach (var e in CityFiles)
            _w.Publish(BundleStorageLayout.StorageFile("city", Type.Package, version, e), ContentWorld.Bytes(40_000, 7));
    }

    /// <summary>
    /// The size is in MiB and is what the prompt shows; it need not match the published files. The
    /// manifest has to be set before get_main_packages is raised, because the plan is made from it.
    /// </summary>
    private void Manifest(float cityVersion, float citySize = 1.5f) =>
        _w.SetManifest($$"""{ "packages": { "city": { "version": {{cityVersion}}, "size": {{citySize}} } } }""");

    private static void Raise(string key) => BasicEvent.Raise(key);

    /// <summary>
    /// Looks at the root objects of the loaded scenes, so it turns true once the shared bundle's
    /// scene content is in.
    /// </summary>
    private bool HasLamp => _w.Engine.Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()).Any(o => o.Name == "Lamp");

    // ---- where a bundle is ----

    public enum Local { None, CleanAt2, DirtyAt2, CleanAt1 }
    /// <summary>
    /// Which city files lie in the local folder, chosen apart from the store entry so that a
    /// recorded version without its files can be tested.
    /// </summary>
    public enum Files { None, All, AllButDat }

    /// <summary>
    /// With city clean at 2 and all files there, manifest 2 gives LocalLatest and manifest 3 gives
    /// LocalOld; a dirty entry is LocalOld even at 2. A missing city.dat rules out the local copy
    /// although the table calls it clean, so the shipped copy is used, even at the older version 1,
    /// and the cloud if there is none. Forcing a download passes over both copies.
    /// </summary>
    [Theory]
    [InlineData(Local.CleanAt2, Files.All, false, 0f, 2f, false, Location.LocalLatest)]
    [InlineData(Local.CleanAt2, Files.All, false, 0f, 3f, false, Location.LocalOld)]
    [InlineData(Local.DirtyAt2, Files.All, false, 0f, 2f, false, Location.LocalOld)]
    [InlineData(Local.CleanAt1, Files.All, true, 2f, 3f, false, Location.Default)]    // local older than the shipped copy
    [InlineData(Local.CleanAt2, Files.AllButDat, true, 1f, 2f, false, Location.Default)]
    [InlineData(Local.None, Files.None, true, 1f, 3f, false, Location.Default)]
    [InlineData(Local.CleanAt2, Files.AllButDat, false, 0f, 2f, false, Location.Cloud)]
    [InlineData(Local.None, Files.None, false, 0f, 1f, false, Location.Cloud)]
    [InlineData(Local.CleanAt2, Files.All, true, 1f, 2f, true, Location.Cloud)]       // force_download
    [InlineData(Local.None, Files.None, false, 0f, -1f, false, Location.Unknown)]     // not in the manifest
    public void Location_FirstRuleThatHoldsWins(Local local, Files files, bool shipped, float shippedVersion, float manifestVersion,
        bool force, Location expected)
    {
        // A manifest version of -1 stands for a package that the manifest does not list.
        if (manifestVersion != -1) Manifest(manifestVersion);
        var table = _w.Store.local_files.packages;
        if (local != Local.None) table.Add("city", local == Local.CleanAt1 ? 1 : 2, 1);
        // Add leaves the entry clean, so the dirty state takes this second step.
        if (local == Local.DirtyAt2) table.SetDirtyBit("city", true);
        if (files != Files.None) CityIn(_w.LocalFolder(Type.Package));
        if (files == Files.AllButDat) File.Delete(Path.Combine(_w.LocalFolder(Type.Package), "city.dat"));
        if (shipped) CityIn(_w.ShippedFolder(Type.Package));
        // No shipped bundles are configured, so the answer depends just on the bundle passed to
        // GetLocation below.
        var gd = Scene(permission: false, bundles: "{}");
        gd.force_download = force;
        var bundle = new DownloadingBundle(shippedVersion, Type.Package)
        {
            bundle_name = "city",
            bundle_path = _w.LocalFolder(Type.Package),
            default_bundle_path = _w.ShippedFolder(Type.Package),
        };

        Assert.Equal(expected, gd.GetLocation(bundle));
        // Unknown is the one location reported as an error; for the others the error log must stay
        // empty.
        string[] errors = expected == Location.Unknown ? ["[GetDependencies(Dependencies)] Unknown Bundle city <Package>"] : [];
        Assert.Equal(errors, _w.Errors);
    }

    // ---- the plan ----

    public enum Setup { CityCleanAtManifestVersion, CityShippedAtManifestVersion, CityShippedOlder, CityOnlyInCloud }

    /// <summary>
    /// A download_permission of true means that the user is asked first, while false starts the
    /// download at once. An older copy on the device makes the prompt optional, with Cancel and
    /// Okay; with no copy at all, Okay is the single answer.
    /// </summary>
    [Theory]
    [InlineData(Setup.CityCleanAtManifestVersion, true, new[] { "ready" })]
    [InlineData(Setup.CityShippedAtManifestVersion, true, new[] { "ready" })]
    [InlineData(Setup.CityShippedOlder, true, new[] { "popup: Download Request" })]
    [InlineData(Setup.CityOnlyInCloud, true, new[] { "popup: Download Request" })]
    [InlineData(Setup.CityOnlyInCloud, false, new[] { "status: Updating" })]
    public void Plan_LoadsPromptsOrDownloads(Setup setup, bool permission, string[] expected)
    {
        ShipDependency();
        // Version 2 exceeds the shipped version 1 in the CityShippedOlder case; in the other cases
        // 1 is also the version on offer.
        Manifest(setup == Setup.CityShippedOlder ? 2 : 1);
        if (setup == Setup.CityCleanAtManifestVersion)
        {
            CityIn(_w.LocalFolder(Type.Package));
            _w.Store.local_files.packages.Add("city", 1, 1.5f);
        }
        // The shipped files and the matching entry in the bundle dictionary below belong together:
        // the entry supplies the version that the files themselves do not carry.
        if (setup is Setup.CityShippedAtManifestVersion or Setup.CityShippedOlder) CityIn(_w.ShippedFolder(Type.Package));
        var shippedCity = setup is Setup.CityShippedAtManifestVersion or Setup.CityShippedOlder
            ? """, "city": { "type": "Package", "default_bundle_version": 1 }""" : "";
        var gd = Scene(permission, """{ "shared": { "type": "Dependency", "default_bundle_version": 1 }""" + shippedCity + " }");
        // Keeps a started download from finishing, so the job is still there to be checked and no
        // later event joins _raised.
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;

        Raise("get_main_packages");
        _w.Until(() => _raised.Count > 0, "the plan's outcome");

        Assert.Equal(expected, _raised);
        // The cases that load or download show no prompt, so they have no popup text to check.
        switch (setup)
        {
            case Setup.CityShippedOlder:
                Assert.Equal("Download the latest Content (1.5MiB)", _popup.button_body_text);
                Assert.Equal(ButtonType.Double, _popup.button_type);
                // A button id is the component's uuid, the prompt's handle and the answer, joined
                // by underscores. HandlePromptResponse gets this text back, so a changed id would
                // break the reply.
                Assert.Equal([gd.uuid + "_existing_cancel", gd.uuid + "_existing_okay"], _popup.popup_buttons.Take(2).Select(b => b.id));
                Assert.Equal(["Cancel", "Okay"], _popup.popup_buttons.Take(2).Select(b => b.button_text));
                break;
            case Setup.CityOnlyInCloud when permission:
                Assert.Equal("Download Content (1.5MiB)", _popup.button_body_text);
                Assert.Equal(ButtonType.Single, _popup.button_type);
                Assert.Equal((gd.uuid + "_new_okay", "Okay"), (_popup.popup_buttons[2].id, _popup.popup_buttons[2].button_text));
                break;
        }
        // Buttons that the prompt does not use have an empty id and are left out.
        Assert.All(_popup.popup_buttons.Where(b => b.id.Length > 0), b => Assert.Equal(PopupButton.Blue, b.button_color));
        // Holds for these rows because the one without permission is also the one that downloads.
        Assert.Equal(!permission, gd.download_instance.IsAlive());
        Assert.Equal(expected[0] == "ready", HasLamp);
    }

    /// <summary>
    /// The whole path on a device with no copy of the city: prompt, click, download, load, ready.
    /// The ready event must come once, after both bundles are dealt with.
    /// </summary>
    [Fact]
    public void FreshDevice_CompulsoryPromptOkay_DownloadsThenLoadsTheShippedDependencyAndIsReadyOnce()
    {
        ShipDependency();
        PublishCity(3);
        // The real size of the published files, 120,000 bytes, rounded to two decimals.
        Manifest(3, 0.11f);
        var gd = Scene(permission: true);
        Raise("get_main_packages");
        Assert.Equal(["popup: Download Request"], _raised);

        _popup.SingleClicked();
        _w.Until(() => _raised.Contains("ready"), "the dependencies to be ready");

        Assert.Equal(["popup: Download Request", "status: Updating", "ready"], _raised);
        Assert.True(_w.Store.local_files.packages.ContainsWithVersion("city", 3));
        Assert.True(HasLamp);
        // The finished job must be released by the component and also be gone from the shared
        // data.
        Assert.Null(gd.download_instance);
        Assert.Empty(_w.Engine.SharedData.FindAll<GeneralDownloader>());
        // The watchdog stopped with the success: it neither prompts later nor lengthens the next wait.
        _w.World.StepFor(15);
        // A timeout would have raised this to 15, as the stalled download shows, so 10 means that
        // no timeout was counted during the 15 seconds.
        Assert.Equal(10, gd.NO_RPOGRESS_TIMEOUT);
        Assert.Equal(["popup: Download Request", "status: Updating", "ready"], _raised);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Each timeout lengthens the next wait by 5 seconds, cancels its job and offers Try Again,
    /// which must start a fresh job and not revive the cancelled one.
    /// </summary>
    [Fact]
    public void StalledDownload_WatchdogWaits10Then15Then20Seconds_EachTryAgainANewJob()
    {
        ShipDependency();
        Manifest(3);
        var gd = Scene(permission: false);
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;
        Raise("get_main_packages");

        GeneralDownloader? previous = null;
        foreach (int wait in new[] { 10, 15, 20 })
        {
            // Kept in a local because the component drops its reference at the timeout, and the
            // cancelled job is inspected after that.
            var job = gd.download_instance!;
            Assert.NotSame(previous, job);
            // Drops the status raised when this job started, so that the next entry can only come
            // from the watchdog.
            _raised.Clear();
            // Stops a tenth of a second short of the limit; the single step after it must bring
            // the popup, which pins the wait from both sides.
            _w.World.StepFor(wait - 0.1);
            Assert.Empty(_raised);
            _w.World.Step(0.1);

            Assert.Equal(["popup: Download Timeout"], _raised);
            Assert.Equal("Try switching WiFi networks or turning on mobile data", _popup.button_body_text);
            Assert.Equal((gd.uuid + "_badinternet_tryagain", "Try Again"), (_popup.popup_buttons[2].id, _popup.popup_buttons[2].button_text));
            Assert.True(job.is_cancelled);
            Assert.Null(gd.download_instance);
            previous = job;
            _popup.SingleClicked();
        }
        var timeouts = _w.Analytics.Named("bad_internet");
        Assert.Equal(3, timeouts.Count);
        // The parameters are compared in order, with the issue first here; the offline case logs
        // them with the type first.
        Assert.All(timeouts, e => Assert.Equal(["issue=no_progress_timeout", "type=dependency"], e.Parameters.Select(p => p.ToString())));
    }

    /// <summary>
    /// None of the three packages has a copy on the device or in the shipped bundles, so all of
    /// them count towards the size.
    /// </summary>
    [Fact]
    public void DownloadSize_OfSeveralPackages_ReadsAsTheSumItIs_NotTheSumsFloatArtifacts()
    {
        ShipDependency();
        // 1.1 + 2.2 + 3.3 in 32-bit floats is 6.6000004, which the prompt must not show.
        _w.SetManifest("""{ "packages": { "city": { "version": 1, "size": 1.1 }, "harbour": { "version": 1, "size": 2.2 }, "garden": { "version": 1, "size": 3.3 } } }""");
        Scene(permission: true);
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;

        Raise("get_main_packages");
        _w.Until(() => _raised.Count > 0, "the plan's outcome");

        Assert.Equal("Download Content (6.6MiB)", _popup.button_body_text);
    }

    /// <summary>
    /// The downloader's own repeats must not keep the watchdog from firing. Asking again for a file
    /// that is not there is no progress, so the timeout comes after 10 seconds as it does with a
    /// stalled network.
    /// </summary>
    [Fact]
    public void PackageMissingFromStorage_IsAskedForAtGrowingWaits_AndTheWatchdogCancelsTheJobItGivesUpOn()
    {
        ShipDependency();
        Manifest(3); // listed, but none of its files was ever published
        // Wrapped before the plan runs, because a downloader uses the storage that is in place
        // when it is created.
        var storage = CountingStorage.On(_w.Engine);
        var gd = Scene(permission: false);
        int Failed() => _w.Warnings.Count(l => l.StartsWith("!![GeneralDownloader] Meta Download <", StringComparison.Ordinal) && l.EndsWith("> FAILED"));
        // Each frame starts once the backend has answered everything asked before it.
        void Frames(double seconds)
        {
            // Rounding guards the frame count, since a quotient of two doubles can fall just under
            // a whole number and the cast would then lose a frame.
            for (int i = 0; i < (int)Math.Round(seconds / 0.1); i++)
            {
                // An answered request may not have logged its failure yet, so the warnings are
                // counted too. Without this wait the number of repeats would depend on how fast
                // the answers come back.
                _w.AwaitLog(() => storage.AllAnswered && Failed() == storage.AllRequests, "the metadata answers");
                _w.World.Step(0.1);
            }
        }
        Raise("get_main_packages");
        // Taken now because the component lets go of the job when the watchdog gives up on it.
        var job = gd.download_instance!;

        Frames(10);
        // Asked at 0 s, then after 0.5, 1, 2 and 4 s more (each wait starting at the frame after the answer).
        Assert.Equal(["status: Updating", "popup: Download Timeout"], _raised);
        Assert.True(job.is_cancelled);
        // The repeats fall after waits that add up to 7.5 s, and the next would be 8 s later, well
        // past the timeout at 10 s.
        Assert.All(CityFiles, e => Assert.Equal(5, storage.Requests(BundleStorageLayout.StorageFile("city", Type.Package, 3, e))));

        // A minute is far longer than the wait still pending, so a repeat that outlived the
        // cancellation would show in the request count.
        Frames(60);
        Assert.Equal(15, storage.AllRequests);
        // The repeat each file was waiting for ends as cancelled, once.
        Assert.All(CityFiles, e => Assert.Single(_w.Warnings,
            $"!![GeneralDownloader] Meta Download <{BundleStorageLayout.StorageFile("city", Type.Package, 3, e)}> CANCELLED"));
        // Fifteen failures, five for each of three files, and one cancellation for each file.
        Assert.Equal(18, _w.Warnings.Count);
        Assert.Equal(["status: Updating", "popup: Download Timeout"], _raised);
    }

    /// <summary>
    /// The local city is clean at 2 while the manifest offers 3, which makes the prompt optional.
    /// Cancel means going on with version 2, so the store entry must stay as it was and no
    /// downloader may exist.
    /// </summary>
    [Fact]
    public void OptionalPromptCancel_LoadsWhatIsOnTheDeviceWithoutDownloading()
    {
        ShipDependency();
        CityIn(_w.LocalFolder(Type.Package));
        _w.Store.local_files.packages.Add("city", 2, 1.5f);
        Manifest(3);
        var gd = Scene(permission: true);
        Raise("get_main_packages");

        _popup.LeftClicked();
        _w.Until(() => _raised.Contains("ready"), "the dependencies to be ready");

        Assert.Equal(["popup: Download Request", "ready"], _raised);
        Assert.True(HasLamp);
        Assert.Empty(_w.Engine.SharedData.FindAll<GeneralDownloader>());
        Assert.True(_w.Store.local_files.packages.ContainsWithVersion("city", 2));
        // The plan holds two bundles, the old city and the shipped dependency, and both are
        // counted.
        Assert.Equal(2, gd.load_count);
    }

    /// <summary>
    /// The first answer uses up the prompt. Were the second accepted, cancel would load the old
    /// city while the download it should have replaced was starting.
    /// </summary>
    [Fact]
    public void AnsweredPrompt_IgnoresASecondClick()
    {
        ShipDependency();
        CityIn(_w.LocalFolder(Type.Package));
        _w.Store.local_files.packages.Add("city", 2, 1.5f);
        Manifest(3);
        var gd = Scene(permission: true);
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;
        Raise("get_main_packages");

        _popup.RightClicked(); // okay: download after 0.6 s
        _popup.LeftClicked();  // cancel: too late
        _w.World.StepFor(0.5);
        // At 0.5 s the download has not begun, so the popup is still the last event; one more step
        // reaches the 0.6 s.
        Assert.Equal(["popup: Download Request"], _raised);
        _w.World.Step(0.1);

        Assert.Equal(["popup: Download Request", "status: Updating"], _raised);
        // Cancel would have begun loading, so a count of zero shows that the late click had no
        // effect. The empty warnings below show that it is dropped silently.
        Assert.Equal(0, gd.load_count);
        Assert.False(HasLamp);
        Assert.Empty(_w.Warnings);
    }

    [Fact]
    public void Offline_ShowsInternetUnavailable_AndTryAgainOnceOnlineDownloads()
    {
        PublishCity(1);
        Manifest(1);
        // Only the package: the ready event follows straight from the job's final progress, handed to the main thread.
        var gd = Scene(permission: false, bundles: "{}");
        _w.Cloud.Network.Condition = NetworkCondition.Offline;
        Raise("get_main_packages");

        // There is no waiting before this check: the connection is tested while the event is
        // handled, and no job is created.
        Assert.Equal(["popup: Internet Unavailable"], _raised);
        Assert.Equal("Try switching WiFi networks or turning on mobile data", _popup.button_body_text);
        Assert.Equal(ButtonType.Single, _popup.button_type);
        Assert.Null(gd.download_instance);
        var e = Assert.Single(_w.Analytics.Named("bad_internet"));
        Assert.Equal(["type=dependency", "issue=internet_reachability"], e.Parameters.Select(p => p.ToString()));

        // The network must be back before the click, because Try Again tests the connection anew.
        _w.Cloud.Network.Condition = NetworkCondition.Online;
        _popup.SingleClicked();
        _w.Until(() => _raised.Contains("ready"), "the dependencies to be ready");
        Assert.Equal(["popup: Internet Unavailable", "status: Updating", "ready"], _raised);
        Assert.True(_w.Store.local_files.packages.ContainsWithVersion("city", 1));
    }

    /// <summary>
    /// Every listener of popup_response hears every answer, so the component must tell its own by
    /// the uuid at the front. A foreign uuid is passed over in silence; its own uuid with an
    /// unknown handle is warned about. Neither may start a download.
    /// </summary>
    [Fact]
    public void ForeignOrUnknownResponse_IsIgnoredOrWarned()
    {
        ShipDependency();
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;
        PublishCity(1);
        Manifest(1);
        var gd = Scene(permission: true);
        Raise("get_main_packages");

        BasicEvent.Raise("popup_response", Guid.NewGuid().ToString("D") + "_new_okay");
        Assert.Empty(_w.Warnings);
        BasicEvent.Raise("popup_response", gd.uuid + "_later_okay");
        Assert.Equal(["!![GetDependencies(Dependencies)] No prompt handle for later"], _w.Warnings);
        Assert.Null(gd.download_instance);
    }

    /// <summary>
    /// Permission is on, so if the refused package had stayed in the plan, a download prompt would
    /// have come instead of ready.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentWorld.HostileNames), MemberType = typeof(ContentWorld))]
    public void HostileNameInTheManifest_IsRefusedLeftOutOfThePlanAndTouchesNoFile(string name)
    {
        ShipDependency();
        var outside = Path.Combine(_w.DataPath, "escape.bundle");
        File.WriteAllText(outside, "not a bundle");
        // Serializing the name escapes quotes and backslashes, so the manifest stays valid JSON
        // and the name arrives unchanged.
        _w.SetManifest("{ \"packages\": { " + System.Text.Json.JsonSerializer.Serialize(name) + ": { \"version\": 1, \"size\": 1 } } }");
        // Makes sure that the manifest reader let the name through; otherwise the test would pass
        // without reaching the component's own check.
        Assert.Equal(1, _w.Store.package_data!.packages.Count);
        var gd = Scene(permission: true);

        Raise("get_main_packages");
        _w.Until(() => _raised.Contains("ready"), "the dependencies to be ready");

        Assert.Equal(["ready"], _raised);
        Assert.Single(_w.Errors, l => l.StartsWith("[GetDependencies(Dependencies)] Refused bundle name"));
        // The shipped dependency is still planned and loaded, so one refused name does not stop
        // the rest.
        Assert.Equal(["shared"], gd.base_d_bundle_dict.Keys);
        Assert.Equal("not a bundle", File.ReadAllText(outside));
        Assert.Equal(0, _w.Store.local_files.packages.Count);
    }
}
