using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ostrel.Cloud.Core;
using Ostrel.Server;

namespace Ostrel.Bench;

/// <summary>A cloud server (or a bare endpoint) on a loopback port, and value-stream subscribers on it.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    public const string Key = "bench-publisher-key-0123456789";

    private readonly WebApplication _app;
    private readonly List<Task> _readers = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly CloudFolder? _bareCloud;
    private TaskCompletionSource _allHeard = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string _expected = "";
    private int _waiting;

    private LoopbackServer(WebApplication app, string folder, CloudFolder? bareCloud)
    {
        _app = app;
        Folder = folder;
        _bareCloud = bareCloud;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2000 }) { BaseAddress = new Uri(address) };
        Http.DefaultRequestHeaders.Add("X-Ostrel-Key", Key);
    }

    public string Folder { get; }
    public HttpClient Http { get; }
    public int Subscribers => _readers.Count;

    /// <summary>The PostgreSQL server the benchmarks may also run on (OSTREL_BENCH_POSTGRES, a connection string).</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("OSTREL_BENCH_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>"sqlite", and "postgres" when a PostgreSQL server is named.</summary>
    public static IEnumerable<string> Engines => Postgres is null ? ["sqlite"] : ["sqlite", "postgres"];

    /// <summary>A fresh database on the engine: null for SQLite (in the folder), else a new PostgreSQL database.</summary>
    private static string? Database(string engine)
    {
        if (engine != "postgres") return null;
        var name = "ostrel_bench_" + Guid.NewGuid().ToString("N");
        using (var admin = new Npgsql.NpgsqlConnection(Postgres))
        {
            admin.Open();
            using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(Postgres) { Database = name }.ConnectionString;
    }

    /// <summary>The cloud server on a fresh folder.</summary>
    public static async Task<LoopbackServer> CloudAsync(string engine = "sqlite")
    {
        var folder = Directory.CreateTempSubdirectory("ostrel-bench-server-").FullName;
        var builder = Builder();
        var app = CloudServer.Build(builder, new ServerSettings { Folder = folder, PublisherKey = Key, Database = Database(engine) }, TimeProvider.System);
        await app.StartAsync();
        return new LoopbackServer(app, folder, null);
    }

    /// <summary>The peer: a bare endpoint making the same database write, with no access rules and no streams.</summary>
    public static async Task<LoopbackServer> BareAsync(string engine = "sqlite")
    {
        var folder = Directory.CreateTempSubdirectory("ostrel-bench-bare-").FullName;
        var cloud = new CloudFolder(folder, Database(engine));
        var app = Builder().Build();
        app.MapPut("/v1/db/{**path}", async (HttpContext http, string path) =>
        {
            using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
            return Results.Text("{\"change\":" + cloud.WriteJson(path, await reader.ReadToEndAsync()) + "}", "application/json");
        });
        await app.StartAsync();
        return new LoopbackServer(app, folder, cloud);
    }

    private static WebApplicationBuilder Builder()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentConnections = null);
        builder.Logging.ClearProviders();
        return builder;
    }

    /// <summary>Opens value streams of the path, each on its own connection, and waits until each has its first value.</summary>
    public async Task SubscribeAsync(string path, int count)
    {
        var ready = new CountdownEvent(count);
        for (int i = 0; i < count; i++) _readers.Add(Task.Run(() => ReadAsync(path, ready)));
        await Task.Run(() => ready.Wait(TimeSpan.FromSeconds(60)));
        if (ready.CurrentCount > 0) throw new InvalidOperationException($"{ready.CurrentCount} streams did not open");
    }

    private async Task ReadAsync(string path, CountdownEvent ready)
    {
        using var response = await Http.GetAsync("v1/stream/" + path, HttpCompletionOption.ResponseHeadersRead, _stop.Token);
        await using var stream = await response.Content.ReadAsStreamAsync(_stop.Token);
        using var reader = new StreamReader(stream);
        bool first = true;
        try
        {
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
                if (first) { first = false; ready.Signal(); continue; }
                if (line.Contains(Volatile.Read(ref _expected), StringComparison.Ordinal) && Interlocked.Decrement(ref _waiting) == 0)
                    _allHeard.TrySetResult();
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Writes one value and completes when every subscriber has heard it.</summary>
    public async Task WriteAndHearAsync(string path, int n)
    {
        _allHeard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _expected, $"\"n\":{n}}}");
        Volatile.Write(ref _waiting, _readers.Count);
        using var response = await Http.PutAsync("v1/db/" + path, new StringContent($"{{\"n\":{n}}}", Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        await _allHeard.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Writes <paramref name="total"/> values from <paramref name="writers"/> concurrent writers, each to its own child.</summary>
    public async Task WriteManyAsync(string path, int writers, int total)
    {
        int next = 0;
        await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) <= total)
            {
                using var response = await Http.PutAsync($"v1/db/{path}/w{w}",
                    new StringContent($"{{\"n\":{i}}}", Encoding.UTF8, "application/json"));
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"write answered {response.StatusCode}");
            }
        })));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await Task.WhenAll(_readers).WaitAsync(TimeSpan.FromSeconds(10)); } catch (Exception) { }
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _bareCloud?.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One change to 1,000 value streams of its path on loopback: the time until the last subscriber has it. Goal: under 100 ms.</summary>
[MemoryDiagnoser(false)]
public class FanOutBenchmarks
{
    private LoopbackServer _server = null!;
    private int _n;

    [Params(1000)]
    public int Subscribers;

    [ParamsSource(nameof(Engines))]
    public string Engine = "sqlite";

    public static IEnumerable<string> Engines => LoopbackServer.Engines;

    [GlobalSetup]
    public void Setup()
    {
        _server = LoopbackServer.CloudAsync(Engine).GetAwaiter().GetResult();
        _server.SubscribeAsync("fan", Subscribers).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public Task OneChangeToEverySubscriber() => _server.WriteAndHearAsync("fan", ++_n);
}

/// <summary>
/// Sustained writes per second: the cloud server with 100 value streams on the written node's parent, against a bare
/// endpoint making the same database write with no access rules and no streams. Goal: the server at least 0.5x the bare rate.
/// </summary>
public class WriteRateBenchmarks
{
    private const int Writes = 2000;
    private LoopbackServer _server = null!;

    public enum Endpoint { BareEndpoint, CloudServerWith100Streams }

    [Params(Endpoint.BareEndpoint, Endpoint.CloudServerWith100Streams)]
    public Endpoint Target;

    [ParamsSource(nameof(Engines))]
    public string Engine = "sqlite";

    public static IEnumerable<string> Engines => LoopbackServer.Engines;

    [GlobalSetup]
    public void Setup()
    {
        if (Target == Endpoint.BareEndpoint) _server = LoopbackServer.BareAsync(Engine).GetAwaiter().GetResult();
        else
        {
            _server = LoopbackServer.CloudAsync(Engine).GetAwaiter().GetResult();
            _server.SubscribeAsync("rate", 100).GetAwaiter().GetResult();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = Writes)]
    public Task Write() => _server.WriteManyAsync("rate", writers: 16, total: Writes);
}
