namespace Ostrel.Platform.Tracker;

/// <summary>The tracker of image targets: owns the datasets and follows the targets of the active ones while running.</summary>
public interface IObjectTracker
{
    bool IsRunning { get; }
    /// <summary>Starts tracking; false when the tracker could not start.</summary>
    bool Start();
    /// <summary>Stops tracking; every tracked target falls back to NO_POSE.</summary>
    void Stop();

    /// <summary>A new, empty dataset of this tracker.</summary>
    IDataSet CreateDataSet();
    /// <summary>Makes a loaded dataset's targets trackable; false when it is not loaded, not this tracker's, or active already.</summary>
    bool ActivateDataSet(IDataSet dataSet);
    /// <summary>Stops following the dataset's targets, which fall back to NO_POSE; false when it was not active.</summary>
    bool DeactivateDataSet(IDataSet dataSet);
    /// <summary>The active datasets, in activation order.</summary>
    IReadOnlyList<IDataSet> ActiveDataSets { get; }
}
