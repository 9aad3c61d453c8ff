/*
 * Passes loading and state through to an inner DataSet that reads the files, and records each load
 * with its result in the owning tracker.
 */
namespace Ostrel.Platform.Tracker;

/// <summary>A real dataset whose loads are recorded; labelled by its file name once loaded, "#n" before.</summary>
public sealed class RecordingDataSet : IDataSet
{
    private readonly RecordingTracker _owner;
    private readonly int _number;

    internal RecordingDataSet(RecordingTracker owner, int number)
    {
        _owner = owner;
        _number = number;
    }

    public DataSet Inner { get; } = new();
    public string Label => Inner.Path is { } p ? System.IO.Path.GetFileNameWithoutExtension(p) : $"#{_number}";

    public bool IsLoaded => Inner.IsLoaded;
    public string? Path => Inner.Path;
    public string? LoadError => Inner.LoadError;
    public bool IsActive => Inner.IsActive;
    public IReadOnlyList<ITrackable> Trackables => Inner.Trackables;

    public bool Load(string absoluteXmlPath)
    {
        // Taken before loading, since success changes the label: dataset 1 loading b.xml is
        // recorded as "#1" the first time and as "b" afterwards.
        string before = Label;
        bool ok = Inner.Load(absoluteXmlPath);
        _owner.Record($"DataSet {before} Load {absoluteXmlPath} -> {RecordingTracker.Answer(ok)}");
        return ok;
    }
}
