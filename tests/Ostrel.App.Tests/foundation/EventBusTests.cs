/*
 * Checks how events travel from a raise to the handlers, at three levels. Listener components on
 * an AppWorld record what BasicEvent raises by key; bare EventRegistry objects show the rules for
 * payload kinds, handler identity and separate registries; loaded scenes connect listeners to
 * responses by name. BasicEvent.Raise takes no engine and uses the current one, which here is the
 * engine of _w, made anew for each test.
 */
using GameEvents;
using Ostrel.Platform.Events;

namespace Ostrel.App.Tests;

public class EventBusTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly List<string> _got = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Adds a listener that records name and value, such as "A:1", so the list shows who received
    /// what and in which order.
    /// </summary>
    private StringGameEventListener Text(string name, string key = "status_update")
    {
        var l = _w.Object(name).AddComponent<StringGameEventListener>(l => l.event_name = key);
        l.Response.Add(v => _got.Add($"{name}:{v}"));
        return l;
    }

    [Fact]
    public void RaiseWithoutListeners_DoesNothing()
    {
        BasicEvent.Raise("nobody");
        BasicEvent.Raise("nobody", 1f);
        BasicEvent.Raise("nobody", "x");
        BasicEvent.Raise("nobody", true);
        Assert.Empty(_w.Log.Lines);
    }

    [Fact]
    public void RaiseWithPayloadAndEmptyKey_DeliversNothing()
    {
        // There is a listener on the empty key here, so silence comes from the key and not from a
        // lack of receivers.
        Text("A", key: "");
        BasicEvent.Raise("", "lost");
        Assert.Empty(_got);
    }

    [Fact]
    public void Listeners_ReceiveInTheOrderTheyWereEnabled()
    {
        var b = Text("B");
        Text("A");
        BasicEvent.Raise("status_update", "1");
        // Disabling gives up the place in the order, and enabling joins at the end, so the second
        // raise reaches A first.
        b.Enabled = false;
        b.Enabled = true; // now B is last
        BasicEvent.Raise("status_update", "2");
        Assert.Equal(["B:1", "A:1", "A:2", "B:2"], _got);
    }

    [Fact]
    public void DisabledAndEnabledAgain_ReceivesOnce()
    {
        var a = Text("A");
        // Both ways of going off and on are tried, the object's and the component's; each must
        // remove the old subscription, or x would arrive more than once.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        a.Enabled = false;
        a.Enabled = true;
        BasicEvent.Raise("status_update", "x");
        Assert.Equal(["A:x"], _got);
    }

    [Fact]
    public void Disabling_RemovesOnlyItsOwnHandler()
    {
        var a = Text("A");
        Text("B");
        a.Enabled = false;
        BasicEvent.Raise("status_update", "x");
        Assert.Equal(["B:x"], _got);
    }

    [Fact]
    public void ListenerOnInactiveObject_ReceivesNothing()
    {
        var a = Text("A");
        a.SceneObject.SetActive(false);
        BasicEvent.Raise("status_update", "x");
        Assert.Empty(_got);
        Assert.False(_w.Engine.Events.HasHandlers("status_update")); // the last handler gone: key forgotten
    }

    [Fact]
    public void SRaise_DeliversExactlyAsRaise()
    {
        Text("A", "popup_response");
        // sRaise is an instance method on the shared event object, the form a scene response can
        // call; Raise is static. Both deliver to the same listener.
        var e = _w.Engine.SharedData.FindOrCreate<BasicEvent>();
        e.sRaise("popup_response", "abc_existing_okay");
        BasicEvent.Raise("popup_response", "abc_existing_okay");
        Assert.Equal(["A:abc_existing_okay", "A:abc_existing_okay"], _got);
    }

    [Fact]
    public void EveryPayloadKind_ReachesItsListener()
    {
        var got = new List<object>();
        var o = _w.Object("all");
        o.AddComponent<GameEventListener>(l => { l.event_name = "none"; l.Response.Add(() => got.Add("none")); });
        o.AddComponent<BoolGameEventListener>(l => { l.event_name = "flag"; l.Response.Add(v => got.Add(v)); });
        o.AddComponent<FloatGameEventListener>(l => { l.event_name = "number"; l.Response.Add(v => got.Add(v)); });
        o.AddComponent<StringGameEventListener>(l => { l.event_name = "text"; l.Response.Add(v => got.Add(v)); });
        o.AddComponent<IntGameEventListener>(l => { l.event_name = "int"; l.Response.Add(v => got.Add(v)); });
        BasicEvent.Raise("none");
        BasicEvent.Raise("flag", true);
        BasicEvent.Raise("number", 0.5f);
        BasicEvent.Raise("text", "t");
        // The int goes out through the registry itself, the other kinds through BasicEvent. The
        // list holds objects, so the comparison covers the type of each value as well as the
        // order.
        _w.Engine.Events.Broadcast("int", 3);
        Assert.Equal(["none", true, 0.5f, "t", 3], got);
    }

    /// <summary>
    /// The first Add in a case is legal and fixes the payload kind of its key; the call after it is
    /// the misuse. The last case fails because nothing was ever added under the key.
    /// </summary>
    public static TheoryData<string, Action<EventRegistry>> Misuses => new()
    {
        { "another kind under a used key", r => { r.Add<float>("k", _ => { }); r.Add<string>("k", _ => { }); } },
        { "raise with another kind", r => { r.Add<float>("k", _ => { }); r.Broadcast("k", "text"); } },
        { "raise without payload on a payload key", r => { r.Add<bool>("k", _ => { }); r.Broadcast("k"); } },
        { "remove from a key without handlers", r => r.Remove("k", () => { }) },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void RegistryMisuse_FailsTheOperation(string what, Action<EventRegistry> misuse)
    {
        Assert.NotNull(what);
        Assert.Throws<EventRegistryException>(() => misuse(new EventRegistry()));
    }

    /// <summary>
    /// Each case gets two registries and the list their handlers write to, with handlers added as
    /// in the test below: a writes the bare text, b puts "b:" in front.
    /// </summary>
    public static TheoryData<string, Action<EventRegistry, EventRegistry, List<string>>, string[]> RaisesBetweenTwoRegistries => new()
    {
        // The same key objects raised on two registries in turn: each raise reaches its own registry's handlers.
        { "a, b, a, b", (a, b, _) => { a.Broadcast("status_update", "1"); b.Broadcast("status_update", "2"); a.Broadcast("status_update", "3"); b.Broadcast("status_update", "4"); }, ["1", "b:2", "3", "b:4"] },
        // A raise after a change between two raises of the same key sees the change.
        { "a, remove, a", (a, _, got) => { a.Broadcast("status_update", "1"); a.Remove<string>("status_update", got.Add); a.Broadcast("status_update", "2"); }, ["1"] },
        { "a, add, a", (a, _, got) => { a.Broadcast("status_update", "1"); a.Add<string>("status_update", v => got.Add("a2:" + v)); a.Broadcast("status_update", "2"); }, ["1", "2", "a2:2"] },
        // An empty key is never taken for the last one raised.
        { "a, empty, a", (a, _, _) => { a.Broadcast("status_update", "1"); a.Broadcast("", "2"); a.Broadcast("status_update", "3"); }, ["1", "3"] },
    };

    [Theory]
    [MemberData(nameof(RaisesBetweenTwoRegistries))]
    public void Raise_ReachesOnlyTheRaisingRegistrysCurrentHandlers(string what, Action<EventRegistry, EventRegistry, List<string>> raises,
        string[] expected)
    {
        var got = new List<string>();
        var a = new EventRegistry();
        var b = new EventRegistry();
        a.Add<string>("status_update", got.Add);
        // A handler on the empty key is present on purpose: "empty:2" would appear in the list if
        // an empty key were delivered.
        a.Add<string>("", v => got.Add("empty:" + v));
        b.Add<string>("status_update", v => got.Add("b:" + v));
        raises(a, b, got);
        Assert.True(expected.SequenceEqual(got), $"{what}: {string.Join(", ", got)}");
    }

    [Fact]
    public void HandlerIdentity_IsOwnerAndOperation()
    {
        var r = new EventRegistry();
        var owner = new List<string>();
        r.Add<string>("k", owner.Add);
        // Same method, different list: removing by method alone could take the wrong one. The
        // remaining handler writes to the second list, so owner stays empty and the count is 1.
        r.Add<string>("k", new List<string>().Add);
        r.Remove<string>("k", owner.Add); // a fresh delegate of the same owner and method
        r.Broadcast("k", "x");
        Assert.Empty(owner);
        Assert.Equal(1, r.HandlerCount("k"));
    }

    [Fact]
    public void WiredInScene_ListenerCallsTheResponseWithThePayload()
    {
        // The response has no fixed argument, so printString receives the payload.
        _w.Load("""
        { "objects": [
            { "name": "Status", "components": [
                { "type": "TestEventListener" },
                { "type": "StringGameEventListener", "event_name": "status_update",
                  "Response": [ { "target": "Status", "component": "TestEventListener", "method": "printString" } ] } ] } ] }
        """);
        BasicEvent.Raise("status_update", "LOADING");
        Assert.Equal(["!![TestEventListener(Status)] LOADING"], _w.Log.Lines);
    }

    [Fact]
    public void WiredInScene_ResponseRaisesAnotherEventThroughBasicEvent()
    {
        var scene = _w.Load("""
        { "objects": [
            { "name": "Relay", "components": [
                { "type": "GameEventListener", "event_name": "manifest_ready",
                  "Response": [ { "shared": "BasicEvent", "method": "sRaise", "arg": "get_main_packages" } ] },
                { "type": "StringGameEventListener", "event_name": "relay_text",
                  "Response": [ { "shared": "BasicEvent", "method": "sRaise", "arg": "get_main_packages" } ] } ] } ] }
        """);
        // A valid scene shows that a response with a fixed argument loads under a text listener
        // too; only the listener without a payload is raised below.
        Assert.True(scene.IsValid);
        var seen = new List<string>();
        // The event arrives at a listener without payload, so the fixed argument of the response
        // is taken as the key.
        _w.Object("none").AddComponent<GameEventListener>(l => { l.event_name = "get_main_packages"; l.Response.Add(() => seen.Add("raised")); });
        BasicEvent.Raise("manifest_ready");
        Assert.Equal(["raised"], seen);
    }

    [Fact]
    public void WiredInScene_UnknownSharedType_FailsTheLoad()
    {
        var scene = _w.Load("""
        { "objects": [ { "name": "Relay", "components": [
            { "type": "GameEventListener", "event_name": "x",
              "Response": [ { "shared": "System.IO.File", "method": "Delete", "arg": "/tmp/x" } ] } ] } ] }
        """);
        // An unknown shared name does not throw: the load returns a scene marked invalid and logs
        // the reason.
        Assert.False(scene.IsValid);
        Assert.Contains(_w.Log.Lines, l => l.Contains("unknown shared object type \"System.IO.File\""));
    }
}
