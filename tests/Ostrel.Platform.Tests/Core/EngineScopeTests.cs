using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
namespace Ostrel.Platform.Tests;

/// <summary>Alone, so that the engine made here can be the only one alive in the process.</summary>
[CollectionDefinition(nameof(EngineScopeCollection), DisableParallelization = true)]
public sealed class EngineScopeCollection;

/// <summary>The ambient engine is the flow's own, never another that happens to be alive; per-engine state sits on the engine.</summary>
[Collection(nameof(EngineScopeCollection))]
public class EngineScopeTests
{
    public enum Flow { OfAnEngineDisposedSince, WithoutAnEngine }

    /// <summary>A flow of its own, started apart from the test's, optionally with an engine made on it.</summary>
    private static (ExecutionContext Context, Engine? Engine) FlowApart(bool withEngine)
    {
        ExecutionContext? context = null;
        Engine? engine = null;
        Task work;
        using (ExecutionContext.SuppressFlow())
            work = Task.Run(() =>
            {
                if (withEngine) engine = new Engine(new ManualClock());
                context = ExecutionContext.Capture();
            });
        work.Wait();
        return (context!, engine);
    }

    [Theory]
    [InlineData(Flow.OfAnEngineDisposedSince)]
    [InlineData(Flow.WithoutAnEngine)]
    public void CallbackOnAFlow_SeesThatFlowsEngine_NotTheOneAliveNow(Flow flow)
    {
        var (context, before) = FlowApart(withEngine: flow == Flow.OfAnEngineDisposedSince);
        before?.Dispose();
        using var alive = new Engine(new ManualClock());

        Engine? seen = alive;
        ExecutionContext.Run(context, _ => seen = Engine.CurrentOrNull, null);

        Assert.Same(before, seen);
        Assert.Same(alive, Engine.CurrentOrNull);
    }

    [Fact]
    public void PerEngineState_IsKeptOnEachEngine()
    {
        using var a = new Engine(new ManualClock());
        using var b = new Engine(new ManualClock());

        Assert.Same(a.Bundles, a.Bundles);
        Assert.NotSame(a.Bundles, b.Bundles);
        Assert.Same(b, b.Bundles.Engine);
        Assert.Same(a.Part(static _ => new List<int>()), a.Part(static _ => new List<int>()));
        Assert.NotSame(a.Part(static _ => new List<int>()), b.Part(static _ => new List<int>()));
    }

    [Fact]
    public void NewEngine_NamesNoRenderingValuesUntilTheRenderingRoomRegistersThem()
    {
        using var engine = new Engine(new ManualClock());
        Assert.False(engine.SceneValues.TryGet(typeof(Material), out _));

        RenderingSceneValues.Register(engine);

        foreach (var kind in new[] { typeof(Texture), typeof(RenderTexture), typeof(Material), typeof(Mesh) })
            Assert.True(engine.SceneValues.TryGet(kind, out _), kind.Name);
    }
}
