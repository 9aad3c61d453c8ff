using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.Cloud.Tests.Embedded;

/// <summary>Every completion and notification arrives on another thread, in the engine context of the flow that asked.</summary>
public sealed class CallbackThreadTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public enum Kind { ValueListener, AuthState, TokenChange, WriteCompletion, SignInCompletion, MetadataCompletion, DownloadProgress }

    [Theory]
    [InlineData(Kind.ValueListener)]
    [InlineData(Kind.AuthState)]
    [InlineData(Kind.TokenChange)]
    [InlineData(Kind.WriteCompletion)]
    [InlineData(Kind.SignInCompletion)]
    [InlineData(Kind.MetadataCompletion)]
    [InlineData(Kind.DownloadProgress)]
    public void Callback_RunsOnAnotherThreadWithTheCallersEngine(Kind kind)
    {
        var cloud = _fx.Device();
        _fx.Admin().UploadFile("bundles/f.bundle", _fx.WriteFile("f", new byte[1000]));
        using var engine = new Engine(new ManualClock());
        var destination = Path.Combine(_fx.Root, "out.bundle");

        int callerThread = Environment.CurrentManagedThreadId;
        using var arrived = new ManualResetEventSlim();
        int thread = 0;
        Engine? seenEngine = null;
        void Record()
        {
            if (arrived.IsSet) return;
            thread = Environment.CurrentManagedThreadId;
            seenEngine = Engine.CurrentOrNull;
            arrived.Set();
        }

        // ExecuteSynchronously: a continuation runs on the thread that completes the task, so it shows where that is.
        // Attached to a task that has already completed, it would run here instead, at once: so the call is held
        // at the network until its continuation is on, however the threads are scheduled.
        const TaskContinuationOptions Inline = TaskContinuationOptions.ExecuteSynchronously;
        bool completion = kind is Kind.WriteCompletion or Kind.SignInCompletion or Kind.MetadataCompletion;
        using var held = new ManualResetEventSlim();
        if (completion)
        {
            cloud.Gate().Waiting += held.Set;
            cloud.Gate().Condition = NetworkCondition.Stalled;
        }
        switch (kind)
        {
            case Kind.ValueListener: cloud.Database.Reference("x").ValueChanged += (_, _) => Record(); break;
            case Kind.AuthState: cloud.Auth.StateChanged += (_, _) => Record(); break;
            case Kind.TokenChange: cloud.Auth.TokenChanged += (_, _) => Record(); break;
            case Kind.WriteCompletion: _ = cloud.Database.Reference("x").SetValueAsync(1).ContinueWith(_ => Record(), Inline); break;
            case Kind.SignInCompletion: _ = cloud.Auth.SignInAnonymouslyAsync().ContinueWith(_ => Record(), Inline); break;
            case Kind.MetadataCompletion: _ = cloud.Storage.Reference("bundles/f.bundle").GetMetadataAsync().ContinueWith(_ => Record(), Inline); break;
            case Kind.DownloadProgress: _ = cloud.Storage.Reference("bundles/f.bundle").DownloadToFileAsync(destination, _ => Record()); break;
        }
        if (completion)
        {
            Assert.True(held.Wait(CloudFixture.Bound));
            Assert.False(arrived.IsSet);
            cloud.Gate().Condition = NetworkCondition.Online;
        }
        // This thread blocks here, so a callback run inline, or queued back to it, could not complete the wait.
        Assert.True(arrived.Wait(CloudFixture.Bound));

        Assert.NotEqual(callerThread, thread);
        Assert.Same(engine, seenEngine);
    }

    [Fact]
    public async Task ListenersRegisteredUnderDifferentEngines_EachSeeTheirOwn()
    {
        var cloud = _fx.Device();
        async Task<Engine?> ListenUnder(Engine engine)
        {
            engine.MakeCurrent();
            var seen = new Deliveries();
            cloud.Database.Reference("shared").ValueChanged += seen.Handler;
            return (await seen.Next()).Engine;
        }
        using var e1 = new Engine(new ManualClock());
        using var e2 = new Engine(new ManualClock());
        var seen1 = Task.Run(() => ListenUnder(e1));
        var seen2 = Task.Run(() => ListenUnder(e2));

        Assert.Same(e1, await seen1.Bounded());
        Assert.Same(e2, await seen2.Bounded());
    }
}
