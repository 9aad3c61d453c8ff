using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.UI;

namespace Ostrel.Desktop.Tests.Rendering;

/// <summary>The window draws a frame only when it would look different: what counts as a change.</summary>
public class FrameSkippingTests : IDisposable
{
    private const string Scene = """
        {
          "name": "still",
          "objects": [
            { "name": "Main", "tag": "MainCamera", "position": [0, 0, -2], "components": [
                { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#000000" } ] },
            { "name": "Group", "children": [
              { "name": "Quad", "components": [
                  { "type": "MeshRenderer", "mesh": "quad", "materials": [ { "shader": "Unlit", "color": "#FF0000" } ] } ] } ] },
            { "name": "Canvas", "layer": 5, "components": [ { "type": "Canvas", "referenceResolution": [1080, 1920] } ],
              "children": [
                { "name": "Panel", "components": [ { "type": "UIRect", "sizeDelta": [400, 200] }, { "type": "Image", "color": "#2EC4B6" } ] },
                { "name": "Label", "components": [ { "type": "UIRect", "sizeDelta": [400, 100] }, { "type": "TextLabel", "text": "A" } ] }
              ] }
          ]
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-still-").FullName;
    private readonly Engine _engine;
    private readonly ManualClock _clock;

    public FrameSkippingTests()
    {
        string scene = Path.Combine(_dir, "still.json");
        File.WriteAllText(scene, Scene);
        _engine = Viewer.CreateEngine(ViewerOptions.Parse(["--headless", "--run-seconds", "1", "--scene", scene, "--data", Path.Combine(_dir, "data")]));
        _clock = (ManualClock)_engine.Time.Clock;
        var load = _engine.Scenes.LoadSceneAsync(0);
        Steps(3);
        Assert.True(load.Succeeded, load.Error);
    }

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) { _clock.Advance(1 / 30.0); _engine.Step(); }
    }

    /// <summary>An object by its path from a root, e.g. "Group/Quad".</summary>
    private SceneObject Object(string path)
    {
        string[] parts = path.Split('/', 2);
        var root = _engine.Scenes.ActiveScene.GetRootObjects().First(o => o.Name == parts[0]);
        return parts.Length == 1 ? root : root.Find(parts[1]) ?? throw new InvalidOperationException(path);
    }

    public static TheoryData<string, Action<FrameSkippingTests>> Changes => new()
    {
        { "text", t => t._engine.FindFirst<TextLabel>()!.text = "B" },
        { "fade", t => { var i = t._engine.FindFirst<Image>()!; i.color = i.color with { A = 0.5f }; } },
        { "fill", t => t._engine.FindFirst<Image>()!.fillAmount = 0.5f },
        { "size", t => t._engine.FindFirst<UIRect>()!.sizeDelta = new Vector2(401, 200) },
        { "parent moved", t => t.Object("Group").Transform.LocalPosition = new Vector3(0, 0.01f, 0) },
        { "turned", t => t.Object("Group/Quad").Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f) },
        { "hidden", t => t.Object("Canvas/Label").SetActive(false) },
        { "disabled", t => t._engine.FindFirst<MeshRenderer>()!.Enabled = false },
        { "material colour in place", t => t._engine.FindFirst<MeshRenderer>()!.materials[0].color = new Color(0, 1, 0) },
        { "camera background", t => t._engine.FindFirst<Camera>()!.backgroundColor = new Color(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeOfWhatIsShown_ChangesTheFingerprint_AndStepsWithoutOneDoNot(string change, Action<FrameSkippingTests> make)
    {
        var fingerprint = new SceneFingerprint();
        int before = fingerprint.Of(_engine);
        Steps(5);
        Assert.Equal(before, fingerprint.Of(_engine));

        make(this);
        Steps(1);
        Assert.True(before != fingerprint.Of(_engine), $"{change}: same fingerprint");
    }

    public static TheoryData<string, int, bool, double, bool> Gates => new()
    {
        { "same look", 1, false, 0.5, false },
        { "new look", 2, false, 0.5, true },
        { "forced (a shot, input, a resize)", 1, true, 0.5, true },
        { "a second since the last draw", 1, false, DrawGate.RefreshSeconds, true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void TheGate_DrawsWhatChanged_WhatIsForced_AndOnceASecond(string why, int look, bool forced, double later, bool due)
    {
        var gate = new DrawGate();
        Assert.True(gate.Due(1, forced: false, now: 10), "the first frame is drawn");
        gate.Drawn(1, 10);
        Assert.True(due == gate.Due(look, forced, 10 + later), why);
    }
}
