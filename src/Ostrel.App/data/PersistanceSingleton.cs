using System.Text;
using System.Text.Json;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Web;

namespace Ostrel.App.Data;

/// <summary>
/// The one store of what the app keeps about content and the user: the manifest records, the preferences and
/// profile, the run-time records and the tables of bundles on the device. It owns prefs.dat, through which the app
/// starts again offline, and performs every write of the app into the cloud database. Records are replaced as
/// whole objects when new data is applied, so readers on other threads see a stale but consistent copy. The file
/// (<see cref="PrefsFile"/>), the cloud writes (<see cref="UserRecordWrites"/>) and the build information
/// (<see cref="BuildInfoFile"/>) are done by parts of their own; this class holds the records and the decisions.
/// </summary>
public sealed class PersistanceSingleton : CustomSharedObject
{
    /// <summary>Kind of cloud write; picks the description in failure lines.</summary>
    public enum TaskType
    {
        user_preferences_data = 0,
        set_delete_flag = 1,
        user_profile = 2,
    }

    private const int DefaultBuildNumber = 112;

    private readonly StoreLog _log;
    private readonly UserRecordWrites _cloud;
    private readonly BuildInfoFile _build_info;
    private Persistance? persistance;
    private PrefsFile? prefs_file;
    private string? experience_path;
    private string? build_info_path;

    /// <summary>Version segment of the user record path; set before any cloud write.</summary>
    public string? user_db_version;
    public PackageData? package_data;
    public ExperienceData? experience_data;
    /// <summary>Changed in place by components, which then call <see cref="Save"/> or <see cref="SaveCloud"/>.</summary>
    public UserPreferencesData? user_preferences_data;
    public UserProfile? user_profile;
    public RemoteConfig remote_config = new();
    public DynamicLink dynamic_link = new();
    public StateInfo state_data = new();
    /// <summary>True while the store holds no usable stored or cloud data.</summary>
    public volatile bool is_fresh = true;
    /// <summary>Set by the first cloud manifest applied; never cleared.</summary>
    public volatile bool is_cloud;

    public override bool DEBUG => true;
    public override string LOG_NAME => "PersistanceSingleton";

    /// <summary>The one store of the running engine, found among the shared data objects or created.</summary>
    public static PersistanceSingleton Instance => Engine.Current.SharedData.FindOrCreate<PersistanceSingleton>();

    public LocalFiles local_files => (persistance ?? throw NotInitialized()).local_files;
    public LocalData? local_data => (persistance ?? throw NotInitialized()).local_data;

    /// <summary>The shipped build number, or 112 until build information has been loaded.</summary>
    public int build_number => _build_info.Current?.build_number ?? DefaultBuildNumber;

    private Engine Host => Engine;

    public PersistanceSingleton()
    {
        _log = new StoreLog(line => DebugLogError(line), (line, e) => DebugLogError(line, e), line => DebugLogWarning(line));
        _cloud = new UserRecordWrites(() => Host.Cloud.Database, _log);
        _build_info = new BuildInfoFile(_log);
    }

    /// <summary>Initialises the store of the running engine with the app's data folder and returns it.</summary>
    public static PersistanceSingleton Init(string datapth)
    {
        var store = Instance;
        store.Initialize(datapth);
        return store;
    }

    public void Initialize(string persistentDataPath)
    {
        remote_config = new RemoteConfig();
        dynamic_link = new DynamicLink();
        state_data = new StateInfo(Host);
        experience_path = persistentDataPath + "/experiences";
        prefs_file = new PrefsFile(persistentDataPath + "/prefs.dat");
        build_info_path = Path.Combine(Host.Device.StreamingAssetsPath, "build_info.dat");
        Load();
    }

