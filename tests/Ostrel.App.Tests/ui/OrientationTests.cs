/*
 * Covers how a screen orientation is judged, announced and applied to a canvas. The first tests
 * call the static check of RotationListener directly and read the engine's log; the next one
 * records the events the listener raises over several frames. The last two follow the effect on
 * CanvasRotator, at its start and through event listeners declared in a scene. A fresh world and
 * an empty event list are made for each test case.
 */
using System.Numerics;
using Ostrel.App.UI;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.ui;

public class OrientationTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly List<string> _events = new();

    public OrientationTests()
    {
        // The handlers are registered before any listener component exists, so its first
        // announcement is recorded too.
        var e = _w.Engine.Events;
        e.Add<string>("device_rotation_change", s => _events.Add("change:" + s));
        e.Add("device_rotation_portrait", () => _events.Add("portrait"));
        e.Add("device_rotation_landscape", () => _events.Add("landscape"));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each row holds the orientation, whether it counts as landscape and whether a warning is
    /// expected. The two values that name no fixed direction count as portrait and are the ones
    /// that warn.
    /// </summary>
    public static TheoryData<ScreenOrientation, bool, bool> Orientations => new()
    {
        { ScreenOrientation.Portrait, false, false },
        { ScreenOrientation.PortraitUpsideDown, false, false },
        { ScreenOrientation.LandscapeLeft, true, false },
        { ScreenOrientation.LandscapeRight, true, false },
        { ScreenOrientation.AutoRotation, false, true },
        { ScreenOrientation.Unknown, false, true },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void IsLandscape_ByOrientation_LogsAndWarnsOnTheUnactionable(ScreenOrientation o, bool landscape, bool warns)
    {
        Assert.Equal(landscape, RotationListener.isLandscape(o));
        Assert.Contains((LogLevel.Information, "isLandscape - " + o), _w.Log.Entries);
        Assert.Equal(warns, _w.Log.Entries.Contains((LogLevel.Warning, "UnActionable Resolution - " + o)));
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.AutoRotation)]
    public void ForceLandscape_MakesEveryOrientationLandscape_AndStillLogs(ScreenOrientation o)
    {
        // The setting works as soon as the component is added, without a frame. With it,
        // AutoRotation counts as landscape and the warning it would otherwise cause is not logged.
        _w.Object("rot").AddComponent<RotationListener>(r => r.force_landscape = true);
        Assert.True(RotationListener.isLandscape(o));
        Assert.Contains("isLandscape - " + o, _w.Log.Lines);
        Assert.DoesNotContain(_w.Log.Lines, l => l.StartsWith("UnActionable"));
    }

    [Fact]
    public void ForceLandscape_BelongsToItsEngine()
    {
        _w.Object("rot").AddComponent<RotationListener>(r => r.force_landscape = true);
        // The static check answers for the current engine. Creating the second world makes its
        // engine current, and no listener there forces landscape, so portrait is judged as usual.
        using (var other = new AppWorld())
            Assert.False(RotationListener.isLandscape(ScreenOrientation.Portrait));
        // The first engine has to be made current again by hand; only then does its forced setting
        // apply once more.
        _w.Engine.MakeCurrent();
        Assert.True(RotationListener.isLandscape(ScreenOrientation.Portrait));
    }

    [Fact]
    public void Listener_AnnouncesTheStart_ThenOnlyChanges()
    {
        var d = _w.Engine.Device;
        _w.Object("rot").AddComponent<RotationListener>();
        _w.Step();
        // The second frame changes nothing and must stay silent, so a repeated announcement would
        // show up in the final comparison.
        _w.Step();
        d.SetScreenSize(1920, 1080);
        _w.Step();
        _w.Step();
        d.DeviceOrientation = DeviceOrientation.FaceUp; // the screen stays; its orientation is announced again
        _w.Step();
        // Three announcements of two events each: the general one with the orientation as text,
        // then the specific one. The device turning face up repeats the landscape pair although
        // the screen has kept its size.
        Assert.Equal(["change:Portrait", "portrait", "change:Landscape", "landscape", "change:Landscape", "landscape"], _events);
        Assert.Contains("Raising device_rotation_landscape", _w.Log.Lines);
    }

    [Theory]
    [InlineData(false, 1080f, 1920f)]
    [InlineData(true, 1920f, 1080f)]
    public void CanvasRotator_AtStart_TakesTheResolutionOfTheOrientation(bool landscape, float x, float y)
    {
        if (landscape) _w.Engine.Device.SetScreenSize(1920, 1080);
        var o = _w.Object("canvas");
        // Starts at an unlikely 1 by 1, so the test can pass only if the rotator itself writes the
        // resolution. Only the portrait size is given; landscape is expected to be the same size
        // with its sides swapped.
        var canvas = o.AddComponent<Canvas>(c => c.referenceResolution = new Vector2(1, 1));
        o.AddComponent<CanvasRotator>(r => { r.canvas_scaler = canvas; r.portrait_reference_resolution = new Vector2(1080, 1920); });
        _w.Step();
        Assert.Equal(new Vector2(x, y), canvas.referenceResolution);
    }

    [Fact]
    public void CanvasRotator_FollowsTheRotationEvents_AndWarnsOnTheOldEntry()
    {
        const string json = """
        { "objects": [
          { "name": "Rotation", "components": [ { "type": "RotationListener" } ] },
          { "name": "Canvas", "components": [
            { "type": "Canvas" },
            { "type": "CanvasRotator", "canvas_scaler": "Canvas", "portrait_reference_resolution": [1080, 1920] },
            { "type": "GameEventListener", "event_name": "device_rotation_landscape",
              "Response": [ { "target": "Canvas", "component": "CanvasRotator", "method": "LandscapeReferenceSwitch" } ] },
            { "type": "GameEventListener", "event_name": "device_rotation_portrait",
              "Response": [ { "target": "Canvas", "component": "CanvasRotator", "method": "PortraitReferenceSwitch" } ] } ] } ] }
        """;
        var scene = _w.Load(json);
        // Root objects come in the order of the JSON, so index 1 is the canvas.
        var canvasObj = scene.GetRootObjects()[1];
        var canvas = canvasObj.GetComponent<Canvas>()!;
        // The scene starts in this frame, before the resize, so the landscape size below has to
        // arrive through the rotation event and its listener.
        _w.Step();
        _w.Engine.Device.SetScreenSize(1920, 1080);
        _w.Step();
        Assert.Equal(new Vector2(1920, 1080), canvas.referenceResolution);

        // Called directly while the screen is still landscape: the text alone decides, the
        // portrait size is back without another frame, and the call leaves a deprecation line in
        // the log.
        canvasObj.GetComponent<CanvasRotator>()!.EventRotationChange("Portrait");
        Assert.Equal(new Vector2(1080, 1920), canvas.referenceResolution);
        Assert.Contains("!![CanvasRotation(Canvas)] EventRotationChange(string) Will be deprecated in the next release", _w.Log.Lines);
    }
}
