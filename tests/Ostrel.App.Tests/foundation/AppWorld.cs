/*
 * Builds the engine that the tests run on and takes it apart again. Time moves only through the
 * manual clock, either by hand or by Step and StepFor, and what the engine logs or sends as
 * analytics is kept in recorders for the test to read.
 */
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Tests;

/// <summary>An engine on a manual clock with the app's types, one scene, a log and an analytics recorder.</summary>
public sealed class AppWorld : IDisposable
{
    public AppWorld()
    {
        // Property initialisers run before this body, so the clock, log and analytics recorder
        // already exist here.
        Engine = new Engine(Clock);
        AppTypes.Register(Engine);
        Engine.Log.AddSink(Log);
        Engine.Cloud.Analytics = Analytics;
        Scene = Engine.Scenes.CreateScene("main");
        Frames = new FrameStepper(Engine, Clock);
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public RecordingLogSink Log { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public Scene Scene { get; }
    public FrameStepper Frames { get; }

    public void Step(double dt = 0.1) => Frames.Step(dt);

    public void StepFor(double seconds, double dt = 0.1) => Frames.StepFor(seconds, dt);

    public SceneObject Object(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);

    public Scene Load(string json, string path = "scene.json") => Engine.Scenes.LoadScene(SceneDocument.Parse(json, path));

    public void Dispose()
    {
        Frames.Dispose();
        Engine.Dispose();
    }
}
