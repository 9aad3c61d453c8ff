/*
 * Feeds pointer and wheel input to an engine on a manual clock and checks the events, angles and
 * positions that come out. Press, MoveTo, Release and Drag build gestures from the private Step,
 * which runs one frame each time. Events raised by the gesture handler land in _heard in order of
 * arrival, so sequences can be compared. The dial tests load a scene in which listeners connect
 * pan events to the rotator; others call a component directly or step the world without input.
 */
using System.Numerics;
using Ostrel.App.Experiences;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Experiences;

public sealed class ObjectInteractionTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly AppWorld _w = new();
    private readonly InputSystem _input;
    private readonly List<string> _heard = new();

    public ObjectInteractionTests()
    {
        // 254 dpi: 100 pixels are a centimetre, the recognisers' unit.
        _w.Engine.Device.Dpi = 254f;
        _input = InputSystem.Of(_w.Engine);
        // Events without a payload are recorded as the bare key, the float ones below as key and
        // value, such as "pan_x 30".
        foreach (var key in new[] { "single_tap", "double_tap", "swipe_up", "swipe_down", "swipe_left", "swipe_right", "pan_begin", "pan_end" })
            _w.Engine.Events.Add(key, () => _heard.Add(key));
        foreach (var key in new[] { "pan_x", "pan_y", "scale" })
            _w.Engine.Events.Add<float>(key, v => _heard.Add(key + " " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void Dispose() => _w.Dispose();

    private void Step(double dt = Frame)
    {
        // The clock moves first so that input is processed at the new time, and the engine steps
        // last, so input set before the call takes effect within this frame.
        _w.Clock.Advance(dt);
        _input.Process();
        _w.Engine.Step();
    }

    private void Press(Vector2 at)
    {
        _input.State.SetPointer(at, true);
        Step();
    }

    private void MoveTo(Vector2 at)
    {
        _input.State.MovePointer(at);
        Step();
    }

    private void Release()
    {
        // Reusing the current position makes this a pure button change, with no extra movement for
        // the last pan or swipe.
        _input.State.SetPointer(_input.State.PointerPosition, false);
        Step();
    }

    /// <summary>The mouse as finger: down, moved in equal steps of a frame, up.</summary>
    private void Drag(Vector2 from, Vector2 by, int frames)
    {
        Press(from);
        // Counting from 1 makes the last move land on from + by: with (90, -30) in 3 frames each
        // move is (30, -10). Zero frames leave a press and release in place.
        for (int i = 1; i <= frames; i++) MoveTo(from + by * i / frames);
        Release();
    }

    private GestureHandler Gestures()
    {
        var g = _w.Object("Gestures").AddComponent<GestureHandler>();
        _w.Step(Frame);
        return g;
    }

    // ---- gestures into events ----

    [Fact]
    public void Drag_RaisesPanBegin_ThenEachFramesYAndXMovement_ThenPanEnd()
    {
        Gestures();

        Drag(new Vector2(500, 500), new Vector2(90, -30), 3);

        // Vertical comes before horizontal in a frame, and no movement is lost at the start: the
        // three pairs add up to the whole (90, -30). The filter leaves out other events the drag
        // may raise.
        Assert.Equal(["pan_begin", "pan_y -10", "pan_x 30", "pan_y -10", "pan_x 30", "pan_y -10", "pan_x 30", "pan_end"],
            _heard.Where(e => e.StartsWith("pan", StringComparison.Ordinal)));
    }

    [Fact]
    public void DoubleClick_RaisesDoubleTapOnly_AndAClickAloneASingleTapOnceTheDoubleHasFailed()
    {
        Gestures();
        var at = new Vector2(500, 500);

        Press(at); Release(); Press(at); Release();
        // Sixty frames are one second. The wait matters because a single tap is raised only once
        // the double tap has failed; read earlier, a stray or missing tap would go unnoticed.
        for (int i = 0; i < 60; i++) Step();
        var afterDouble = _heard.ToArray();
        _heard.Clear();
        Press(at); Release();
        for (int i = 0; i < 60; i++) Step();

        Assert.Equal(["double_tap"], afterDouble);
        Assert.Equal(["single_tap"], _heard);
    }

    /// <summary>
    /// 201 against 100 is more than twice and gives a key, 200 against 100 does not; the sign of
    /// the larger velocity picks the direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, "swipe_up")]
    [InlineData(0f, -300f, "swipe_down")]
    [InlineData(300f, 0f, "swipe_right")]
    [InlineData(-300f, 0f, "swipe_left")]
    [InlineData(100f, 201f, "swipe_up")]
    [InlineData(100f, 200f, null)]   // exactly twice: strict, so diagonal
    [InlineData(-200f, 100f, null)]
    public void SwipeDirection_NeedsOneVelocityStrictlyOverTwiceTheOther(float vx, float vy, string? key) =>
        Assert.Equal(key, new GestureHandler().SwipeKey(vx, vy));

    [Fact]
    public void Flick_RaisesItsSwipeKey()
    {
        Gestures();

        Drag(new Vector2(500, 500), new Vector2(0, 300), 3);
        // Half a second of idle frames leaves time for the swipe to be reported after the release.
        for (int i = 0; i < 30; i++) Step();

        Assert.Contains("swipe_up", _heard);
    }

    [Fact]
    public void WheelPinch_RaisesScaleWithTheMultiplier()
    {
        Gestures();
        _input.State.MovePointer(new Vector2(500, 500));

        _input.State.AddWheel(1);
        Step();

        Assert.Contains("scale 1.1", _heard);
    }

    [Theory]
    [InlineData("PassThroughPanel", false)]
    [InlineData("NoPassPanel", true)]
    [InlineData("Panel", null)]
    public void CaptureRule_ByTheNameOfTheTouchedUiObject(string name, bool? captured) =>
        Assert.Equal(captured, GestureHandler.CaptureGestureTouch(new SceneObject(_w.Engine, name)));

    [Fact]
    public void DragStartingOnANoPassButton_RaisesNoPan_OnAPassThroughOneItDoes()
    {
        Gestures();
        var canvas = _w.Object("Canvas").AddComponent<Canvas>();
        // With anchors and pivot at zero a box starts at (x, 0), so the two cover x from 0 to 200
        // and from 400 to 600, and each drag below starts and ends inside one.
        UIRect Box(string name, float x)
        {
            var o = _w.Object(name, canvas.SceneObject);
            o.AddComponent<Image>(i => i.raycastTarget = true);
            return o.AddComponent<UIRect>(r => { r.anchorMin = r.anchorMax = Vector2.Zero; r.pivot = Vector2.Zero; r.anchoredPosition = new Vector2(x, 0); r.sizeDelta = new Vector2(200, 200); });
        }
        Box("NoPassPanel", 0);
        Box("PassThroughPanel", 400);
        Step();

        Drag(new Vector2(100, 100), new Vector2(50, 0), 2);
        // Read before the second drag, since _heard keeps growing and will hold a pan_begin
        // afterwards.
        bool blocked = !_heard.Contains("pan_begin");
        Drag(new Vector2(500, 100), new Vector2(50, 0), 2);

        Assert.True(blocked);
        Assert.Contains("pan_begin", _heard);
    }

    // ---- turning ----

    private (DissappearingRotator Rotator, SceneObject Arrow) Rotator(bool snap = true, float damp = 0.5f, float threshold = 1f)
    {
        // Listeners bring pan_x, pan_begin and pan_end to the rotator; pan_y has none and turns
        // nothing. The multiplier of 0.1 makes a pan of 60 pixels a turn of -6 degrees.
        var scene = _w.Load("""
            { "objects": [
              { "name": "Gestures", "components": [ { "type": "GestureHandler" } ] },
              { "name": "Pivot", "children": [ { "name": "Arrow" } ] },
              { "name": "Rotator", "components": [
                { "type": "DissappearingRotator", "objects_to_rotate": [ "Pivot/Arrow" ], "pivot": "Pivot", "arrow_head": "Pivot/Arrow",
                  "local_axis": [0, 1, 0], "multiplier": 0.1, "DISTANCE_THRESHHOLD": 1, "snap_on": true, "inertia_damp": 0.5, "hide_delay": 2,
                  "animator": "Rotator" },
                { "type": "Animator" },
                { "type": "FloatGameEventListener", "event_name": "pan_x", "Response": [ { "target": "Rotator", "component": "DissappearingRotator", "method": "PanRotater" } ] },
                { "type": "GameEventListener", "event_name": "pan_begin", "Response": [ { "target": "Rotator", "component": "DissappearingRotator", "method": "EventPanBegin" } ] },
                { "type": "GameEventListener", "event_name": "pan_end", "Response": [ { "target": "Rotator", "component": "DissappearingRotator", "method": "EventPanEnd" } ] } ] } ] }
            """);
        var rotator = scene.Find("Rotator")!.GetComponent<DissappearingRotator>()!;
        rotator.snap_on = snap;
        rotator.inertia_damp = damp;
        rotator.DISTANCE_THRESHHOLD = threshold;
        _w.Step(Frame);
        return (rotator, scene.Find("Pivot/Arrow")!);
    }

    /// <summary>The arrow's angle about the pivot's up, from the pivot's right, in degrees.</summary>
    private static double AngleOf(SceneObject arrow) => DissappearingRotator.SignedAngle(Vector3.UnitX, arrow.Transform.Right, Vector3.UnitY);

    private int Snaps => _w.Log.Entries.Count(e => e.Line.Contains("SNAP!!!", StringComparison.Ordinal));

    [Fact]
    public void PanRotate_TurnsEachObjectAroundThePivot_ByMinusMultiplierTimesDistance()
    {
        var pivot = _w.Object("pivot");
        pivot.Transform.LocalPosition = new Vector3(1, 0, 0);
        var a = _w.Object("a");
        a.Transform.LocalPosition = new Vector3(2, 0, 0);
        var b = _w.Object("b");
        b.Transform.LocalPosition = new Vector3(1, 5, 1);
        var turn = _w.Object("turner").AddComponent<PanRotate>(p =>
        {
            p.objects_to_rotate = [a, b];
            p.pivot = pivot;
            p.multiplier = 2;
            p.local_axis = Vector3.UnitY;
        });

        // Seen from the pivot, a goes from (1, 0, 0) to (0, 0, 1) and b from (0, 5, 1) to (-1, 5,
        // 0); adding the pivot gives the positions below.
        turn.PanRotater(45); // -90 degrees about +y: +x goes to +z

        AssertNear(new Vector3(1, 0, 1), a.Transform.Position);
        AssertNear(new Vector3(0, 5, 0), b.Transform.Position);
        AssertNear(Vector3.UnitZ, a.Transform.Right);
    }

    [Fact]
    public void DraggedDial_TurnsWithThePan_KeepsTurningAfterRelease_AndSnapsAtTheEndAndWhenTheTurnDiesOut()
    {
        var (_, arrow) = Rotator();

        // 3 frames of 60 pixels: each frame's -6 degrees, and the inertia on top.
        // -27 after the pan; its end snaps to -30, and the inertia of that frame adds -1.5.
        Drag(new Vector2(500, 500), new Vector2(180, 0), 3);
        // The -27 is three frames of -9: -6 from the pan and -3 from the inertia, which halves 60
        // to 30 in the same frame.
        double atRelease = AngleOf(arrow);
        int snapsAtRelease = Snaps;
        Step();
        Step();
        double coasting = AngleOf(arrow);
        // The distance of 3.75 left here halves to 1.875 and 0.9375, taking the angle from -32.625
        // to about -32.906. There the turn ends, and the second snap goes back to -30.
        for (int i = 0; i < 30; i++) Step();

        Assert.Equal(1, snapsAtRelease);
        Assert.Equal(-31.5, atRelease, 3);
        Assert.Equal(-31.5 - 0.75 - 0.375, coasting, 3);
        Assert.Equal(2, Snaps);
        Assert.Equal(-30, AngleOf(arrow), 3);
    }

    [Fact]
    public void Inertia_DampsTheLastDistanceEveryFrame_UntilBelowTheThreshold()
    {
        var (rotator, arrow) = Rotator(snap: false, damp: 0.5f, threshold: 1f);

        rotator.PanRotater(16); // -1.6 degrees now
        var angles = new List<double> { AngleOf(arrow) };
        // The threshold is tested before damping: 2 is above 1, so it is halved and still turns
        // the arrow by -0.1, while 1 is not, and the angle stays.
        for (int i = 0; i < 6; i++)
        {
            _w.Step(Frame);
            angles.Add(AngleOf(arrow));
        }

        // 16 → 8, 4, 2, 1 (not above the threshold: stops): -1.6 -0.8 -0.4 -0.2 -0.1 = -3.1 degrees.
        double[] expected = [-1.6, -2.4, -2.8, -3.0, -3.1, -3.1, -3.1];
        Assert.Equal(expected.Length, angles.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], angles[i], 3);
    }

    /// <summary>
    /// The angle in steps of 15 is rounded and multiplied back: 8 is 0.53 steps and becomes 15,
    /// 37.5 is 2.5 steps and goes to the even 2, so 30.
    /// </summary>
    [Theory]
    [InlineData(22.5, 30)]   // 1.5 rounds to 2
    [InlineData(37.5, 30)]   // 2.5 rounds to 2
    [InlineData(7, 0)]
    [InlineData(8, 15)]
    [InlineData(-8, -15)]
    [InlineData(-52.5, -60)] // -3.5 rounds to -4
    [InlineData(173, 180)]
    public void Snap_TurnsTheArrowToTheNearest15Degrees_HalvesToEven(double arrowAt, double snapped)
    {
        var (rotator, arrow) = Rotator();
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(arrowAt * Math.PI / 180));

        rotator.EventPanEnd();

        // 180 and -180 are the same direction and the signed angle may come out as either, so only
        // the size is compared there.
        Assert.Equal(snapped, Math.Abs(snapped) == 180 ? Math.Abs(AngleOf(arrow)) : AngleOf(arrow), 3);
        var line = _w.Log.Entries.Single(e => e.Line.Contains("SNAP!!!", StringComparison.Ordinal)).Line;
        Assert.StartsWith("!![DissappearingRotator(Rotator)] SNAP!!! signed_arrow_head_angle - ", line);
        Assert.EndsWith($"Target Angle - {snapped.ToString(System.Globalization.CultureInfo.InvariantCulture)}", line);
    }

    [Fact]
    public void SnapOff_LeavesTheAngle_AndPanRotaterShowsTheDialWithItsHideDelay()
    {
        var (rotator, arrow) = Rotator(snap: false);
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);

        rotator.EventPanEnd();
        var animator = rotator.animator!;
        rotator.PanRotater(0.5f);

        // 0.2 radians are about 11.459 degrees, and the pan of 0.5 takes off 0.05. A snap at the
        // pan end would have moved the arrow to 15 first.
        Assert.Equal(0.2 * 180 / Math.PI - 0.05, AngleOf(arrow), 3);
        Assert.Equal(0, Snaps);
        Assert.True(animator.IsTriggerSet("show"));
        Assert.Equal(0.5f, animator.GetFloat("hide_delay_multiplier"));
    }

    [Fact]
    public void Test_TurnsTheFirstObjectBy10Degrees()
    {
        var (rotator, arrow) = Rotator();

        rotator.test();

        Assert.Equal(10, AngleOf(arrow), 3);
    }

    // ---- boxes and facing ----

    [Fact]
    public void BoxPan_MovesTheBoxUpByMultiplierTimesDistance_XAndZStay()
    {
        var box = _w.Object("box").AddComponent<UIRect>();
        box.Transform.LocalPosition = new Vector3(3, 4, 5);
        var pan = _w.Object("pan").AddComponent<BoxPan>(p => { p.box = box; p.vertical_multiplier = 2; });

        pan.VerticalPan(10);
        pan.VerticalPan(-2.5f);

        // 4 + 20 - 5 = 19: the calls add up, and these values are exact as floats, so plain
        // equality works.
        Assert.Equal(new Vector3(3, 19, 5), box.Transform.LocalPosition);
    }

    private Camera MainCamera(Vector3 at, Quaternion rotation)
    {
        var o = _w.Object("camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void FaceUser_WithInfluenceZero_NeverTurns()
    {
        MainCamera(new Vector3(0, 0, -5), Quaternion.Identity);
        var o = _w.Object("sign");
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        o.Transform.LocalRotation = start;
        o.AddComponent<FaceUser>(f => f.influence = 0);

        for (int i = 0; i < 30; i++) _w.Step(Frame);

        AssertNear(start, o.Transform.Rotation);
    }

    /// <summary>
    /// The sign is at the origin and the camera at (3, 0, 0) looks along -x, so both directions are
    /// -x and either ratio must end there. Two seconds of frames and the wider tolerance allow for
    /// a gradual turn.
    /// </summary>
    [Theory]
    [InlineData(1f)]  // along the camera's forward
    [InlineData(0f)]  // along the line from the camera
    public void FaceUser_WithFullInfluence_TurnsTowardsWhereTheCameraLooks(float ratio)
    {
        var camera = MainCamera(new Vector3(3, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)); // looks along -x
        var o = _w.Object("sign");
        o.AddComponent<FaceUser>(f => f.postion_rotation_ratio = ratio);

        for (int i = 0; i < 120; i++) _w.Step(Frame);

        AssertNear(-Vector3.UnitX, o.Transform.Forward, 1e-3f);
        Assert.NotNull(camera);
    }

    [Fact]
    public void FaceCamera_GivesOnlyTheUserTargetItsStartRotation_OncePerChangeOfTarget()
    {
        var o = _w.Object("model");
        var face = o.AddComponent<FaceCamera>();

        face.EventTargetSetCurrentTarget("harbour");
        var afterOther = o.Transform.Rotation;
        face.EventTargetSetCurrentTarget("UserTarget");
        var afterUser = o.Transform.Rotation;
        // Undone by hand so that a second reaction would show: if the repeated target were handled
        // again, the rotation would be back at 270 degrees.
        o.Transform.LocalRotation = Quaternion.Identity;
        face.EventTargetSetCurrentTarget("UserTarget");

        AssertNear(Quaternion.Identity, afterOther);
        AssertNear(Transform.FromEuler(new Vector3(0, 270, 0)), afterUser);
        AssertNear(Quaternion.Identity, o.Transform.Rotation);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit
    /// lets through a difference of about half a degree.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(Math.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");
}