    private void Load()
    {
        Persistance loaded;
        try
        {
            var stored = prefs_file!.Load(out bool fromTemp);
            if (fromTemp) DebugLogWarning("prefs.dat taken from prefs.dat.tmp: the last save was cut before its rename");
            is_fresh = stored is null;
            loaded = stored ?? new Persistance();
        }
        catch (Exception e)
        {
            DebugLogError("Load Parse Error - ", e);
            is_fresh = true;
            loaded = new Persistance { user_data_raw = "{}", manifest_raw = "{}" };
        }
        loaded.manifest_raw ??= "{}";
        loaded.user_data_raw ??= "{}";
        persistance = loaded;

        using var manifest = JsonDocument.Parse(loaded.manifest_raw);
        using var preferences = JsonDocument.Parse(loaded.user_data_raw);
        InitializeModules(manifest.RootElement, preferences.RootElement, null);
    }

    private void InitializeModules(JsonElement manifest, JsonElement preferences, CloudUser? user)
    {
        try
        {
            var platform = ManifestJson.Member(manifest, GetPlatform());
            package_data = new PackageData(ManifestJson.Member(platform, "packages"));
            experience_data = new ExperienceData(ManifestJson.Member(platform, "experiences"));
            user_preferences_data = new UserPreferencesData(preferences);
            if (user is not null) user_profile = new UserProfile(user);
        }
        catch (Exception e)
        {
            DebugLogError("Persistant Modules loaded failed :" + e.Message);
        }
    }

    /// <summary>Applies a manifest text from the cloud; a text that does not parse is not stored.</summary>
    public void SetManifest(string manifest_raw)
    {
        try
        {
            using var manifest = JsonDocument.Parse(manifest_raw);
            var store = persistance ?? throw NotInitialized();
            store.manifest_raw = manifest_raw;
            var platform = ManifestJson.Member(manifest.RootElement, GetPlatform());
            package_data = new PackageData(ManifestJson.Member(platform, "packages"));
            experience_data = new ExperienceData(ManifestJson.Member(platform, "experiences"));
            is_fresh = false;
            is_cloud = true;
        }
        catch (Exception e)
        {
            DebugLogError("Manifest Parse Error: " + e.Message);
            SetLocal();
        }
    }

    /// <summary>Applies a preferences text from the cloud; a text that does not parse is not stored.</summary>
    public void SetUserPreferences(string raw_user_preferences, CloudUser? user)
    {
        try
        {
            using var preferences = JsonDocument.Parse(raw_user_preferences);
            var store = persistance ?? throw NotInitialized();
            store.user_data_raw = raw_user_preferences;
            user_preferences_data = new UserPreferencesData(preferences.RootElement);
            if (user is not null) user_profile = new UserProfile(user);
        }
        catch (Exception e)
        {
            DebugLogError("UserPreferences Parse Error: " + e.Message);
            SetLocal();
        }
    }

    /// <summary>Rebuilds the records from the stored texts (offline start, and after a bad cloud text).</summary>
    public void SetLocal()
    {
        if (is_fresh)
        {
            DebugLogError("Fresh persistance has no data");
            return;
        }
        try
        {
            var store = persistance ?? throw NotInitialized();
            using var manifest = JsonDocument.Parse(store.manifest_raw ?? "{}");
            using var preferences = JsonDocument.Parse(store.user_data_raw ?? "{}");
            InitializeModules(manifest.RootElement, preferences.RootElement, null);
            is_fresh = false;
        }
        catch (Exception e)
        {
            DebugLogError("Local Persistance Parse Error: " + e.Message);
        }
    }

    /// <summary>
    /// Writes prefs.dat (see <see cref="PrefsFile"/>): one picture of the tables, taken while other threads may be
    /// changing them. A save that cannot write is reported and leaves the previous file; the app goes on.
    /// </summary>
    public void Save()
    {
        var store = persistance;
        if (store is null || prefs_file is null)
        {
            DebugLogError("Unable to save null persistance");
            return;
        }
        // Components change the preferences in place on the main thread; a save from a backend thread writes
        // the text last taken there rather than read lists that may be changing.
        if (Host.IsMainThread && user_preferences_data is { } preferences) store.user_data_raw = preferences.ToJSON();
        try
        {
            prefs_file.Save(store);
        }
        catch (Exception e)
        {
            DebugLogError("prefs.dat not saved: " + e.Message);
        }
    }

