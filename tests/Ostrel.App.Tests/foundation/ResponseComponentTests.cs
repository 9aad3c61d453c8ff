/*
 * Checks small components that turn activation, start-up, animation events and direct calls into
 * responses or log entries. A test adds the component to an object in its own world, hooks a
 * callback to Response where it needs one, and then changes the active state, steps the world or
 * calls the component. It compares the recorded calls, log lines or analytics events with the
 * expected ones.
 */
using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests;

public class ResponseComponentTests : IDisposable
{
    private readonly AppWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void EnableAndDisableResponses_FollowEachShowAndHide()
    {
        var got = new List<string>();
        var o = _w.Object("panel");
        // Starting inactive puts both callbacks in place before the first enable, so the list
        // begins with "enable".
        o.SetActive(false);
        o.AddComponent<EnableResponse>().Response.Add(() => got.Add("enable"));
        o.AddComponent<DisableResponse>().Response.Add(() => got.Add("disable"));
        for (int i = 0; i < 2; i++)
        {
            o.SetActive(true);
            o.SetActive(false);
        }
        Assert.Equal(["enable", "disable", "enable", "disable"], got);
    }

    [Fact]
    public void DisableResponseVector_PassesTheWorldPosition()
    {
        var parent = _w.Object("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        var o = _w.Object("o", parent);
        o.Transform.LocalPosition = new Vector3(0, 2, 3);
        Vector3? got = null;
        o.AddComponent<DisableResponseVector>().Response.Add(v => got = v);
        o.SetActive(false);
        // The parent's (1, 0, 0) plus the local (0, 2, 3) gives (1, 2, 3); a local position would
        // lack the 1.
        Assert.Equal(new Vector3(1, 2, 3), got);
    }

    [Fact]
    public void OnStartResponse_InvokesOnceBeforeTheFirstFrame()
    {
        int calls = 0;
        var o = _w.Object("o");
        o.AddComponent<OnStartResponse>().Response.Add(() => calls++);
        Assert.Equal(0, calls);
        _w.Step();
        // Switching the object off and on again must not repeat the start response, unlike
        // EnableResponse.
        o.SetActive(false);
        o.SetActive(true);
        _w.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void OnEditorWakeResponse_WithoutResponse_OnlyWritesItsLine()
    {
        _w.Object("o").AddComponent<OnEditorWakeResponse>();
        // No step is made, so the line must be written while the component is being added, and an
        // empty Response must not fail.
        Assert.Equal([(LogLevel.Information, "Editor AWAKE")], _w.Log.Entries);
    }

    [Fact]
    public void ErrorFilter_HidesTheirLinesButWarningsStillReachAnalytics()
    {
        _w.Engine.Log.FilterLevel = LogLevel.Error;
        var o = _w.Object("o");
        o.AddComponent<OnEditorWakeResponse>();
        var t = o.AddComponent<TestEventListener>();
        t.print();
        t.printString("hello");
        Assert.Empty(_w.Log.Lines);
        // The two warnings come from print and printString. The wake line is plain information and
        // adds no event.
        Assert.Equal(["warning", "warning"], _w.Analytics.Events.Select(e => e.Name));
        Assert.Equal("PRINT", _w.Analytics.Events[0]["print_summery"]);
    }

    [Fact]
    public void AnimationEventListener_SetsTheTriggerAndInvokes()
    {
        var o = _w.Object("o");
        var animator = o.AddComponent<Animator>();
        int calls = 0;
        var l = o.AddComponent<AnimationEventListener>(l => l.animator = animator);
        l.Response.Add(() => calls++);
        l.TriggerEvent("show");
        l.InvokeEvent();
        Assert.True(animator.IsTriggerSet("show"));
        Assert.Equal(1, calls);
    }
}
