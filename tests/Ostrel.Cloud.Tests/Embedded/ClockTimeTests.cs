/*
 * Runs the embedded backend on a ClockTimeProvider over a ManualClock, so latency, throttling and
 * timers move only when a test moves them. A backend test builds its cloud through Device, starts
 * a call, and uses WaitUntilSettled as the barrier before it asserts. Advance combines the steps
 * for passing time: move the clock, sync the provider, settle. The timer test needs no backend and
 * works on the provider alone.
 */
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.Cloud.Tests.Embedded;

/// <summary>A backend on an engine's manual clock, as a headless host runs it: latencies end when the clock passes
/// them, and "settled" means that what a call set off has run.</summary>
public sealed class ClockTimeTests : IDisposable
{
    private readonly CloudFixture _fx = new();
    private readonly ManualClock _clock = new();
    private readonly ClockTimeProvider _time;

    public ClockTimeTests() => _time = new ClockTimeProvider(_clock);

    public void Dispose() => _fx.Dispose();

    public enum Call { SignIn, SetValue, Metadata, Fetch }

    /// <summary>
    /// The bundle is uploaded first so that a metadata call has an object to find. The condition
    /// goes in through the options, so it is in force from construction and no call can slip
    /// through while the device is online.
    /// </summary>
    private EmbeddedCloud Device(NetworkCondition condition)
    {
        _fx.Admin().UploadFile("bundles/f.bundle", _fx.WriteFile("f", new byte[1000]));
        return _fx.Device(options: new EmbeddedCloudOptions { Time = _time, InitialCondition = condition });
    }

    private static Task Start(EmbeddedCloud cloud, Call call) => call switch
    {
        Call.SignIn => cloud.Auth.SignInAnonymouslyAsync(),
        Call.SetValue => cloud.Database.Reference("n").SetValueAsync(1),
        Call.Metadata => cloud.Storage.Reference("bundles/f.bundle").GetMetadataAsync(),
        Call.Fetch => cloud.RemoteConfig.FetchAsync(TimeSpan.Zero),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    /// <summary>
    /// Moving the clock fires nothing by itself; Sync fires the timers now due, and the wait lets
    /// the work they release finish. Asserting before that wait would race with the backend's
    /// threads.
    /// </summary>
    private void Advance(EmbeddedCloud cloud, double seconds)
    {
        _clock.Advance(seconds);
        _time.Sync();
        Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
    }

    [Theory]
    [InlineData(Call.SignIn)]
    [InlineData(Call.SetValue)]
    [InlineData(Call.Metadata)]
    [InlineData(Call.Fetch)]
    public void Slow_OnTheEngineClock_CallEndsExactlyWhenTheClockPassesTheLatency(Call call)
    {
        var cloud = Device(NetworkCondition.Slow);
        var task = Start(cloud, call);
        // The call must have reached its latency wait before the clock moves, or the 1.5 s would
        // be counted from a later start.
        Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
        Assert.False(task.IsCompleted);

        // 1.4 s stays short of the 1.5 s latency; the 0.1 s that follows reaches it exactly.
        Advance(cloud, 1.4);
        Assert.False(task.IsCompleted);
        Advance(cloud, 0.1);

        // Settled: the call has completed, nothing is left to wait for.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.Message);
    }

    [Fact]
    public void Slow_DownloadOnTheEngineClock_TakesTheLatencyAndTheThrottledTransferInFrameTime()
    {
        _fx.Admin().UploadFile("bundles/big.bundle", _fx.WriteFile("big", new byte[256 * 1024]));
        var cloud = Device(NetworkCondition.Slow);
        var reports = new List<long>();
        var task = cloud.Storage.Reference("bundles/big.bundle").DownloadToFileAsync(Path.Combine(_fx.Root, "out"), p => reports.Add(p.BytesTransferred));

        // 1.5 s of latency, then four 64 KiB chunks of 0.25 s each at 256 KiB/s: 2.5 s in frames of 1/8 s.
        Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
        int frames = 0;
        // The cap of 200 frames ends the loop if the download hangs. The expected count is 1.5 /
        // 0.125 = 12 frames of latency plus 4 × 0.25 / 0.125 = 8 of transfer, 20 in all; 0.125 is
        // exact in binary, so no rounding shifts a frame.
        while (!task.IsCompleted && frames < 200)
        {
            Advance(cloud, 0.125);
            frames++;
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.Message);
        Assert.Equal(20, frames);
        Assert.Equal(new long[] { 65536, 131072, 196608, 262144 }, reports);
    }

    public enum Effect { ListenerDelivery, SynchronousContinuation, AuthStateNotification }

    [Theory]
    [InlineData(Effect.ListenerDelivery)]
    [InlineData(Effect.SynchronousContinuation)]
    [InlineData(Effect.AuthStateNotification)]
    public void Settled_WhatTheCallSetOffHasRun(Effect effect)
    {
        var cloud = Device(NetworkCondition.Online);
        int seen = 0;
        switch (effect)
        {
            case Effect.ListenerDelivery:
                cloud.Database.Reference("n").ValueChanged += (_, e) =>
                {
                    // The first delivery carries the value from before the write, so only the one
                    // that holds 7 is counted.
                    if (e.Snapshot?.RawJson == "7") Interlocked.Increment(ref seen);
                };
                Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
                _ = cloud.Database.Reference("n").SetValueAsync(7);
                break;
            case Effect.SynchronousContinuation:
                // If the call is still running, the continuation runs as part of completing it, so
                // settling has to cover it; if it has already completed, the continuation runs
                // right here. The count is 1 either way.
                _ = cloud.Storage.Reference("bundles/f.bundle").GetMetadataAsync()
                    .ContinueWith(_ => Interlocked.Increment(ref seen), TaskContinuationOptions.ExecuteSynchronously);
                break;
            case Effect.AuthStateNotification:
                cloud.Auth.StateChanged += (_, _) =>
                {
                    // A notification without a signed-in user does not count, so one that comes
                    // from subscribing leaves the count at 0.
                    if (cloud.Auth.CurrentUser is not null) Interlocked.Increment(ref seen);
                };
                Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
                _ = cloud.Auth.SignInAnonymouslyAsync();
                break;
        }

        Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));

        Assert.Equal(1, Volatile.Read(ref seen));
    }

    [Fact]
    public void Stalled_ParkedCallsAreSettled_AndAWokenOneIsNotUntilItHasEnded()
    {
        var cloud = Device(NetworkCondition.Stalled);
        var task = cloud.Auth.SignInAnonymouslyAsync();
        // A call parked by the stalled network counts as settled, so this returns true although
        // the task is still open.
        Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
        Assert.False(task.IsCompleted);

        // The wait below follows at once, so the woken call must already count as unsettled when
        // this setter returns; otherwise the wait could end before the sign-in does.
        cloud.Network.Condition = NetworkCondition.Online;

        Assert.True(cloud.WaitUntilSettled(CloudFixture.Bound));
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Timers_FireInDueOrderOnlyWhenSynced_PeriodicOnesAgain()
    {
        var fired = new List<string>();
        // Due times up to 2 s are 0.5 and 1.5 for the periodic timer and 2.0 for the single one,
        // which gives every, every, late. The periodic timer's next turn, at 2.5, is out of reach.
        using var late = _time.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
        using var every = _time.CreateTimer(_ => fired.Add("every"), null, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1));

        _clock.Advance(2.0);
        Assert.Empty(fired);
        _time.Sync();

        Assert.Equal(["every", "every", "late"], fired);
        Assert.Equal(TimeSpan.FromSeconds(2), _time.GetElapsedTime(0));
    }
}
