/*
 * Checks what each NetworkCondition does to calls, downloads, listeners and the reachability an
 * engine reports. Device prepares a 300 000-byte bundle and sets the condition, and Start turns a
 * Call value into the matching request so that one theory can cover many kinds. Tests on stalled
 * or slow networks await UntilWaiting first, which tells them that the call is held at the network
 * and has not merely failed to start. Time is the fixture's and moves only through Advance.
 */
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class NetworkTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public enum Call { SignIn, SetValue, SetRawJson, UpdateChildren, Metadata, Download, Fetch }

    /// <summary>
    /// The token reaches each kind of request, which the cancellation theory depends on. The
    /// download writes to one fixed path under the fixture's root.
    /// </summary>
    private Task Start(EmbeddedCloud cloud, Call call, CancellationToken ct = default) => call switch
    {
        Call.SignIn => cloud.Auth.SignInAnonymouslyAsync(ct),
        Call.SetValue => cloud.Database.Reference("n").SetValueAsync(1, ct),
        Call.SetRawJson => cloud.Database.Reference("n").SetRawJsonValueAsync("{\"a\":1}", ct),
        Call.UpdateChildren => cloud.Database.Reference("n").UpdateChildrenAsync(new Dictionary<string, object?> { ["a"] = 1 }, ct),
        Call.Metadata => cloud.Storage.Reference("bundles/f.bundle").GetMetadataAsync(ct),
        Call.Download => cloud.Storage.Reference("bundles/f.bundle").DownloadToFileAsync(Path.Combine(_fx.Root, "out"), null, ct),
        Call.Fetch => cloud.RemoteConfig.FetchAsync(TimeSpan.Zero, ct),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    private EmbeddedCloud Device(NetworkCondition condition)
    {
        _fx.Admin().UploadFile("bundles/f.bundle", _fx.WriteFile("f", new byte[300_000]));
        var cloud = _fx.Device();
        cloud.Network.Condition = condition;
        return cloud;
    }

    [Theory]
    [InlineData(Call.SignIn)]
    [InlineData(Call.SetValue)]
    [InlineData(Call.SetRawJson)]
    [InlineData(Call.UpdateChildren)]
    [InlineData(Call.Metadata)]
    [InlineData(Call.Download)]
    [InlineData(Call.Fetch)]
    public async Task Offline_FaultsNetworkCallsWithCode19(Call call)
    {
        var cloud = Device(NetworkCondition.Offline);
        var e = await Start(cloud, call).Faults();
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, e.ErrorCode);
        // Pins the number itself as well as the constant, so renumbering the code would fail here.
        Assert.Equal(19, e.ErrorCode);
    }

    [Theory]
    [InlineData(NetworkCondition.Online, InternetReachability.ViaLocalAreaNetwork)]
    [InlineData(NetworkCondition.Offline, InternetReachability.NotReachable)]
    [InlineData(NetworkCondition.Stalled, InternetReachability.ViaLocalAreaNetwork)]
    [InlineData(NetworkCondition.Slow, InternetReachability.ViaLocalAreaNetwork)]
    public void AttachedDevice_ReportsReachabilityOfTheCondition(NetworkCondition condition, InternetReachability expected)
    {
        var cloud = _fx.Device();
        using var engine = new Engine(new ManualClock());
        // Ties the engine to this backend: engine.Cloud then leads to the same services, and the
        // device's reachability follows the network condition. Stalled and Slow still count as
        // reachable, since only Offline reports no connection.
        cloud.AttachTo(engine);

        engine.Cloud.Network.Condition = condition;

        Assert.Equal(expected, engine.Device.InternetReachability);
        Assert.Same(cloud.Database, engine.Cloud.Database);
    }

    [Theory]
    [InlineData(Call.SignIn)]
    [InlineData(Call.SetValue)]
    [InlineData(Call.UpdateChildren)]
    [InlineData(Call.Metadata)]
    [InlineData(Call.Download)]
    [InlineData(Call.Fetch)]
    public async Task Stalled_NeverCompletesButEndsCancelledWhenCancelled(Call call)
    {
        var cloud = Device(NetworkCondition.Stalled);
        using var cts = new CancellationTokenSource();
        var task = Start(cloud, call, cts.Token);
        // Without this, an incomplete task would prove nothing, and the cancellation could come
        // before the call had begun to wait.
        await cloud.UntilWaiting();
        Assert.False(task.IsCompleted);

        cts.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.Bounded());
        // The task has to end in the cancelled state; one that faulted with the same exception
        // would pass the line above but not this one.
        Assert.True(task.IsCanceled);
    }

    /// <summary>
    /// A null code means that the call is to succeed; otherwise it is the error the call must fault
    /// with.
    /// </summary>
    [Theory]
    [InlineData(NetworkCondition.Online, null)]
    [InlineData(NetworkCondition.Offline, CloudErrorCode.NetworkRequestFailed)]
    public async Task Stalled_ThenConditionChanges_TheWaitingCallIsJudgedAgain(NetworkCondition next, int? code)
    {
        var cloud = Device(NetworkCondition.Stalled);
        var task = cloud.Database.Reference("n").SetValueAsync(7);
        await cloud.UntilWaiting();

        // Leaving Stalled wakes the parked call, which is then treated under the new condition:
        // Online lets it finish, Offline faults it.
        cloud.Network.Condition = next;

        if (code is null) await task.Bounded();
        else Assert.Equal(code, (await task.Faults()).ErrorCode);
    }

    [Fact]
    public async Task Stalled_DisposingTheBackend_CancelsWhatWaits()
    {
        var cloud = Device(NetworkCondition.Stalled);
        var task = cloud.Auth.SignInAnonymouslyAsync();
        await cloud.UntilWaiting();

        // No token was passed, so the cancellation can only come from disposing the backend.
        cloud.Dispose();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.Bounded());
    }

    [Fact]
    public async Task Slow_CallCompletesOnlyAfterTheLatency()
    {
        var cloud = Device(NetworkCondition.Slow);
        var task = cloud.Storage.Reference("bundles/f.bundle").GetMetadataAsync();
        // The latency counts from the moment the call begins to wait. Advancing earlier would
        // leave part of the 1.5 s still to run after both steps.
        await cloud.UntilWaiting();

        _fx.Time.Advance(TimeSpan.FromSeconds(1.4));
        Assert.False(task.IsCompleted);
        _fx.Time.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Equal(300_000, (await task.Bounded()).SizeBytes);
    }

    [Fact]
    public async Task Slow_DownloadIsThrottledChunkByChunkWithAReportForEach()
    {
        var cloud = Device(NetworkCondition.Slow);
        var reports = new List<long>();
        var task = cloud.Storage.Reference("bundles/f.bundle").DownloadToFileAsync(Path.Combine(_fx.Root, "out"), p => reports.Add(p.BytesTransferred));

        // 300 000 bytes at 256 KiB/s: the latency, then five 64 KiB chunks of 0.25 s each.
        await cloud.UntilWaiting();
        _fx.Time.Advance(TimeSpan.FromSeconds(1.5));
        for (int chunk = 0; chunk < 5; chunk++)
        {
            // The latency was the first wait, so chunk 0 is the second and chunk 4 the sixth.
            // Awaiting that number keeps the clock from moving before the download has begun to
            // wait for the chunk, which would lose the 0.25 s.
            await cloud.UntilWaiting(started: 2 + chunk);
            Assert.False(task.IsCompleted);
            _fx.Time.Advance(TimeSpan.FromSeconds(0.25));
        }
        await task.Bounded();

        // Reports are running totals. Four full chunks make 262 144 bytes, and the fifth brings
        // the remaining 37 856.
        Assert.Equal(new long[] { 65536, 131072, 196608, 262144, 300_000 }, reports);
    }

    [Fact]
    public async Task Offline_Listeners_GetNothingUntilTheNetworkReturns()
    {
        // Offline is set in the options so that the listener has no online moment in which it
        // could receive the first value.
        var cloud = _fx.Device(options: new EmbeddedCloudOptions { Time = _fx.Time, InitialCondition = NetworkCondition.Offline });
        _fx.Admin().WriteJson("manifest/v1", "{\"a\":1}");
        var seen = new Deliveries();
        cloud.Database.Reference("manifest/v1").ValueChanged += seen.Handler;
        // Replaces the value while the listener waits, so a delivery of 1 would show that an
        // outdated value had been kept for it.
        _fx.Admin().WriteJson("manifest/v1", "{\"a\":2}");

        cloud.Network.Condition = NetworkCondition.Online;

        // The first delivery comes with the network and carries the value current then.
        Assert.Equal("{\"a\":2}", await seen.NextJson());
    }
}
