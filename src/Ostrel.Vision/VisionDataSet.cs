using Ostrel.Platform.Bundles;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Features;

namespace Ostrel.Vision;

/// <summary>
/// A dataset of the camera tracker: the targets of N.xml with their images, as every tracker reads them, and
/// the features compiled into N.dat beside it. A dataset whose features are missing, damaged or made from other
/// images does not load; <see cref="LoadError"/> says why in one line.
/// </summary>
public sealed class VisionDataSet : IDataSet
{
    private readonly DataSet _inner = new();
    private TargetFeatures[] _features = [];
    private OpenCvSharp.Mat[] _images = [];

    public bool IsLoaded { get; private set; }
    public string? Path => IsLoaded ? _inner.Path : null;
    public string? LoadError { get; private set; }
    public bool IsActive { get => _inner.IsActive; internal set => _inner.IsActive = value; }
    public IReadOnlyList<ITrackable> Trackables => IsLoaded ? _inner.Trackables : [];
    internal IReadOnlyList<Trackable> Targets => IsLoaded ? _inner.Targets : [];
    /// <summary>The features of <see cref="Trackables"/>, in the same order.</summary>
    public IReadOnlyList<TargetFeatures> Features => _features;
    /// <summary>The target images in grey, in the same order.</summary>
    internal IReadOnlyList<OpenCvSharp.Mat> Images => _images;

    public bool Load(string absoluteXmlPath)
    {
        if (IsActive) { LoadError = "an active dataset cannot be loaded again"; return false; }
        if (!_inner.Load(absoluteXmlPath))
        {
            IsLoaded = false;
            LoadError = OneLine(Located(_inner.LoadError ?? "not a dataset", absoluteXmlPath));
            return false;
        }
        try
        {
            var file = TrackerDatasetFile.ParseXml(File.ReadAllText(absoluteXmlPath));
            string dat = System.IO.Path.ChangeExtension(absoluteXmlPath, ".dat");
            _features = DatasetFeatures.Load(dat, file.Targets.Select(t => (t.Name, t.Image)).ToArray());
            foreach (var m in _images) m.Dispose();
            _images = DatasetFeatures.LoadImages(dat, file.Targets.Select(t => t.Image).ToArray());
        }
        catch (Exception e) when (e is FeatureFormatException or BundleFormatException or IOException or UnauthorizedAccessException)
        {
            IsLoaded = false;
            _features = [];
            LoadError = OneLine(e.Message);
            return false;
        }
        IsLoaded = true;
        LoadError = null;
        return true;
    }

    // The shared reader names the XML's faults as "dataset: …" and the archive's without a file: say which file.
    private static string Located(string error, string xmlPath)
    {
        string dat = System.IO.Path.ChangeExtension(xmlPath, ".dat");
        if (error.Contains(xmlPath, StringComparison.Ordinal) || error.Contains(dat, StringComparison.Ordinal)) return error;
        return error.StartsWith("dataset:", StringComparison.Ordinal) ? $"{xmlPath}: {error["dataset:".Length..].TrimStart()}" : $"{dat}: {error}";
    }

    private static string OneLine(string text) => string.Join(' ', text.Split('\n', '\r', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
