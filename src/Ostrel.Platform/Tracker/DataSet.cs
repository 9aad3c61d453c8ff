using Ostrel.Platform.Bundles;

namespace Ostrel.Platform.Tracker;

/// <summary>The dataset that tracker runtimes hand out: read with <see cref="TrackerDatasetFile"/>.</summary>
public sealed class DataSet : IDataSet
{
    private Trackable[] _trackables = [];

    public bool IsLoaded { get; private set; }
    public string? Path { get; private set; }
    public string? LoadError { get; private set; }
    /// <summary>Set by the object tracker that activates and deactivates it.</summary>
    public bool IsActive { get; set; }
    public IReadOnlyList<ITrackable> Trackables => _trackables;
    /// <summary>The same trackables, as the runtime reports to them.</summary>
    public IReadOnlyList<Trackable> Targets => _trackables;

    public bool Load(string absoluteXmlPath)
    {
        if (IsActive) { LoadError = "an active dataset cannot be loaded again"; return false; }
        if (!System.IO.Path.IsPathFullyQualified(absoluteXmlPath)) { LoadError = $"{absoluteXmlPath}: not an absolute path"; return false; }
        TrackerDatasetFile file;
        try
        {
            file = TrackerDatasetFile.Load(absoluteXmlPath);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            LoadError = e.Message;
            return false;
        }
        _trackables = file.Targets
            .Select(t => new Trackable(t.Name, t.Size, file.Images.GetValueOrDefault(t.Image)))
            .ToArray();
        Path = absoluteXmlPath;
        LoadError = null;
        IsLoaded = true;
        return true;
    }
}
