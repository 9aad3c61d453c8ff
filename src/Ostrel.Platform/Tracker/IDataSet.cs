namespace Ostrel.Platform.Tracker;

/// <summary>A tracker dataset: the image targets of one N.xml with its N.dat, created by the object tracker.</summary>
public interface IDataSet
{
    /// <summary>
    /// Loads N.xml from an absolute path, with the images from N.dat beside it. False when the files are missing
    /// or not valid (the reason is in <see cref="LoadError"/>), or when the dataset is active.
    /// </summary>
    bool Load(string absoluteXmlPath);
    bool IsLoaded { get; }
    /// <summary>The XML path of the last successful load.</summary>
    string? Path { get; }
    /// <summary>Why the last load failed; null after a successful one.</summary>
    string? LoadError { get; }
    /// <summary>True between a successful activation and the deactivation by the object tracker.</summary>
    bool IsActive { get; }
    /// <summary>The loaded targets, in the order of the XML.</summary>
    IReadOnlyList<ITrackable> Trackables { get; }
}
