using System.Threading.Channels;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests;

/// <summary>A cloud folder and any number of device folders in a temporary directory, with backends opened on them.</summary>
public sealed class CloudFixture : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly List<IDisposable> _open = new();

    public CloudFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostrel-cloud-tests", Guid.NewGuid().ToString("N"));
        CloudPath = Path.Combine(Root, "cloud");
        Directory.CreateDirectory(Root);
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    }

    public string Root { get; }
    public string CloudPath { get; }
    public FakeTimeProvider Time { get; }

    public string DevicePath(string name) => Path.Combine(Root, name);

    /// <summary>A backend for the named device on the shared cloud, on the fixture's manual time.</summary>
    public EmbeddedCloud Device(string name = "device-a", EmbeddedCloudOptions? options = null)
    {
        var cloud = new EmbeddedCloud(DevicePath(name), CloudPath, options ?? new EmbeddedCloudOptions { Time = Time });
        _open.Add(cloud);
        return cloud;
    }

    /// <summary>The cloud side as the content tool sees it.</summary>
    public CloudFolder Admin()
    {
        var folder = new CloudFolder(CloudPath);
        _open.Add(folder);
        return folder;
    }

    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects the deliveries of a value listener, with the thread and engine each arrived on.</summary>
public sealed class Deliveries
{
    private readonly Channel<Delivery> _channel = Channel.CreateUnbounded<Delivery>();

    public void Handler(object? sender, ValueChangedEventArgs args) =>
        _channel.Writer.TryWrite(new Delivery(args, Environment.CurrentManagedThreadId, Ostrel.Platform.Core.Engine.CurrentOrNull));

    public EventHandler<ValueChangedEventArgs> AsHandler() => Handler;

    public async Task<Delivery> Next()
    {
        using var cts = new CancellationTokenSource(CloudFixture.Bound);
        return await _channel.Reader.ReadAsync(cts.Token);
    }

    /// <summary>The next delivery's raw JSON ("null" for a missing node); fails on an error.</summary>
    public async Task<string> NextJson()
    {
        var d = await Next();
        Assert.Null(d.Args.DatabaseError);
        return d.Args.Snapshot!.RawJson ?? "null";
    }

    public bool TryTake(out Delivery delivery) => _channel.Reader.TryRead(out delivery!);
}

public sealed record Delivery(ValueChangedEventArgs Args, int ThreadId, Ostrel.Platform.Core.Engine? Engine);

internal static class TestExtensions
{
    public static NetworkGate Gate(this EmbeddedCloud cloud) => (NetworkGate)cloud.Network;

    /// <summary>Completes once the gate has seen that many waits begin (stalled, or a slow latency or chunk).</summary>
    public static async Task UntilWaiting(this EmbeddedCloud cloud, int started = 1)
    {
        var gate = cloud.Gate();
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnWaiting() { if (gate.WaitsStarted >= started) signal.TrySetResult(); }
        gate.Waiting += OnWaiting;
        try
        {
            OnWaiting();
            await signal.Task.WaitAsync(CloudFixture.Bound);
        }
        finally { gate.Waiting -= OnWaiting; }
    }

    public static async Task<CloudException> Faults(this Task task)
    {
        var e = await Assert.ThrowsAsync<CloudException>(() => task.WaitAsync(CloudFixture.Bound));
        return e;
    }

    public static Task Bounded(this Task task) => task.WaitAsync(CloudFixture.Bound);
    public static Task<T> Bounded<T>(this Task<T> task) => task.WaitAsync(CloudFixture.Bound);
}
