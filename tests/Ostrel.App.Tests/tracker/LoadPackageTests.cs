/*
 * Checks how LoadPackage and its LoadPackageStart variant turn named packages into registered
 * scene objects and active tracker datasets. A test writes bundles and datasets with Package,
 * names them through Manifest or a custom list, and adds the component with Loader.
 * InitializePackages then starts the bundle loads, FinishBundleLoads completes them, and
 * LoadDataSets loads the datasets and restarts the tracker. Results are read from state shared
 * through the TrackerWorld: the store's registry of trackables, the tracker's call list, the
 * logged errors and the events heard.
 */
using Ostrel.App.Data;
using Ostrel.App.Tests.Data;
using Ostrel.App.Tracker;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tests.Tracker;

public sealed class LoadPackageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folders, store and tracker
    /// calls do not carry over from one to the next.
    /// </summary>
    private readonly TrackerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Instances keyed by trackable name, not by object name. It is read from the store on each
    /// use, so assertions see the present state.
    /// </summary>
    private Dictionary<string, SceneObject> Registry => _w.Store.state_data.trackable_behaviours;

    /// <summary>
    /// Must run before InitializePackages, which takes its package list from here unless custom
    /// packages are used. Manifest("city") lists city with version 1 and size 0.5 and no
    /// experiences. Names go into the JSON unescaped, so a quote or backslash in one would break
    /// it.
    /// </summary>
    private void Manifest(params string[] packages) =>
        _w.Store.SetManifest("{\"android\":{\"packages\":{" + string.Join(",", packages.Select(p => $"\"{p}\":{{\"version\":1,\"size\":0.5}}")) + "},\"experiences\":{}}}");

    /// <summary>A package N with one trackable N_poster, whose object is named after where its copy lies.</summary>
    private void Package(string name, bool shipped = true, bool downloaded = false, bool handler = true)
    {
        // Both copies carry the same trackable name, and the object name shows which one was
        // loaded: Package("city", downloaded: true) writes city_poster (shipped) and city_poster
        // (downloaded), both registering as city_poster.
        foreach (var (here, folder, label, width) in new[] { (shipped, _w.ShippedPackages, "shipped", 0.15f), (downloaded, _w.LocalPackages, "downloaded", 0.21f) })
        {
            if (!here) continue;
            TrackerWorld.WritePackageBundle(Path.Combine(folder, name + ".bundle"), name,
                ("Package", TrackerWorld.PackageRoot(name, handler, TrackerWorld.TrackableObject($"{name}_poster ({label})", $"{name}_poster"))));
            TrackerWorld.WriteDataset(folder, name, ($"{name}_poster", width));
        }
    }

    /// <summary>
    /// The object's name, Loader, is part of the expected log lines, as in [LoadPackage(Loader)].
    /// One frame is stepped so that the component has been through a frame before a test calls it;
    /// init is where a test sets fields such as save_package.
    /// </summary>
    private T Loader<T>(Action<T>? init = null) where T : LoadPackage, new()
    {
        var loader = _w.World.Object("Loader").AddComponent(init);
        _w.World.Step();
        return loader;
    }

    /// <summary>
    /// Lets tests write Loader() or pass a bare lambda, from which the compiler could not infer T.
    /// </summary>
    private LoadPackage Loader(Action<LoadPackage>? init = null) => Loader<LoadPackage>(init);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void DownloadedCopies_AreUsedWhenThere_ElseTheShippedOnes_BundleAndDatasetEachOnItsOwn(bool bundleDownloaded, bool datasetDownloaded)
    {
        // Both copies are written first, then the downloaded pieces the case lacks are deleted.
        // For (true, false) the downloaded bundle stays and its xml goes, so the object must be
        // the downloaded one while the dataset comes from the shipped path.
        Package("city", shipped: true, downloaded: true);
        if (!bundleDownloaded) File.Delete(Path.Combine(_w.LocalPackages, "city.bundle"));
        if (!datasetDownloaded) File.Delete(Path.Combine(_w.LocalPackages, "city.xml"));
        Manifest("city");
        var loader = Loader();

        loader.InitializePackages();
        _w.FinishBundleLoads(1);
        loader.LoadDataSets();

        var city = Assert.Single(loader.packages);
        // Both paths are filled in whichever file exists, so these two assertions hold in all four
        // cases; the choice between them shows in the object's name and the dataset's path.
        Assert.Equal((_w.DataPath + "/packages/city.bundle", _w.StreamingPath + "/packages/city.bundle"), (city.bundle_path, city.default_bundle_path));
        Assert.Equal((_w.DataPath + "/packages/city.xml", _w.StreamingPath + "/packages/city.xml"), (city.dataset_path, city.default_dataset_path));
        Assert.Equal(bundleDownloaded ? "city_poster (downloaded)" : "city_poster (shipped)", Registry["city_poster"].Name);
        // The expected path is brought to its full form because the package's path is joined with
        // forward slashes, which differs from the full path on Windows.
        Assert.Equal(Path.GetFullPath(datasetDownloaded ? city.dataset_path : city.default_dataset_path), city.dataSet!.Path);
        Assert.True(city.dataSet.IsActive);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Packages_LoadIntoInactiveRegisteredInstances_WhichTheDatasetsSwitchOn_AndTheTrackerThenFollows()
    {
        // The shape of a shipped package: the target's handler sits beside its trackable.
        TrackerWorld.WritePackageBundle(Path.Combine(_w.ShippedPackages, "city.bundle"), "city",
            ("City", TrackerWorld.PackageRoot("City", true, TrackerWorld.TrackableObject("city_poster", "city_poster",
                more: """, { "type": "SimpleTrackableEventHandler", "experience_name": "orrery" }"""))));
        TrackerWorld.WriteDataset(_w.ShippedPackages, "city", ("city_poster", 0.21f));
        Manifest("city");
        // Events in the first list are recorded with their payload, as in target_tracked
        // city_poster; the others by name alone.
        var heard = _w.Listen(["target_tracked", "experience_tracked"], "packages_initialized");
        var loader = Loader();
        _w.Engine.Tracker.Initialize();
        _w.World.Object("AR Camera").AddComponent<TrackerCamera>();

        loader.InitializePackages();
        _w.FinishBundleLoads(1);
        var instance = Registry["city_poster"];
        // Captured before LoadDataSets because that call switches the instance on; reading
        // ActiveSelf afterwards could not show that it was loaded inactive.
        var loaded = (instance.ActiveSelf, instance.Scene == _w.World.Scene, instance.Parent);
        loader.LoadDataSets();
        _w.World.Step();
        _w.Tracker.SetStatus("city_poster", TrackableStatus.TRACKED);

        Assert.Equal((false, true, (SceneObject?)null), loaded);
        Assert.True(instance.ActiveSelf);
        Assert.Equal(TrackableStatus.TRACKED, instance.GetComponent<TrackableTarget>()!.Status);
        Assert.Equal(["packages_initialized", "target_tracked city_poster", "experience_tracked orrery"], heard);
        var initialized = Assert.Single(_w.World.Analytics.Events, e => e.Name == "package_initialized");
        Assert.Equal("city", initialized["name"]);
    }

    [Fact]
    public void TrackablesNamedTemplate_InactiveOnes_AndDisabledOnes_AreNotRegistered_AndEveryTemplateObjectIsSearched()
    {
        // Three trackables must be skipped, for the template name, for being inactive and for
        // being disabled. city_poster sits inside a group to show that nested children are
        // searched, and city_map sits under a second template object.
        TrackerWorld.WritePackageBundle(Path.Combine(_w.ShippedPackages, "city.bundle"), "city",
            ("City", TrackerWorld.PackageRoot("City", true,
                TrackerWorld.TrackableObject("template_target", "template_target"),
                TrackerWorld.TrackableObject("city_card", "city_card", active: false),
                TrackerWorld.TrackableObject("city_sign", "city_sign", enabled: false),
                $$"""{ "name": "group", "children": [ {{TrackerWorld.TrackableObject("city_poster", "city_poster")}} ] }""")),
            ("Maps", TrackerWorld.PackageRoot("Maps", false, TrackerWorld.TrackableObject("city_map", "city_map"))));
        Manifest("city");
        var loader = Loader();

        loader.InitializePackages();
        _w.FinishBundleLoads(1);

        // Compared in order, so the trackables of City have to be registered before those of Maps.
        Assert.Equal(["city_poster", "city_map"], Registry.Keys);
        // Counts packages, not template objects: the bundle has two and still adds one.
        Assert.Equal(1, loader.DonePackages);
        Assert.Empty(_w.Errors); // only the first template object needs the handler
    }

    [Fact]
    public void BundlesThatDoNotLoad_OrHoldNothing_SayWhy_AndAreNotCounted_WhileAMissingHandlerIsOnlyReported()
    {
        Package("city");
        Package("plain", handler: false);
        TrackerWorld.WritePackageBundle(Path.Combine(_w.ShippedPackages, "hollow.bundle"), "hollow");
        // One package for each outcome: city is complete, ghost has no file, hollow has no
        // template objects and plain lacks its handler.
        Manifest("city", "ghost", "hollow", "plain");
        var heard = _w.Listen([], "packages_initialized");
        var loader = Loader();

        loader.InitializePackages();
        _w.FinishBundleLoads(4);

        // Sorted because the loads need not finish in manifest order. Ordinal order puts Package
        // Handler before Package bundle, as capital H sorts ahead of small b.
        Assert.Equal(
        [
            $"[LoadPackage(Loader)] Failed to load {_w.StreamingPath}/packages/ghost.bundle",
            "[LoadPackage(Loader)] Package Handler is null",
            $"[LoadPackage(Loader)] Package bundle has no template objects: {_w.StreamingPath}/packages/hollow.bundle",
        ], _w.Errors.Where(e => e.StartsWith("[LoadPackage")).Order(StringComparer.Ordinal));
        // city and plain count as done, since a missing handler is reported but does not stop the
        // package. Two of four is short of the full list, so packages_initialized is not raised.
        Assert.Equal(2, loader.DonePackages);
        Assert.Empty(heard);
        Assert.Equal(["city_poster", "plain_poster"], Registry.Keys.Order());
        Assert.Equal(["city", "plain"], _w.World.Analytics.Events.Where(e => e.Name == "package_initialized").Select(e => (string)e["name"]!).Order());
    }

    [Fact]
    public void LoadingDatasets_StopsTheTracker_LoadsAndActivatesEachInListOrder_AndSaysWhatFailed()
    {
        Package("city");
        // plain gets a dataset but no bundle and ghost gets neither, so dataset loading is seen to
        // go by the package list and not by which bundles loaded.
        TrackerWorld.WriteDataset(_w.ShippedPackages, "plain", ("plain_poster", 0.1f));
        Manifest("city", "ghost", "plain");
        var loader = Loader();
        loader.InitializePackages();
        _w.FinishBundleLoads(3);
        // Clears what came before so that the call list below holds LoadDataSets' own calls from
        // the first Stop on.
        _w.Tracker.ClearCalls();
        _w.Tracker.ObjectTracker.StartSucceeds = false;
        // The failed bundle loads of ghost and plain are logged already; the count lets the final
        // check skip them.
        int errorsBefore = _w.Errors.Count;

        loader.LoadDataSets();

        string Xml(string n) => Path.GetFullPath($"{_w.StreamingPath}/packages/{n}.xml");
        // The order is the point: the tracker stops first, all datasets are loaded before any is
        // activated, and the start comes last. The dataset that failed to load is still offered
        // for activation, which fails, and the next one is activated all the same.
        Assert.Equal(
        [
            "ObjectTracker.Stop",
            "CreateDataSet -> #1", $"DataSet #1 Load {Xml("city")} -> true",
            "CreateDataSet -> #2", $"DataSet #2 Load {Xml("ghost")} -> false",
            "CreateDataSet -> #3", $"DataSet #3 Load {Xml("plain")} -> true",
            "ActivateDataSet city -> true", "ActivateDataSet #2 -> false", "ActivateDataSet plain -> true",
            "ObjectTracker.Start -> false",
        ], _w.Tracker.Calls);
        Assert.Equal(
        [
            "[LoadPackage(Loader)] Failed to load dataset: 'ghost",
            "[LoadPackage(Loader)] Failed to Activate DataSet: ",
            "[LoadPackage(Loader)] Tracker Failed to Start.",
        ], _w.Errors.Skip(errorsBefore));
        // A package keeps the dataset created for it even when loading failed, as ghost's did.
        Assert.All(loader.packages, p => Assert.NotNull(p.dataSet));
    }

    [Fact]
    public void LoadingDatasetsBeforeAnyBundle_SwitchesNoTrackableOn_ButStillRestartsTheTracker()
    {
        Package("city");
        Manifest("city");
        var loader = Loader();

        loader.InitializePackages();
        // Called while the bundle is still loading, so no trackable is registered yet for it to
        // switch on. The instance that arrives afterwards stays inactive.
        loader.LoadDataSets();
        _w.FinishBundleLoads(1);

        Assert.False(Registry["city_poster"].ActiveSelf);
        Assert.Equal("ObjectTracker.Stop", _w.Tracker.Calls[0]);
        Assert.Equal("ObjectTracker.Start -> true", _w.Tracker.Calls[^1]);
    }

    [Fact]
    public void LoadingDatasetsOfSceneSetPackagesBeforeTheirPathsAreKnown_FailsThemWithTheirNames()
    {
        // InitializePackages is left out here, and it is the step that fills in the paths. The
        // package has just its name, which is what the error message must show.
        var loader = Loader(l =>
        {
            l.use_custom_packages = true;
            l.packages = [new LoadablePackage("harbour")];
        });

        loader.LoadDataSets();

        Assert.Equal(["[LoadPackage(Loader)] Failed to load dataset: 'harbour", "[LoadPackage(Loader)] Failed to Activate DataSet: "], _w.Errors);
        // The tracker was stopped for loading, so it has to be started again even when no dataset
        // could be used.
        Assert.Equal("ObjectTracker.Start -> true", _w.Tracker.Calls[^1]);
    }

    [Fact]
    public void LoadingDatasetsAgain_ReplacesEachPackagesDataset_SoNoTargetIsHeldTwice()
    {
        Package("city");
        Manifest("city");
        var loader = Loader();
        loader.InitializePackages();
        _w.FinishBundleLoads(1);

        loader.LoadDataSets();
        // Keeps hold of the first dataset, because the second call puts a new one in the package.
        var first = loader.packages[0].dataSet!;
        loader.LoadDataSets();

        Assert.False(first.IsActive);
        // With both datasets active, city_poster would be held twice; the old one must be out and
        // the new one the sole active entry.
        Assert.Equal([loader.packages[0].dataSet!], _w.Tracker.ObjectTracker.ActiveDataSets);
    }

    [Fact]
    public void CustomPackages_AreLoadedInsteadOfTheManifests_WithTheirPathsFilledIn()
    {
        Package("city");
        Package("harbour");
        // city is named here and its bundle exists, so its absence from the registry shows that
        // the custom list replaces the manifest's instead of adding to it.
        Manifest("city");
        var loader = Loader(l =>
        {
            l.use_custom_packages = true;
            l.packages = [new LoadablePackage("harbour")];
        });

        loader.InitializePackages();
        _w.FinishBundleLoads(1);

        var harbour = Assert.Single(loader.packages);
        Assert.Equal(("harbour", _w.StreamingPath + "/packages/harbour.xml"), (harbour.package_name, harbour.default_dataset_path));
        Assert.Equal(["harbour_poster"], Registry.Keys);
    }

    [Fact]
    public void CustomPackages_ComeFromSceneData()
    {
        Package("harbour");
        // No manifest is set, so the package list can only come from the component's fields in the
        // scene JSON.
        var scene = _w.World.Load("""
            { "objects": [ { "name": "Loader", "components": [
              { "type": "LoadPackageStart", "use_custom_packages": true, "packages": [ { "package_name": "harbour" } ] } ] } ] }
            """);
        var loader = scene.Find("Loader")!.GetComponent<LoadPackageStart>()!;
        _w.World.Step();

        loader.InitializePackages();
        _w.FinishBundleLoads(1);

        Assert.Equal(["harbour_poster"], Registry.Keys);
    }

    [Fact]
    public void PackageNamesThatWouldLeaveTheFolder_AreRefused_AndTheOthersStillCountToTheEvent()
    {
        Package("city");
        // The refused name is dropped from the loader's list before loading. That leaves one
        // package to wait for, and when city is done the count is complete and the event is
        // raised; with the refused one still listed it would stop at one of two.
        Manifest("../escape", "city");
        var heard = _w.Listen([], "packages_initialized");
        var loader = Loader();

        loader.InitializePackages();
        // One load, not two: the refused name never gets as far as a bundle.
        _w.FinishBundleLoads(1);

        Assert.Equal(["city"], loader.packages.Select(p => p.package_name));
        Assert.Contains("[LoadPackage(Loader)] Refused bundle name \"../escape\": it contains \"..\"", _w.Errors);
        Assert.Equal(["packages_initialized"], heard);
    }

    [Fact]
    public void ATrackableNameHeldByAnotherPackage_IsRefused_AndTheFirstInstanceStays()
    {
        Package("city");
        // The copy's object has its own name but the trackable name is the same, and the registry
        // goes by the trackable name.
        TrackerWorld.WritePackageBundle(Path.Combine(_w.ShippedPackages, "copy.bundle"), "copy",
            ("Package", TrackerWorld.PackageRoot("copy", true, TrackerWorld.TrackableObject("city_poster (copy)", "city_poster"))));
        Manifest("city");
        var loader = Loader();
        loader.InitializePackages();
        _w.FinishBundleLoads(1);
        var first = Registry["city_poster"];

        // The same loader runs a second time with another list, so the name is already taken when
        // the copy's bundle arrives.
        loader.use_custom_packages = true;
        loader.packages = [new LoadablePackage("copy")];
        loader.InitializePackages();
        _w.FinishBundleLoads(1);

        Assert.Same(first, Registry["city_poster"]);
        Assert.Contains("[LoadPackage(Loader)] Trackable city_poster is registered already; this one stays out of the scene", _w.Errors);
    }

    [Fact]
    public void SavingPackages_RecordsEachInTheUsersSavedPackages_AndSavesToTheCloudOnceFiveSecondsAfterTheFirst()
    {
        var database = new RecordingDatabase();
        _w.Engine.Cloud.Database = database;
        foreach (var n in new[] { "city", "harbour", "bridge" }) Package(n);
        Manifest("city", "harbour", "bridge");
        _w.Store.user_db_version = "v1";
        // harbour is saved beforehand, so it must keep its first place and not be added again:
        // harbour, then city and bridge in manifest order.
        _w.Store.SetUserPreferences("{\"saved_packages\":[\"harbour\"]}", StoreFixture.User);
        var loader = Loader(l => l.save_package = true);

        loader.InitializePackages();
        _w.FinishBundleLoads(3);
        // 4.8 s and 0.18 s bring the clock to 4.98 s, where nothing may have been written yet; the
        // 0.02 s step reaches 5.0. The 10 s after that would show a second write if each of the
        // three packages scheduled its own.
        _w.World.StepFor(4.8);
        _w.World.Step(0.18);
        int before = database.Writes.Count;
        _w.World.Step(0.02);
        _w.World.StepFor(10.0);

        Assert.Equal(["harbour", "city", "bridge"], _w.Store.user_preferences_data!.saved_packages);
        Assert.Equal(0, before);
        Assert.Equal(["users/v1/uid-1/preferences"], database.Writes.Select(w => w.Path));
        // A new store initialized from the same folder reads the list back from disk, which shows
        // that it was saved locally as well as to the cloud.
        var again = _w.Engine.SharedData.Create<PersistanceSingleton>();
        again.Initialize(_w.DataPath);
        Assert.Equal(["harbour", "city", "bridge"], again.user_preferences_data!.saved_packages);
    }

    [Fact]
    public void WithoutSavingPackages_TheStoreIsSavedLocallyOnly()
    {
        var database = new RecordingDatabase();
        _w.Engine.Cloud.Database = database;
        Package("city");
        Manifest("city");
        _w.Store.user_db_version = "v1";
        _w.Store.SetUserPreferences("{}", StoreFixture.User);
        var loader = Loader();

        loader.InitializePackages();
        _w.FinishBundleLoads(1);
        // Goes past the 5 s delay after which the test above sees the cloud write, so an unwanted
        // one would have been recorded by now.
        _w.World.StepFor(6.0);

        Assert.True(File.Exists(Path.Combine(_w.DataPath, "prefs.dat")));
        Assert.Empty(database.Writes);
        Assert.Empty(_w.Store.user_preferences_data!.saved_packages);
    }

    [Fact]
    public void LoadPackageStart_AnnouncesTheDatasetsOnceTheTrackerHasBeenRestarted()
    {
        Package("city");
        Manifest("city");
        string? lastCallAtEvent = null;
        // Notes the tracker's latest call at the moment of the event. An announcement made too
        // early would find an earlier call such as the activation of city, and one never made
        // would leave null; both fail the assertion.
        _w.Engine.Events.Add("dataset_initialized", () => lastCallAtEvent = _w.Tracker.Calls[^1]);
        var loader = Loader<LoadPackageStart>();
        loader.InitializePackages();
        _w.FinishBundleLoads(1);

        loader.LoadDataSets();

        Assert.Equal("ObjectTracker.Start -> true", lastCallAtEvent);
    }
}
