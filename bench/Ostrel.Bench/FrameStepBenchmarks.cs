using BenchmarkDotNet.Attributes;
using Ostrel.Platform.Core;

namespace Ostrel.Bench;

/// <summary>One frame over 1,000 enabled components against a plain loop making the same 1,000 virtual calls.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    public const int Count = 1000;

    public abstract class Ticker : Component
    {
        public abstract void Tick();
    }

    /// <summary>The engine calls its update; the plain loop calls Tick, the same work, on the same objects.</summary>
    public sealed class Spinner : Ticker
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
        public override void Tick() => Ticks++;
    }

    private Engine _engine = null!;
    private ManualClock _clock = null!;
    private Ticker[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _engine = new Engine(_clock);
        _engine.Scenes.CreateScene("bench");
        _plain = new Ticker[Count];
        for (int i = 0; i < Count; i++) _plain[i] = _engine.CreateObject($"o{i}").AddComponent<Spinner>();
        _clock.Advance(0.016);
        _engine.Step(); // first frames done
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var a = _plain;
        for (int i = 0; i < a.Length; i++) a[i].Tick();
    }

    [Benchmark]
    public void EngineFrameStep()
    {
        _clock.Advance(0.016);
        _engine.Step();
    }
}
