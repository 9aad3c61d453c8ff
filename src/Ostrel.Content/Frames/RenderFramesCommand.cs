/*
 * Turns built tracker datasets into synthetic camera footage with known answers. Run checks the
 * options, loads the print images through Images, takes a desk from a file or lays one out from
 * those prints, and picks a camera path from keyframes or from Tour. It then renders one frame per
 * time step, writing each as an image and, if asked, to the video, while collecting pose and print
 * truth in memory. The truth file comes last, so a run that throws midway has not written it. Bad
 * options leave as UsageException and bad input data as CommandFailedException.
 */
using System.Globalization;
using System.IO.Compression;
using OpenCvSharp;
using Ostrel.Content.Commands;
using Ostrel.Desk;
using Ostrel.Platform.Bundles;
using Ostrel.Vision.Truth;

namespace Ostrel.Content.Frames;

/// <summary>
/// Renders the desk's prints, as built into tracker datasets, from a camera moving along a path: numbered PNG
/// frames with their true corners and poses in truth.json, and optionally the same frames as a video file. The
/// camera tracker is measured against these, and the viewer can play them as its camera.
/// </summary>
public sealed class RenderFramesCommand : IContentCommand
{
    public string Name => "render-frames";
    public string Usage => "--out DIR [--content DIR] [--desk FILE] [--look NAME | --path T:x,y,z,yaw,pitch;...] [--seconds N] [--fps F] "
        + "[--size WxH] [--fov DEG] [--blur S] [--noise S] [--gain G] [--ramp R] [--occlude NAME:F] [--video FILE.avi]";
    public string Summary => "renders the desk's prints (from the built datasets under --content, default out/content) as camera frames with "
        + "their true corners; --look tours one print, --path gives keyframes; --video also writes them as a video";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var o = CommandArgs.Parse(args, ["out", "content", "desk", "look", "path", "seconds", "fps", "size", "fov", "blur", "noise", "gain", "ramp", "occlude", "video"]);
        string outFolder = o.Required("out");
        string content = o.Optional("content") ?? Path.Combine("out", "content");
        float fps = Number(o, "fps", 30f, 1f, 120f);
        float fov = Number(o, "fov", PhoneCamera.DefaultVerticalFieldOfView, 10f, 120f);
        var (width, height) = Size(o.Optional("size") ?? "640x480");
        var conditions = new RenderConditions
        {
            Blur = Number(o, "blur", 0f, 0f, 10f),
            Noise = Number(o, "noise", 2f, 0f, 64f),
            Gain = Number(o, "gain", 1f, 0.1f, 4f),
            Ramp = Number(o, "ramp", 0f, 0f, 0.9f),
        };
        // The last colon splits name from fraction, so a name may hold colons itself: "a:b:0.3"
        // hides 0.3 of "a:b". A missing colon (-1) or an empty name (0) is refused, and so is NaN,
        // because it fails both comparisons inside the negated test.
        if (o.Optional("occlude") is { } occlude)
        {
            int colon = occlude.LastIndexOf(':');
            if (colon <= 0 || !float.TryParse(occlude[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float part) || !(part > 0 && part < 1))
                throw new UsageException($"--occlude \"{occlude}\": expected NAME:F with F between 0 and 1");
            conditions = conditions with { Occluded = occlude[..colon], Occlusion = part };
        }

        // Loaded before the desk, since without --desk the layout is made from these names and
        // sizes.
        var images = Images(content);
        DeskModel desk;
        try { desk = o.Optional("desk") is { } deskFile ? DeskDocument.Load(deskFile) : DeskModel.Layout(images.Select(i => (i.Name, i.Size))); }
        catch (DeskFormatException e) { throw new CommandFailedException(e.Message, e); }

        CameraPath path;
        if (o.Optional("path") is { } keys)
        {
            if (o.Optional("look") is not null) throw new UsageException("--look and --path cannot be given together");
            try { path = new CameraPath(keys.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(CameraKeyframe.Parse)); }
            catch (FormatException e) { throw new UsageException(e.Message); }
        }
        else
        {
            // Without --look the tour goes to the desk's first print; a desk with no prints cannot
            // be toured.
            string look = o.Optional("look") ?? desk.Prints.FirstOrDefault()?.Name ?? throw new CommandFailedException("the desk has no prints");
            var print = desk.Find(look) ?? throw new CommandFailedException($"--look {look}: no such print on the desk");
            path = Tour(print, fov);
        }
        // Defaults to the time of the last keyframe, which is 10 seconds for the tour.
        float seconds = Number(o, "seconds", (float)path.Keyframes[^1].Time, 0.1f, 3600f);

        Directory.CreateDirectory(outFolder);
        // Keyed by print name, so names must be unique across the datasets: ToDictionary throws on
        // a repeat.
        var mats = images.ToDictionary(i => i.Name, i => Cv2.ImDecode(i.Png, ImreadModes.Color));
        using var renderer = new DeskFrameRenderer(desk, mats, width, height, fov);
        VideoWriter? video = null;
        if (o.Optional("video") is { } videoPath)
        {
            // The writer is opened at exactly the frame size. OpenCV reports a file it could not
            // open through IsOpened, so this is checked before any frame is rendered.
            video = new VideoWriter(videoPath, FourCC.MJPG, fps, new OpenCvSharp.Size(width, height));
            if (!video.IsOpened()) throw new CommandFailedException($"--video {videoPath}: cannot be written (use a .avi file)");
        }
        var truth = new List<(string, double, CameraPose, IReadOnlyList<PrintTruth>)>();
        // The extra one counts the frame at time zero: 10 seconds at 30 fps gives 301 frames, 0 to
        // 300, the last at exactly 10 seconds.
        int count = (int)Math.Floor(seconds * fps) + 1;
        // The finally closes the video even when a frame fails.
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Computed from the index rather than summed, so rounding errors do not build up
                // over a long run; frame 45 at 30 fps is at 1.5 seconds.
                double time = i / (double)fps;
                var pose = path.Evaluate(time);
                // The seed differs from frame to frame but depends only on the index, so a
                // repeated run passes the same seeds.
                using var frame = renderer.Render(pose, conditions with { Seed = (ulong)i + 1 });
                string name = TruthDocument.FrameName(i);
                Cv2.ImWrite(Path.Combine(outFolder, name), frame.Image);
                video?.Write(frame.Image);
                truth.Add((name, time, pose, frame.Prints));
            }
        }
        finally { video?.Dispose(); }
        using (var file = File.Create(Path.Combine(outFolder, "truth.json")))
            TruthDocument.Write(file, width, height, fov, truth);
        output.WriteLine($"rendered {count} frame(s) of {width}x{height} into {outFolder}, truth in truth.json" +
            (o.Optional("video") is { } v ? $", video {v}" : ""));
        return 0;
    }

    /// <summary>From beside the print onto it, round it at a slant, and away again: about ten seconds.</summary>
    private static CameraPath Tour(DeskPrint print, float fov)
    {
        // The distance at which the longer side spans 45% of the view's height when seen face on;
        // dividing by 360 rather than 180 gives half the view angle in radians. For a side of 0.2
        // and 60 degrees: 0.2 / (0.9 * 0.577) = 0.385, where the view is 0.444 high and 0.2 /
        // 0.444 = 0.45.
        float distance = MathF.Max(print.Size.X, print.Size.Y) / (2f * 0.45f * MathF.Tan(fov * MathF.PI / 360f));
        // A pose looking at the print, or at a point slid along its right axis. Tilt is measured
        // from straight above and azimuth turns round the vertical. The direction has length 1 for
        // any angles, so the camera stays at the same distance from its aim; At(25, 0) gives about
        // (0, 0.91, -0.42).
        CameraPose At(float tilt, float azimuth, float slide = 0f)
        {
            float t = tilt * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
            var aim = print.Center + print.Right * slide;
            var from = aim + new System.Numerics.Vector3(MathF.Sin(t) * MathF.Sin(a), MathF.Cos(t), -MathF.Sin(t) * MathF.Cos(a)) * distance;
            return CameraPose.LookingAt(from, aim);
        }
        float aside = 1.6f * MathF.Max(print.Size.X, print.Size.Y);
        // The pose is the same at 1.5 and 3 seconds, and again at 7.5 and 8.5. Between them the
        // azimuth swings from 60 to -60 degrees at a steeper tilt of 40.
        return new CameraPath()
            .Add(0, At(25, 0, -aside)).Add(1.5, At(25, 0)).Add(3, At(25, 0))
            .Add(4.5, At(40, 60)).Add(5.25, At(40, 0)).Add(6, At(40, -60)).Add(7.5, At(15, 0)).Add(8.5, At(15, 0))
            .Add(10, At(25, 0, aside));
    }

    /// <summary>
    /// Collects the targets of each dataset under the folder, taking their images from the zip
    /// archive that sits beside the xml with the extension .dat.
    /// </summary>
    private static List<(string Name, System.Numerics.Vector2 Size, byte[] Png)> Images(string content)
    {
        if (!Directory.Exists(content)) throw new CommandFailedException($"--content {content}: no such folder (build the content first)");
        var found = new List<(string, System.Numerics.Vector2, byte[])>();
        // Sorted because the file system promises no order, and the order decides the sequence
        // handed to the desk layout.
        foreach (var xml in Directory.EnumerateFiles(content, "*.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try
            {
                var file = TrackerDatasetFile.ParseXml(File.ReadAllText(xml));
                using var dat = ZipFile.OpenRead(Path.ChangeExtension(xml, ".dat"));
                foreach (var t in file.Targets)
                {
                    var entry = dat.GetEntry(t.Image) ?? throw new CommandFailedException($"{xml}: no image {t.Image} in its .dat");
                    using var s = entry.Open();
                    using var m = new MemoryStream();
                    // Copied to memory because the entry cannot be read once the archive is
                    // closed, and decoding happens later in Run.
                    s.CopyTo(m);
                    found.Add((t.Name, t.Size, m.ToArray()));
                }
            }
            catch (Exception e) when (e is BundleFormatException or InvalidDataException or IOException)
            {
                // A missing .dat also ends here, as FileNotFoundException is an IOException, and
                // is reported under the xml's name.
                throw new CommandFailedException($"{xml}: {e.Message}", e);
            }
        }
        if (found.Count == 0) throw new CommandFailedException($"{content}: no tracker datasets (build the content first)");
        return found;
    }

    /// <summary>
    /// Parses with a decimal point whatever the machine's culture. The negated range test also
    /// refuses NaN; the fallback is returned without a range check.
    /// </summary>
    private static float Number(CommandArgs o, string name, float fallback, float min, float max)
    {
        if (o.Optional(name) is not { } text) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= min && v <= max))
            throw new UsageException($"--{name} \"{text}\": expected a number from {min} to {max}");
        return v;
    }

    /// <summary>
    /// Needs exactly two parts around a lower-case x: "640x480" gives (640, 480), while "640X480"
    /// and "640x480x3" are refused.
    /// </summary>
    private static (int, int) Size(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 64 and <= 4096 && h is >= 64 and <= 4096)
            return (w, h);
        throw new UsageException($"--size \"{text}\": expected WxH, each 64 to 4096");
    }
}
