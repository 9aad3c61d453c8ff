/*
 * Checks the recording tracker by itself, with no engine: what it answers, what it writes into
 * Calls and what its trackables' handlers hear. Dataset puts a real pair of files on disk, and the
 * tests load it, activate it and then set statuses by target name. Calls is compared as a whole
 * list, so an extra, missing or reordered record fails a test. Each test gets its own tracker and
 * folder, because xUnit builds a new instance of the class per test.
 */
using System.Numerics;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Tests.Bundles;
using Ostrel.Platform.Tracker;

namespace Ostrel.Platform.Tests.Tracker;

public sealed class RecordingTrackerTests : IDisposable
{
    private readonly BundleFixture _files = new();
    private readonly RecordingTracker _tracker = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Writes name.xml and, beside it, name.dat with one small PNG per target, and returns the path
    /// of the xml. Load is given only that path, so the two must share folder and base name. The
    /// image names must agree in both files, hence t + ".png" twice.
    /// </summary>
    private string Dataset(string name, params string[] targets)
    {
        string xml = Path.Combine(_files.Folder, name + ".xml");
        File.WriteAllText(xml, new TrackerDatasetFile(targets.Select(t => new ImageTargetEntry(t, new Vector2(0.2f, 0.3f), t + ".png")).ToList()).ToXml());
        using var dat = File.Create(Path.ChangeExtension(xml, ".dat"));
        TrackerDatasetFile.WriteImages(dat, targets.Select(t => (t + ".png", BundleFixture.Png(2, 2, 9, 9, 9))));
        return xml;
    }

    [Fact]
    public void LoadingAndActivatingDatasets_IsRecordedCallByCall_WithEachAnswer()
    {
        string city = Dataset("city", "harbour", "bridge");
        string missing = Path.Combine(_files.Folder, "absent.xml");
        var objects = _tracker.ObjectTracker;

        // Stopped first, so that the refused Start at the end is a real request to run again.
        objects.Stop();
        var a = objects.CreateDataSet();
        var b = objects.CreateDataSet();
        // The absent file fails only its own dataset: Load answers false and does not throw, and
        // the other one loads as usual.
        bool loadedA = a.Load(city), loadedB = b.Load(missing);
        bool activeA = objects.ActivateDataSet(a), activeB = objects.ActivateDataSet(b);
        objects.StartSucceeds = false;
        bool started = objects.Start();

        Assert.Equal((true, false, true, false, false), (loadedA, loadedB, activeA, activeB, started));
        // A loaded dataset is recorded under its file's base name, "city", while one that never
        // loaded keeps its number, "#2". The answers are part of each record, so a refused call is
        // listed too.
        Assert.Equal([
            "ObjectTracker.Stop",
            "CreateDataSet -> #1",
            "CreateDataSet -> #2",
            $"DataSet #1 Load {city} -> true",
            $"DataSet #2 Load {missing} -> false",
            "ActivateDataSet city -> true",
            "ActivateDataSet #2 -> false",
            "ObjectTracker.Start -> false"], _tracker.Calls);
        Assert.Equal(["harbour", "bridge"], a.Trackables.Select(t => t.Name));
        Assert.Contains("no such file", b.LoadError);
        Assert.Equal([a], objects.ActiveDataSets);
    }

    /// <summary>
    /// Each case starts from a valid pair and breaks one thing, so the reason in LoadError can come
    /// only from that fault.
    /// </summary>
    [Theory]
    [InlineData("no dat", "city.dat: no such file")]
    [InlineData("garbage dat", "not a zip archive")]
    [InlineData("broken xml", "not valid XML")]
    public void BrokenDatasetFiles_DoNotLoad_AndSayWhy(string fault, string why)
    {
        string xml = Dataset("city", "harbour");
        string dat = Path.ChangeExtension(xml, ".dat");
        switch (fault)
        {
            case "no dat": File.Delete(dat); break;
            case "garbage dat": File.WriteAllBytes(dat, [1, 2, 3, 4, 5]); break;
            // The tag is never closed, so the XML parser fails before any content is read.
            case "broken xml": File.WriteAllText(xml, "<TrackerDataset"); break;
        }
        var d = _tracker.ObjectTracker.CreateDataSet();

        Assert.False(d.Load(xml));
        Assert.Contains(why, d.LoadError);
        Assert.False(d.IsLoaded);
        // A failed Load leaves the dataset unusable: activation is refused as well.
        Assert.False(_tracker.ObjectTracker.ActivateDataSet(d));
    }

