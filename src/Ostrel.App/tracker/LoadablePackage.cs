using System.Globalization;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tracker;

/// <summary>One target package: its name, where its bundle and dataset are (downloaded and shipped) and its dataset once made.</summary>
public sealed class LoadablePackage
{
    public string package_name = "";
    public string bundle_path = "";
    public string default_bundle_path = "";
    public string dataset_path = "";
    public string default_dataset_path = "";
    /// <summary>The dataset made for this package by the last dataset load.</summary>
    public IDataSet? dataSet;

    /// <summary>For scene data, which names the package in its fields.</summary>
    public LoadablePackage() { }

    public LoadablePackage(string package_name) => this.package_name = package_name;

    /// <summary>Points the four paths into the downloaded and the shipped package folders.</summary>
    public void SetPaths(string local_folder, string shipped_folder)
    {
        bundle_path = Join(local_folder, "bundle");
        default_bundle_path = Join(shipped_folder, "bundle");
        dataset_path = Join(local_folder, "xml");
        default_dataset_path = Join(shipped_folder, "xml");
    }

    private string Join(string folder, string extension) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", folder, package_name, extension);

    public override string ToString() => package_name;
}
