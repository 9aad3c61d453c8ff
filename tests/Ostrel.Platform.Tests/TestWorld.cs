/*
 * Runs an engine under test on hand-driven time and journals lifecycle calls. Time moves only
 * through Step, which advances the clock before the engine runs, so the frame sees the new time.
 * Recorders given the same Journal list show the order of calls across components.
 */
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Platform.Tests;

/// <summary>An engine on a manual clock with one loaded scene and a log recorder.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        // Property initialisers run before this body, so Clock and Log already exist.
        Engine = new Engine(Clock);
        Engine.Log.AddSink(Log);
        Scene = Engine.Scenes.CreateScene("test");
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public RecordingLogSink Log { get; } = new();
    public Scene Scene { get; }

    public void Step(double dt = 0.1)
    {
        Clock.Advance(dt);
        Engine.Step();
    }

    public void StepFor(double seconds, double dt = 0.1)
    {
        // Rounded, not cut: 0.3 / 0.1 is just under 3 in doubles, and a plain cast would lose a
        // step.
        int n = (int)Math.Round(seconds / dt);
        for (int i = 0; i < n; i++) Step(dt);
    }

    public SceneObject Object(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Recorder>? OnUpdateDo;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnUpdate()
    {
        Note("update");
        // Runs after the note, so entries the callback causes follow "update".
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