    [Fact]
    public void RelativePath_DoesNotLoad()
    {
        var d = _tracker.ObjectTracker.CreateDataSet();

        // The name is refused for being relative, so the result does not hang on the test run's
        // working directory.
        Assert.False(d.Load("city.xml"));
        Assert.Contains("not an absolute path", d.LoadError);
    }

    [Fact]
    public void StatusSetByTheTest_ReachesEveryHandlerAsPreviousAndNew_DeactivatingOrStoppingLosesIt()
    {
        var objects = _tracker.ObjectTracker;
        var d = objects.CreateDataSet();
        d.Load(Dataset("city", "harbour"));
        objects.ActivateDataSet(d);
        var heard = new List<string>();
        var first = new Handler(heard, "1");
        d.Trackables[0].RegisterHandler(first);
        // Registered a second time on purpose: the expected list holds one "1" entry per change,
        // so a handler is kept once.
        d.Trackables[0].RegisterHandler(first);
        d.Trackables[0].RegisterHandler(new Handler(heard, "2"));
        var pose = new TrackablePose(new Vector3(0, 0, 0.5f), Quaternion.Identity);

        _tracker.SetStatus("harbour", TrackableStatus.DETECTED, pose);
        // No pose is given here, and the one set with DETECTED stays, as the Pose assertion below
        // shows.
        _tracker.SetStatus("harbour", TrackableStatus.TRACKED);
        // The status does not change, so no handler is called.
        _tracker.SetStatus("harbour", TrackableStatus.TRACKED);
        // Stopping drops the trackable to NO_POSE and tells both handlers, but the dataset stays
        // active, so the next SetStatus still finds "harbour" and reports NO_POSE->TRACKED.
        objects.Stop();
        _tracker.SetStatus("harbour", TrackableStatus.TRACKED);
        // With the first handler gone, only "2" hears the loss that deactivation causes.
        Assert.True(d.Trackables[0].UnregisterHandler(first));
        objects.DeactivateDataSet(d);

        Assert.Equal([
            "1 NO_POSE->DETECTED", "2 NO_POSE->DETECTED", "1 DETECTED->TRACKED", "2 DETECTED->TRACKED",
            "1 TRACKED->NO_POSE", "2 TRACKED->NO_POSE", "1 NO_POSE->TRACKED", "2 NO_POSE->TRACKED", "2 TRACKED->NO_POSE"], heard);
        Assert.Equal(pose, d.Trackables[0].Pose);
        // With its dataset inactive the name matches no trackable, and SetStatus answers false.
        Assert.False(_tracker.SetStatus("harbour", TrackableStatus.TRACKED));
    }

    [Fact]
    public void CameraAndHints_AnswerAsTold_AndAreRecorded()
    {
        // Refusals are set up by value: a mode or hint in these sets is answered false, others
        // true.
        _tracker.CameraDevice.RefusedFocusModes.Add(FocusMode.ContinuousAuto);
        _tracker.RefusedHints.Add(TrackerHint.MaxSimultaneousImageTargets);
        _tracker.CameraDevice.SelectedVideoMode = new VideoMode(CameraPixelFormat.Nv21, 640, 480, 0f);

        Assert.False(_tracker.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.True(_tracker.CameraDevice.SetFocusMode(FocusMode.TriggerAuto));
        Assert.True(_tracker.SetHint(TrackerHint.FetchDeviceCalibrationAsync, 0));
        Assert.False(_tracker.SetHint(TrackerHint.MaxSimultaneousImageTargets, 4));

        Assert.Equal([
            "SetFocusMode ContinuousAuto -> false", "SetFocusMode TriggerAuto -> true",
            "SetHint FetchDeviceCalibrationAsync 0 -> true", "SetHint MaxSimultaneousImageTargets 4 -> false"], _tracker.Calls);
        // The refused ContinuousAuto came first and did not become the current mode; only an
        // accepted one does.
        Assert.Equal(FocusMode.TriggerAuto, _tracker.CameraDevice.CurrentFocusMode);
        var mode = _tracker.CameraDevice.SelectedVideoMode;
        Assert.Equal((4, 640, 480, 0f), (mode.PixelFormatCode, mode.Width, mode.Height, mode.FrameRate));
    }

    /// <summary>
    /// The name in front of each entry shows which handler was called, and the shared list shows in
    /// what order.
    /// </summary>
    private sealed class Handler(List<string> heard, string name) : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status) => heard.Add($"{name} {previous}->{status}");
    }
}