    /// <summary>Saves locally, and once the cloud manifest has been seen also writes the preferences to the cloud.</summary>
    public Task? SaveCloud()
    {
        Save();
        if (!is_cloud) return null;
        if (persistance is not null) return SavePreferences();
        DebugLogError("Unable to save null persistance");
        return null;
    }

    /// <summary>Replaces the user's preferences node with the preferences JSON.</summary>
    public Task? SavePreferences()
    {
        // Without preferences in hand, writing defaults would wipe the user's record in the cloud.
        if (user_preferences_data is not { } preferences)
        {
            DebugLogWarning("UploadPreferences skipped: no preferences loaded");
            return null;
        }
        var json = preferences.ToJSON();
        return _cloud.Start(user_profile?.user, user_db_version, "preferences", TaskType.user_preferences_data, node => node.SetRawJsonValueAsync(json));
    }

    /// <summary>Writes the delete flag of the user record; only once the cloud manifest has been seen.</summary>
    public Task? SetDeleteFlag(string value)
    {
        if (!is_cloud) return null;
        if (persistance is null)
        {
            DebugLogError("Unable to save null persistance");
            return null;
        }
        return _cloud.Start(user_profile?.user, user_db_version, "delete_flag", TaskType.set_delete_flag, node => node.SetValueAsync(value));
    }

    /// <summary>Merges the profile map into the user's profile node; other members there stay.</summary>
    public Task? UploadProfile()
    {
        var profile = user_profile?.ToDictionary();
        return _cloud.Start(user_profile?.user, user_db_version, "profile", TaskType.user_profile, node => node.UpdateChildrenAsync(profile!));
    }

    /// <summary>
    /// Fetches build_info.dat from the streaming assets with a web GET and returns without waiting; until the
    /// request is done (on the main thread, a frame or more later) the build number is 112.
    /// </summary>
    public WebRequest LoadBuildInfo()
    {
        var path = build_info_path ?? Path.Combine(Host.Device.StreamingAssetsPath, "build_info.dat");
        return _build_info.Load(Host, path);
    }

    /// <summary>Deletes experience files that the user does not keep, except the tutorial's.</summary>
    public void Cleanup()
    {
        if (is_fresh || experience_path is null) return;
        CleanPath(experience_path, user_preferences_data?.saved_models_current ?? [], local_files.experiences, delete_all: false);
    }

    /// <summary>
    /// Goes through the files directly in the folder; a file is judged by its name up to the first '.'. Kept
    /// names survive unless everything goes; other names go, except the tutorial's unless everything goes.
    /// </summary>
    public void CleanPath(string path, List<string> allowed_list, VersionDictionary local_version_dict, bool delete_all)
    {
        if (!Directory.Exists(path)) return;
        foreach (var file in Directory.GetFiles(path))
        {
            var fileName = Path.GetFileName(file);
            try
            {
                int dot = fileName.IndexOf('.');
                var name = dot < 0 ? fileName : fileName[..dot];
                bool delete = allowed_list.Contains(name)
                    ? delete_all
                    : delete_all || !name.StartsWith("exp_tutorial", StringComparison.Ordinal);
                if (!delete) continue;
                File.Delete(file);
                local_version_dict.Remove(name);
            }
            catch (Exception e)
            {
                DebugLogError("Error Parsing file [{0}] - {1}", fileName, e.Message);
                TryDelete(file);
            }
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(persistance?.local_files);
        sb.Append(package_data);
        sb.Append(experience_data);
        sb.Append(user_preferences_data);
        sb.Append(dynamic_link);
        sb.Append(remote_config);
        sb.Append(persistance?.local_data);
        return sb.ToString();
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception) { /* already reported; nothing more to do */ }
    }

    private static InvalidOperationException NotInitialized() => new("The store has not been initialised");
}
