using System.Globalization;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.App.Content;

/// <summary>
/// Where a bundle's files are: in cloud storage at bundles/android/{type folder}/{name}/{version text}/{name}.{extension},
/// on the device as {bundle folder}/{name}.{extension} in a folder per type. The downloader, the planner and the
/// content tool all form paths here, so a published file is where a device looks for it.
/// </summary>
public static class BundleStorageLayout
{
    public static readonly string UriFileScheme = "file" + "://";
    /// <summary>The storage folder above the type folders.</summary>
    public static readonly string Base = "bundles/android";
    /// <summary>Cloud folder per type.</summary>
    public static readonly IReadOnlyList<string> CloudFolders = ["packages", "experiences", "dependencies"];
    /// <summary>Local folder name per type, under the data folder and among the shipped files.</summary>
    public static readonly IReadOnlyList<string> LocalFolders = ["packages", "experiences", "dependencies"];
    /// <summary>The file extensions of each type, in the order the files are requested.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> Extensions = [["bundle", "xml", "dat"], ["bundle"], ["bundle"]];

    /// <summary>The extensions of the type's files, none for an unknown type.</summary>
    public static IReadOnlyList<string> FileTypes(Type type) =>
        (int)type >= 0 && (int)type < Extensions.Count ? Extensions[(int)type] : [];

    /// <summary>The local folder name of the type.</summary>
    public static string TypeFolder(Type type) => LocalFolders[(int)type];

    /// <summary>Version 1 → "1_0", 2.5 → "2_5", 12 → "12_0".</summary>
    public static string VersionText(float version) =>
        version.ToString("0.0", CultureInfo.InvariantCulture).Replace('.', '_');

    /// <summary>The storage path of a bundle's files without the extension.</summary>
    public static string StoragePath(string bundle_name, Type type, float version) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{2}", Base, CloudFolders[(int)type], bundle_name,
            VersionText(version));

    /// <summary>The storage path of one of a bundle's files.</summary>
    public static string StorageFile(string bundle_name, Type type, float version, string extension) =>
        StoragePath(bundle_name, type, version) + "." + extension;

    /// <summary>A bundle's file in a local folder.</summary>
    public static string LocalFile(string folder, string bundle_name, string extension) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", folder, bundle_name, extension);

    /// <summary>The file name a storage path is saved under: its last segment.</summary>
    public static string FileName(string storage_path) => storage_path[(storage_path.LastIndexOf('/') + 1)..];

    /// <summary>The folder as a plain path, without the file URI scheme.</summary>
    public static string PlainPath(string folder) =>
        folder.StartsWith(UriFileScheme, StringComparison.Ordinal) ? folder[UriFileScheme.Length..] : folder;

    /// <summary>The folder as a file URI.</summary>
    public static string FileUri(string folder) =>
        folder.StartsWith(UriFileScheme, StringComparison.Ordinal) ? folder : UriFileScheme + folder;
}
