using System.Globalization;
using GameEvents;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.App.Popups;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.App.Content;

/// <summary>
/// Brings the content needed before the AR view up to date: plans the manifest's target packages and the bundles
/// listed in the scene, asks before downloading when it should, runs one download job under a no-progress
/// watchdog, offers "Try Again" when the internet is missing or the job stalls, then loads the dependency bundles
/// and raises the ready event. Driven by three scene-wired entry points: <see cref="BuildDownloads"/>,
/// <see cref="HandlePromptResponse"/> and <see cref="ProgressUpdate"/>.
/// </summary>
public class GetDependencies : CustomBehaviour
{
    public enum LocationStatus
    {
        /// <summary>A clean local copy of the manifest's version is on disk.</summary>
        LocalLatest = 0,
        /// <summary>A local copy at least as new as the shipped one, but not the manifest's version or not clean.</summary>
        LocalOld = 1,
        /// <summary>Only the copy shipped with the app is present.</summary>
        Default = 2,
        /// <summary>No usable copy on the device, but the manifest lists it.</summary>
        Cloud = 3,
        /// <summary>No copy anywhere and not in the manifest.</summary>
        Unknown = 4,
    }

    private const string OverlayPopup = "Overlay";
    private const string BadInternetBody = "Try switching WiFi networks or turning on mobile data";

    public bool use_custom_packages;
    /// <summary>The bundles listed in the scene (type and shipped version set); planning adds the manifest's packages.</summary>
    public OrderedDictionary<string, DownloadingBundle> base_d_bundle_dict = new();
    /// <summary>Seconds the watchdog waits; 5 more after every wait that ran out.</summary>
    public int NO_RPOGRESS_TIMEOUT = 10;
    /// <summary>Ask before downloading.</summary>
    public bool download_permission;
    public string event_status_update = "status_update";
    public string event_dependency_progress_update = "dependency_progress_update";
    public string event_dependencies_ready = "dependencies_ready";
    public string event_popup_open = "popup_open";
    /// <summary>Test flag: every bundle counts as only in the cloud.</summary>
    public bool force_download;
    /// <summary>Test flag: downloads behave as if the internet were unreachable.</summary>
    public bool no_internet_test;
    /// <summary>Test flag: a download starts the watchdog and reports 0 but transfers nothing.</summary>
    public bool internet_timeout_test;

    public string uuid = "";
    public GeneralDownloader? download_instance;
    public PersistanceSingleton? persistance;
    public string local_bundle_path = "";
    public int load_count;
    public bool response_handled;
    public List<DownloadingBundle> versioned_d_bundles = new();

    // Where each planned bundle was found: a bundle found only in the shipped copy and not downloaded loads from there.
    private readonly Dictionary<string, LocationStatus> _locations = new(StringComparer.Ordinal);
    private bool _ready_raised;

    public override bool DEBUG => false;
    public override string LOG_NAME => "GetDependencies";

    protected override void OnFirstFrame() => EnsureStarted();

    private void EnsureStarted()
    {
        if (persistance is not null) return;
        persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        uuid = ResponseId.NewInstanceId();
        local_bundle_path = Engine.Device.PersistentDataPath + "/";
    }

    protected override void OnDestroyed()
    {
        if (download_instance.IsAlive()) download_instance!.cancel();
    }

    // ---- planning ----

    /// <summary>Plans, then downloads, prompts, or loads.</summary>
    public void BuildDownloads()
    {
        EnsureStarted();
        versioned_d_bundles = new List<DownloadingBundle>();
        _locations.Clear();

        if (!use_custom_packages && GeneralDownloader.GetManifestVDict(GeneralDownloader.Type.Package) is { } manifest_packages)
        {
            foreach (var name in manifest_packages.keys)
            {
                if (base_d_bundle_dict.ContainsKey(name)) continue;
                if (BundleNames.Refusal(name) is { } reason)
                {
                    DebugLogError(BundleNames.RefusedLine(name, reason));
                    continue;
                }
                base_d_bundle_dict.Add(name, new DownloadingBundle(0, GeneralDownloader.Type.Package));
            }
        }

        float download_size = 0;
        bool any_cloud = false;
        foreach (var (name, bundle) in base_d_bundle_dict)
        {
            if (BundleNames.Refusal(name) is { } reason)
            {
                DebugLogError(BundleNames.RefusedLine(name, reason));
                continue;
            }
            string folder = BundleStorageLayout.TypeFolder(bundle.type);
            bundle.bundle_name = name;
            bundle.bundle_path = local_bundle_path + folder;
            bundle.default_bundle_path = Path.Combine(Engine.Device.StreamingAssetsPath, folder);
            bundle.Reset();

            var location = GetLocation(bundle);
            _locations[name] = location;
            if (location is LocationStatus.LocalLatest or LocationStatus.Unknown) continue;

            float manifest_version = ManifestVersion(bundle);
            bundle.version = manifest_version;
            if (location == LocationStatus.Cloud || manifest_version > bundle.default_bundle_version)
            {
                versioned_d_bundles.Add(bundle);
                download_size += GeneralDownloader.GetManifestVDict(bundle.type)?.GetSize(name) ?? -1;
            }
            if (location == LocationStatus.Cloud) any_cloud = true;
        }

        if (versioned_d_bundles.Count == 0) LoadDependencies();
        else if (!download_permission) DownloadBundles();
        else if (any_cloud) ShowCompulsoryPrompt(download_size);
        else ShowOptionalPrompt(download_size);
    }

