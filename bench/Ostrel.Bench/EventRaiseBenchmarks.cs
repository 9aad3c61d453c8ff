/*
 * Two benchmark classes price event delivery in layers: the first goes through BasicEvent and
 * listener components, the second through a bare EventRegistry. Both end in the same Sink handlers
 * and compare the raise with three delegate calls made by hand. Setup connects handlers and
 * delegates once, so only the delivery is timed.
 */
using BenchmarkDotNet.Attributes;
using GameEvents;
using Ostrel.App;
using Ostrel.Platform.Core;
using Ostrel.Platform.Events;

namespace Ostrel.Bench;

/// <summary>
/// A named-event raise reaching three listener components, against calling the same three listeners'
/// handlers through delegates directly: what the bus itself costs.
/// </summary>
[MemoryDiagnoser]
public class EventRaiseBenchmarks
{
    public sealed class Sink
    {
        public int Count;
        /// <summary>
        /// Adding the length gives the handler a small visible effect: "LOADING" adds 7 to each of
        /// the three sinks.
        /// </summary>
        public void Take(string s) => Count += s.Length;
    }

    private const string Key = "status_update";
    private Engine _engine = null!;
    private readonly Sink[] _sinks = [new(), new(), new()];
    private Action<string>[] _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new ManualClock());
        AppTypes.Register(_engine);
        _engine.Scenes.CreateScene("bench");
        var listeners = _sinks.Select(s =>
        {
            var l = _engine.CreateObject("listener").AddComponent<StringGameEventListener>(l => l.event_name = Key);
            l.Response.Add(s.Take);
            return l;
        }).ToArray();
        // These delegates point at the listeners' OnEventRaised and not at Sink.Take, so the
        // baseline also pays for the listener and its Response, and the difference is the bus
        // alone.
        _direct = listeners.Select(l => (Action<string>)l.OnEventRaised).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void ThreeDirectDelegateCalls()
    {
        // Written without a loop, so the baseline is three array reads and three delegate calls.
        _direct[0]("LOADING");
        _direct[1]("LOADING");
        _direct[2]("LOADING");
    }

    [Benchmark]
    public void RaiseToThreeListeners() => BasicEvent.Raise(Key, "LOADING");
}

/// <summary>The registry alone: three plain handlers behind a key, against calling them directly.</summary>
[MemoryDiagnoser]
public class EventRegistryBenchmarks
{
    private readonly EventRaiseBenchmarks.Sink[] _sinks = [new(), new(), new()];
    private readonly EventRegistry _registry = new();
    private Action<string>[] _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The handlers go in directly with no component between, so the baseline delegates are
        // bound to Take itself.
        foreach (var s in _sinks) _registry.Add<string>("status_update", s.Take);
        _direct = _sinks.Select(s => (Action<string>)s.Take).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void ThreeDirectDelegateCalls()
    {
        _direct[0]("LOADING");
        _direct[1]("LOADING");
        _direct[2]("LOADING");
    }

    [Benchmark]
    public void BroadcastToThreeHandlers() => _registry.Broadcast("status_update", "LOADING");
}
