using Ostrel.App.Runner;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Desktop;

/// <summary>
/// A scripted test run (--test MODE): the development scene with the test runner (Scenes/dev/tester.json) is
/// loaded next to the main scene as soon as that is in, set to play the mode asked for. Its screenshots go to
/// the data folder's OtherAssets/Tests/{mode}/{device}/Screenshots.
/// </summary>
public sealed class ScriptedTest
{
    public const string ScenePath = "Scenes/dev/tester.json";
    /// <summary>Seconds the run goes on after the script's last step, so that its last screen settles in the log.</summary>
    public const double AfterLastStep = 1.0;

    private readonly Engine _engine;
    private readonly TestMode _mode;
    private OstrelTester? _tester;
    private bool _loading;
    private double? _finishedAt;

    private ScriptedTest(Engine engine, TestMode mode)
    {
        _engine = engine;
        _mode = mode;
    }

    /// <summary>Registers the development scene; none when the run plays no script.</summary>
    public static ScriptedTest? Attach(Engine engine, TestMode? mode, string appFolder)
    {
        if (mode is not { } m) return null;
        string path = Path.Combine(appFolder, ScenePath);
        try { engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(File.ReadAllText(path), path)); }
        catch (Exception e) when (e is IOException or SceneLoadException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Test scene '{path}' could not be read: {e.Message}");
            return null;
        }
        return new ScriptedTest(engine, m);
    }

    /// <summary>Called once per frame, after the step: loads the runner once the main scene is in.</summary>
    public void AfterFrame()
    {
        if (!_loading && _engine.Scenes.GetSceneByName("main").IsValid)
        {
            _loading = true;
            var op = _engine.Scenes.LoadSceneAsync("tester");
            // Set before the runner's first frame, which reads it.
            op.Completed += o =>
            {
                _tester = o.Scene.GetRootObjects().Select(r => r.GetComponent<OstrelTester>()).FirstOrDefault(t => t is not null);
                if (_tester is not null) _tester.test_mode = _mode;
            };
        }
        if (_finishedAt is null && _tester is { Finished: true }) _finishedAt = _engine.Time.Time;
    }

    /// <summary>True once the script has played out (and a moment has passed).</summary>
    public bool IsOver => _finishedAt is { } t && _engine.Time.Time >= t + AfterLastStep;
}