    /// <summary>Where the current copy of the bundle is; the first rule that holds wins.</summary>
    public LocationStatus GetLocation(DownloadingBundle bundle)
    {
        if (force_download) return LocationStatus.Cloud;
        float manifest_version = ManifestVersion(bundle);
        var local = GeneralDownloader.GetLocalFilesVDict(bundle.type);
        bool Present(string folder) => GeneralDownloader.DoesPackageExist(bundle.bundle_name, folder, bundle.type);

        if (local is not null && local.ContainsWithVersion(bundle.bundle_name, manifest_version) && Present(bundle.bundle_path))
            return LocationStatus.LocalLatest;
        if (local is not null && local.Contains(bundle.bundle_name) && Present(bundle.bundle_path)
            && local[bundle.bundle_name] >= bundle.default_bundle_version)
            return LocationStatus.LocalOld;
        if (Present(bundle.default_bundle_path)) return LocationStatus.Default;
        if (manifest_version != -1) return LocationStatus.Cloud;
        DebugLogError("Unknown Bundle {0} <{1}>", bundle.bundle_name, bundle.type);
        return LocationStatus.Unknown;
    }

    private static float ManifestVersion(DownloadingBundle bundle) =>
        GeneralDownloader.GetManifestVDict(bundle.type)?[bundle.bundle_name] ?? -1;

    // ---- prompts ----

    private void ShowCompulsoryPrompt(float download_size) =>
        ShowPrompt("Download Request", Body("Download Content ({0}MiB)", download_size), ButtonType.Single,
            (ButtonPosition.Middle, "new", "okay", "Okay"));

    private void ShowOptionalPrompt(float download_size) =>
        ShowPrompt("Download Request", Body("Download the latest Content ({0}MiB)", download_size), ButtonType.Double,
            (ButtonPosition.Left, "existing", "cancel", "Cancel"),
            (ButtonPosition.Right, "existing", "okay", "Okay"));

    private void ShowBadInternetPrompt(string title) =>
        ShowPrompt(title, BadInternetBody, ButtonType.Single, (ButtonPosition.Middle, "badinternet", "tryagain", "Try Again"));

    private static string Body(string format, float download_size) =>
        // At most 7 significant digits: a sum of sizes in 32-bit floats reads as the sum it is (6.6, not 6.6000004).
        string.Format(CultureInfo.InvariantCulture, format, download_size.ToString("G7", CultureInfo.InvariantCulture));

    private void ShowPrompt(string title, string body, ButtonType type,
        params (ButtonPosition Position, string Kind, string Button, string Label)[] buttons)
    {
        response_handled = false;
        var popup = GeneralPopupBuilder.Find<PopupBuilder>(OverlayPopup);
        if (popup is null)
        {
            DebugLogError("No popup registered as {0} for \"{1}\"", OverlayPopup, title);
            return;
        }
        popup.button_title_text = title;
        popup.button_body_text = body;
        foreach (var b in buttons)
            popup.popup_buttons[(int)b.Position].UpdateProperties(
                ResponseId.Make(uuid, b.Kind, b.Button, ResponseId.InstanceSeparator), b.Label, PopupButton.Blue);
        popup.button_type = type;
        popup.InitializePopup(false);
        BasicEvent.Raise(event_popup_open);
    }

    /// <summary>Acts on a popup response id of this component; others' ids are ignored, and so is a second answer.</summary>
    public void HandlePromptResponse(string response)
    {
        if (response_handled) return;
        response ??= "";
        if (response.Split(ResponseId.InstanceSeparator)[0] != uuid) return;
        response_handled = true;

        var kinds = new Dictionary<string, IReadOnlyDictionary<string, Action>>
        {
            ["new"] = new Dictionary<string, Action> { ["okay"] = DownloadBundles },
            ["badinternet"] = new Dictionary<string, Action> { ["tryagain"] = DownloadBundles },
            ["existing"] = new Dictionary<string, Action>
            {
                ["okay"] = () => StartRoutine(DownloadAfter(0.6f)),
                ["cancel"] = LoadDependencies,
            },
        };
        if (ResponseId.Handle(response, uuid, ResponseId.InstanceSeparator, kinds, out var unmatched) == ResponseId.Match.Unknown)
            DebugLogWarning("No prompt handle for {0}", unmatched);
    }

