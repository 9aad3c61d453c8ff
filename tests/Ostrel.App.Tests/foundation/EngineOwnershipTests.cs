/*
 * Checks that objects and plain classes act on the engine they belong to and not on the current
 * one. Each test starts with two engines on the thread, where _other, made last, is the current
 * one, while components and loggers are made on _w's engine. An effect that went through the
 * current engine would therefore miss the listeners, flags or log lines the tests look at.
 */
using GameEvents;
using Ostrel.App.Foundation;
using Ostrel.App.UI;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.App.Tests;

public class PlainTalker(Engine engine) : CustomBaseClass(engine)
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "Plain";
    public void Warn(object print, params object?[] args) => DebugLogWarning(print, args);
}

/// <summary>
/// Objects reach the engine they belong to, even on a flow whose engine is another one (the engine made last on
/// this thread): only the class-level entry points look at the flow.
/// </summary>
public class EngineOwnershipTests : IDisposable
{
    private readonly AppWorld _w = new();
    /// <summary>
    /// Must stay below _w: field initialisers run in order, and the engine made last becomes
    /// current, which the constructor asserts.
    /// </summary>
    private readonly Engine _other = new(new ManualClock());

    public EngineOwnershipTests() => Assert.Same(_other, Engine.Current);

    public void Dispose()
    {
        _other.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void RotationListenerCreated_SetsTheForceFlagOfItsOwnEngine()
    {
        _w.Object("rotation").AddComponent<RotationListener>(r => r.force_landscape = true);

        Assert.True(RotationListener.isLandscape(_w.Engine, ScreenOrientation.Portrait));
        Assert.False(RotationListener.isLandscape(_other, ScreenOrientation.Portrait));
        // The static flag answers for the current engine, so it changes with each switch.
        _w.Engine.MakeCurrent();
        Assert.True(RotationListener._force_landscape);
        _other.MakeCurrent();
        Assert.False(RotationListener._force_landscape);
    }

    [Fact]
    public void SRaiseOfAnEnginesEventObject_ReachesThatEnginesListeners()
    {
        var got = new List<string>();
        _w.Object("listener").AddComponent<StringGameEventListener>(l => l.event_name = "popup_response").Response.Add(got.Add);
        var raiser = _w.Engine.SharedData.FindOrCreate<BasicEvent>();

        raiser.sRaise("popup_response", "abc_new_okay");

        Assert.Equal(["abc_new_okay"], got);
    }

    [Fact]
    public void PlainClass_LogsIntoTheEngineItWasGiven()
    {
        new PlainTalker(_w.Engine).Warn("cache {0} full", 3);
        Assert.Equal(["!![Plain] cache 3 full"], _w.Log.Lines);
    }
}
