namespace Ostrel.App.Content;

/// <summary>One bundle of a download job: where it goes, which version, and its files in the current job.</summary>
public sealed class DownloadingBundle
{
    public string bundle_name = "";
    public float version;
    /// <summary>Local folder, a plain path.</summary>
    public string bundle_path = "";
    /// <summary>Folder of the copy shipped with the app.</summary>
    public string default_bundle_path = "";
    /// <summary>Version of the shipped copy; 0 for bundles that come only from the manifest.</summary>
    public float default_bundle_version;
    public GeneralDownloader.Type type;
    /// <summary>The bundle's files by storage path, in request order.</summary>
    public OrderedDictionary<string, DownloadingFile> progress_dict = new();
    /// <summary>Files whose transfer completed and that are not being fetched again.</summary>
    public int done_count;
    /// <summary>Files that matched their hash in the current verification pass.</summary>
    public int matches_count;

    public DownloadingBundle(string bundle_name, float version, string bundle_path, GeneralDownloader.Type type)
    {
        this.bundle_name = bundle_name;
        this.version = version;
        this.bundle_path = bundle_path;
        this.type = type;
        Reset();
    }

    public DownloadingBundle(float default_bundle_version, GeneralDownloader.Type type)
    {
        this.default_bundle_version = default_bundle_version;
        this.type = type;
        Reset();
    }

    /// <summary>A fresh, empty file table for a new job.</summary>
    public void Reset()
    {
        progress_dict = new OrderedDictionary<string, DownloadingFile>();
        done_count = 0;
        matches_count = 0;
    }

    /// <summary>The known size of the bundle's files in MiB, rounded to two decimals (ties to even).</summary>
    public float GetBundleSize()
    {
        long bytes = 0;
        foreach (var file in progress_dict.Values) bytes += file.byte_count;
        return (float)Math.Round(bytes * 0.0009765625 * 0.0009765625, 2, MidpointRounding.ToEven);
    }
}