    private IEnumerable<Wait?> DownloadAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        DownloadBundles();
    }

    // ---- downloading ----

    private void DownloadBundles()
    {
        if (Engine.Device.InternetReachability == InternetReachability.NotReachable || no_internet_test)
        {
            FireParameter("bad_internet",
            [
                new AnalyticsParameter("type", "dependency"),
                new AnalyticsParameter("issue", "internet_reachability"),
            ]);
            ShowBadInternetPrompt("Internet Unavailable");
            return;
        }
        BasicEvent.Raise(event_status_update, "Updating");

        // Only one job at a time: an earlier one still running would write the same files.
        DropDownloader(cancel: true);
        var downloader = Engine.SharedData.Create<GeneralDownloader>();
        download_instance = downloader;
        var watchdog = StartRoutine(Watchdog(downloader));
        downloader.download_timeout = watchdog;

        if (internet_timeout_test)
        {
            BasicEvent.Raise(event_dependency_progress_update, 0f);
            return;
        }
        foreach (var bundle in versioned_d_bundles) bundle.Reset();
        downloader.StartDownloads("Dependencies", versioned_d_bundles, event_dependency_progress_update, watchdog);
    }

    private IEnumerable<Wait?> Watchdog(GeneralDownloader downloader)
    {
        yield return Wait.Seconds(NO_RPOGRESS_TIMEOUT);
        NO_RPOGRESS_TIMEOUT += 5;
        if (downloader.progress >= 0.01f) yield break; // some progress: the rest of the job is not watched
        FireParameter("bad_internet",
        [
            new AnalyticsParameter("issue", "no_progress_timeout"),
            new AnalyticsParameter("type", "dependency"),
        ]);
        ShowBadInternetPrompt("Download Timeout");
        downloader.cancel();
        if (ReferenceEquals(download_instance, downloader)) DropDownloader(cancel: false);
    }

    private void DropDownloader(bool cancel)
    {
        var downloader = download_instance;
        download_instance = null;
        if (!downloader.IsAlive()) return;
        if (cancel)
        {
            downloader!.download_timeout?.Stop();
            downloader.cancel();
        }
        Engine.Destroy(downloader);
    }

    /// <summary>
    /// Receives the job's progress, on the storage callback thread. Only the final 1.0 of a successful job
    /// matters here; stopping the watchdog and loading are main-thread work, handed over when called elsewhere.
    /// </summary>
    public void ProgressUpdate(float progress)
    {
        if (progress != 1f) return;
        var downloader = download_instance;
        if (!downloader.IsAlive() || !downloader!.successful) return;
        if (Engine.IsMainThread) Downloaded(downloader);
        else Engine.Dispatcher.Enqueue(() => Downloaded(downloader));
    }

    private void Downloaded(GeneralDownloader downloader)
    {
        if (!this.IsAlive() || !ReferenceEquals(download_instance, downloader)) return;
        downloader.download_timeout?.Stop();
        foreach (var bundle in versioned_d_bundles) _locations[bundle.bundle_name] = LocationStatus.LocalLatest;
        LoadDependencies();
    }

    // ---- loading ----

    private void LoadDependencies()
    {
        DropDownloader(cancel: false);
        foreach (var (name, bundle) in base_d_bundle_dict)
        {
            if (bundle.type != GeneralDownloader.Type.Dependency)
            {
                CountReady();
                continue;
            }
            if (BundleNames.Refusal(name) is { } reason)
            {
                DebugLogError(BundleNames.RefusedLine(name, reason));
                continue;
            }
            // A copy found only among the shipped files and not downloaded is loaded from there.
            string folder = _locations.TryGetValue(name, out var location) && location == LocationStatus.Default
                ? bundle.default_bundle_path
                : bundle.bundle_path;
            StartRoutine(LoadDependency(BundleStorageLayout.LocalFile(folder, name, "bundle")));
        }
    }

    private IEnumerable<Wait?> LoadDependency(string path)
    {
        if (!File.Exists(path))
        {
            DebugLogError(path + " does not exist");
            yield break;
        }
        var request = Engine.Bundles.LoadAsync(path);
        yield return Wait.Until(() => request.IsDone);
        var bundle = request.Bundle;
        if (bundle is null)
        {
            DebugLogError("Failed to load " + path);
            yield break;
        }
        // Materials, shaders and the like stay available while the bundle stays loaded; it never is unloaded.
        foreach (var asset in bundle.AssetNames)
            if (!asset.EndsWith(ContentBundle.TemplateFileSuffix, StringComparison.Ordinal)) bundle.LoadAsset(asset);
        foreach (var template in bundle.LoadTemplates()) Engine.Instantiate(template);
        CountReady();
    }

    private void CountReady()
    {
        load_count++;
        if (_ready_raised || load_count < base_d_bundle_dict.Count) return;
        _ready_raised = true;
        BasicEvent.Raise(event_dependencies_ready);
    }
}
