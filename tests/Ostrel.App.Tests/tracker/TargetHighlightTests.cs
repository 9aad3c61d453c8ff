/*
 * Drives TargetHighlight through reported tracker statuses and checks what it shows, where it is
 * drawn and which events it leaves alone. xUnit makes a new instance for each test case, so the
 * constructor gives each one its own world, camera and active dataset holding a single print,
 * city_poster. A test then calls Print to build the print's object and Report to set a status and
 * run one frame, and reads the highlight after that. Statuses are set by name, so the name in the
 * dataset, on the trackable and in Report must stay the same.
 */
using System.Numerics;
using Ostrel.App.Experiences;
using Ostrel.App.Tracker;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;
using static Ostrel.Platform.Tracker.TrackableStatus;

namespace Ostrel.App.Tests.Tracker;

public sealed class TargetHighlightTests : IDisposable
{
    /// <summary>
    /// Metres, an A4 sheet; the dataset, the projected corners and the limits for the name all use
    /// these two values.
    /// </summary>
    private const float Width = 0.21f, Height = 0.297f;
    private static readonly Vector2 Screen = new(1080, 1920);

    private readonly TrackerWorld _w = new();
    private readonly SceneObject _arCamera;

    public TargetHighlightTests()
    {
        _arCamera = _w.World.Object("AR Camera");
        // Ten metres back from the origin, so camera space and world space differ and a highlight
        // placed without regard to the camera would miss the expected pixels.
        _arCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        _arCamera.AddComponent<Camera>();
        _arCamera.AddComponent<TrackerCamera>();
        _w.Engine.Tracker.Initialize();
        var d = _w.Engine.Tracker.ObjectTracker.CreateDataSet();
        Assert.True(d.Load(Path.GetFullPath(WriteDataset())));
        Assert.True(_w.Engine.Tracker.ObjectTracker.ActivateDataSet(d));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The edit finds the size as the text "0.21 0.21" and makes it "0.21 0.297", so it depends on
    /// the XML holding both numbers in the format that string interpolation gives here.
    /// </summary>
    private string WriteDataset()
    {
        string folder = Path.Combine(_w.Root, "set");
        var xml = TrackerWorld.WriteDataset(folder, "city", ("city_poster", Width));
        // The helper writes square prints: make this one A4.
        File.WriteAllText(xml, File.ReadAllText(xml).Replace($"{Width} {Width}", $"{Width} {Height}"));
        return xml;
    }

    /// <summary>The print's object as a package makes it: trackable, a trackable handler, the highlight.</summary>
    private TargetHighlight Print(bool withHandler = false)
    {
        var o = _w.World.Object("city_poster");
        o.AddComponent<TrackableTarget>(t => t.trackable_name = "city_poster");
        if (withHandler)
        {
            var container = _w.World.Object("experience_container", o);
            o.AddComponent<SimpleTrackableEventHandler>(h => h.experience_container = container);
        }
        var highlight = o.AddComponent<TargetHighlight>();
        // Runs one frame with the components in place before a test reports any status.
        _w.World.Step();
        return highlight;
    }

    /// <summary>0.45 m ahead of the camera, slightly turned, face to it: as a phone above a print sees it.</summary>
    private static readonly TrackablePose Seen = new(new Vector3(0.03f, -0.02f, 0.45f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 + 0.15f));

    /// <summary>
    /// The status is only set on the tracker; the frame that follows lets the components react, so
    /// assertions belong after this call. The pose is the same for each status.
    /// </summary>
    private void Report(TrackableStatus status)
    {
        _w.Tracker.SetStatus("city_poster", status, Seen);
        _w.World.Step();
    }

    public static TheoryData<TrackableStatus, bool, string> Looks => new()
    {
        { NO_POSE, false, "" },
        { DETECTED, true, "tracked" },
        { TRACKED, true, "tracked" },
        { EXTENDED_TRACKED, true, "extended" },
        { LIMITED, true, "limited" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Highlight_IsShownWhileThePrintHasAPose_InTheColourOfHowWellItIsSeen(TrackableStatus status, bool shown, string look)
    {
        var highlight = Print();
        // Starts from a tracked print, so the NO_POSE case has to hide a highlight that was up
        // rather than find one that never appeared.
        Report(TRACKED);
        Report(status);

        Assert.Equal(shown, highlight.IsShown);
        // A hidden outline has no colour worth checking, and the empty look would otherwise fall
        // through to the limited colour.
        if (!shown) return;
        var expected = look switch { "tracked" => highlight.tracked_color, "extended" => highlight.extended_color, _ => highlight.limited_color };
        Assert.Equal(expected, highlight.OutlineColor);
    }

    [Fact]
    public void PrintFoundByTheTracker_HasItsOutlineOnItsEdges_AndItsNameOnIt_WhereTheCameraImageShowsIt()
    {
        var highlight = Print();
        Report(DETECTED);
        Report(TRACKED);

        var camera = _arCamera.GetComponent<Camera>()!;
        var outline = highlight.Outline!;
        var world = outline.Transform.LocalToWorld;
        // Relies on the mesh's first four vertices being the outer corners, in the same order as
        // the print array below: (-,-), (+,-), (+,+), (-,+) in X and Z.
        var corners = outline.mesh!.Vertices.Take(4).Select(v => Vector3.Transform(v, world)).ToArray();
        // Where the print's corners show in the camera image, by the image's own projection (42° across its
        // height, the portrait screen cutting its sides), against where the outline's corners are drawn.
        float tan = MathF.Tan(21 * MathF.PI / 180);
        var print = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) };
        for (int i = 0; i < 4; i++)
        {
            // Scales the unit corners to half the sheet, 0.105 by 0.1485 m, and lifts them half a
            // millimetre off the paper, the height at which the outline is expected.
            var c = Seen.ToCamera(print[i] * new Vector3(Width / 2, 0, Height / 2) + new Vector3(0, 0.0005f, 0));
            // Both axes scale by half the screen height, which keeps pixels square. With tan about
            // 0.384, a point with X/Z = 0.1 lands about 250 pixels right of centre, at X = 790.
            var inImage = new Vector2(Screen.X / 2 + c.X / c.Z / tan * Screen.Y / 2, Screen.Y / 2 + c.Y / c.Z / tan * Screen.Y / 2);
            var drawn = camera.WorldToScreenPoint(corners[i], Screen);
            Assert.True(Vector2.Distance(inImage, new Vector2(drawn.X, drawn.Y)) < 0.5f, $"corner {i}: image {inImage}, drawn {drawn}");
        }
        // Vertex 4 is the inner corner next to vertex 0, so their X difference is the width of the
        // rim, expected between 3 and 10 mm.
        float rim = outline.mesh.Vertices[4].X - outline.mesh.Vertices[0].X;
        Assert.True(rim > 0.003f && rim < 0.01f, $"outline {rim} m wide");

        var name = highlight.Highlight!.GetComponentInChildren<TextMesh>()!;
        Assert.Equal("city_poster", name.text);
        Assert.True(name.IsActiveAndEnabled);
        // In the print's frame, as drawn (through the objects' matrices).
        Matrix4x4.Invert(highlight.Transform.LocalToWorld, out var toPrint);
        // System.Numerics multiplies row vectors, so the left matrix applies first: text to world,
        // then world to print.
        var onPrint = name.Transform.LocalToWorld * toPrint;
        var at = Vector3.Transform(Vector3.Zero, onPrint);
        // Centred to a tenth of a millimetre, and in the bottom quarter of the sheet, with Z
        // between -0.1485 and -0.074.
        Assert.True(MathF.Abs(at.X) < 1e-4f && at.Z < -Height / 4 && at.Z > -Height / 2, $"name at {at} on the print");
        // The text reads along the print's width, upright to its top edge, facing out of the printed side.
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitX, onPrint), Vector3.UnitX) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitY, onPrint), Vector3.UnitZ) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.TransformNormal(-Vector3.UnitZ, onPrint), Vector3.UnitY) < 1e-4f);
        Assert.True(name.maxWidth > 0 && name.maxWidth < Width);
    }

    [Fact]
    public void BesideATrackableHandler_TheHighlightFollowsTheTrackersStatus_NotTheHandlersFoundAndLost()
    {
        var highlight = Print(withHandler: true);
        var heard = _w.Listen(["target_tracked", "target_lost"]);
        Report(TRACKED);
        Report(LIMITED);
        // Read now, because the later reports change both values.
        var limited = (highlight.IsShown, highlight.Outline!.IsActiveAndEnabled);
        Report(TRACKED);
        Report(NO_POSE);

        Assert.Equal((true, true), limited);
        Assert.False(highlight.IsShown);
        // There is no target_lost between the two target_tracked, and the highlight was still up
        // at LIMITED.
        Assert.Equal(["target_tracked city_poster", "target_tracked city_poster", "target_lost city_poster"], heard);
    }
}
