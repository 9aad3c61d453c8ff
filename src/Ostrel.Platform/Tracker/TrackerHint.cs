namespace Ostrel.Platform.Tracker;

/// <summary>Tuning values a tracker runtime may take; a runtime that does not know one refuses it.</summary>
public enum TrackerHint
{
    /// <summary>1: fetch the latest calibration of the device in the background; 0: don't.</summary>
    FetchDeviceCalibrationAsync,
    /// <summary>How many image targets may be tracked at once.</summary>
    MaxSimultaneousImageTargets,
}
