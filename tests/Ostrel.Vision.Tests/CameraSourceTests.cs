/*
 * Checks how a camera source option turns into a running tracker. The first two tests cover
 * refusals: CameraStart.Open gives null and one line of text, and CameraStart.Mistake judges the
 * option's form. The third renders ten frames of a known print, writes them to disk as pictures or
 * as a video, and plays them back through the tracker, using the prints and datasets of the shared
 * fixture.
 */
using OpenCvSharp;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Sources;
using Ostrel.Vision.Truth;

namespace Ostrel.Vision.Tests;

/// <summary>Where frames come from: numbered frames in a folder, a video file, a webcam; and the start without a camera.</summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class CameraSourceTests(BuiltTargets built)
{
    /// <summary>
    /// Number 63 is the highest the form check accepts, so this case gets past it and fails only on
    /// opening the device.
    /// </summary>
    [Theory]
    [InlineData("webcam:63", "no camera: webcam 63 cannot be opened; showing the virtual desk")]
    [InlineData("/nonexistent/clip.avi", "camera source \"/nonexistent/clip.avi\": no such file or folder (expected webcam[:N]|FILE|FOLDER); showing the virtual desk")]
    public void Without_frames_the_viewer_is_told_in_one_line_and_keeps_the_desk(string sourceOption, string line)
    {
        Assert.Null(CameraStart.Open(sourceOption, null, out string said));
        Assert.Equal(line, said);
    }

    /// <summary>
    /// A null mistake means the form is good: 0 to 63 pass, 64 does not, and a bare "webcam" needs
    /// no number.
    /// </summary>
    [Theory]
    [InlineData("webcam", null)]
    [InlineData("webcam:2", null)]
    [InlineData("webcam:x", "camera source \"webcam:x\": the webcam number must be 0 to 63")]
    [InlineData("webcam:64", "camera source \"webcam:64\": the webcam number must be 0 to 63")]
    [InlineData("", "camera source: expected webcam[:N]|FILE|FOLDER")]
    public void The_option_is_checked_for_its_shape(string sourceOption, string? mistake) => Assert.Equal(mistake, CameraStart.Mistake(sourceOption));

    [Theory]
    [InlineData("folder")]
    [InlineData("video")]
    public void Rendered_frames_played_from_disk_are_tracked(string kind)
    {
        var print = built.Desk.Find("city_museum")!;
        var pose = ViewPoses.Looking(print, 20f, 45f);
        string folder = Path.Combine(built.Root, "played", kind);
        Directory.CreateDirectory(folder);
        string sourceOption = folder;
        using (var renderer = built.Renderer())
        {
            // For a video the option is changed to the clip's path inside this expression; for
            // pictures it stays the folder.
            VideoWriter? video = kind == "video" ? new VideoWriter(sourceOption = Path.Combine(folder, "clip.avi"), FourCC.MJPG, 30, new Size(640, 480)) : null;
            for (int i = 0; i < 10; i++)
            {
                // The camera slides 0.002 a frame, 0.018 by the tenth, and a new seed changes the
                // noise each time.
                using var f = renderer.Render(pose with { X = pose.X + i * 0.002f }, new RenderConditions { Noise = 2, Seed = (ulong)i + 1 });
                if (video is null) Cv2.ImWrite(Path.Combine(folder, $"frame{i + 1}.png"), f.Image); // numbered from 1, not zero-padded
                else video.Write(f.Image);
            }
            // The writer must be closed before the clip is opened below, or the file may be
            // incomplete.
            video?.Dispose();
        }

        using var tracker = CameraStart.Open(sourceOption, null, out string said);
        Assert.NotNull(tracker);
        Assert.Contains("640x480", said);
        foreach (var path in built.DatasetPaths)
        {
            var d = tracker.ObjectTracker.CreateDataSet();
            Assert.True(d.Load(path), d.LoadError);
            Assert.True(tracker.ObjectTracker.ActivateDataSet(d));
        }
        tracker.ObjectTracker.Start();
        Assert.True(tracker.StartCamera(), tracker.CameraError);
        var statuses = new List<TrackableStatus>();
        var museum = tracker.ObjectTracker.Tracks.Single(t => t.Trackable.Name == "city_museum").Trackable;
        // Engine frames at 60 per second take each camera frame once.
        for (int frame = 0; frame < 18; frame++)
        {
            tracker.Update(frame / 60.0);
            statuses.Add(museum.Status);
        }
        // The updates run from 0 to 17/60 s. At 30 camera frames a second, frames 0 to 8 fall due
        // by then (8/30 = 16/60), which makes nine of the ten written.
        Assert.Equal(9, tracker.FrameNumber);
        Assert.Contains(TrackableStatus.TRACKED, statuses);
        Assert.Equal(640, tracker.CameraDevice.SelectedVideoMode.Width);
    }
}
