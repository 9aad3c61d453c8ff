using Microsoft.Extensions.Time.Testing;
using Ostrel.Cloud;
using Ostrel.Platform.Cloud;

namespace Ostrel.Server.Tests.Clients;

/// <summary>A server that takes the connection and never answers: each call fails with the network error once its
/// time-out has passed on the backend's time, and not a moment before.</summary>
public sealed class HangingServerTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    private readonly SilentEndpoint _silent = new();
    private readonly Viewers _viewers = new();
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _viewers.Dispose();
        await _silent.DisposeAsync();
    }

    public static TheoryData<string, string> Calls => new()
    {
        // what is called, on which device; the request that hangs
        { "sign-in on a fresh device", "POST /v1/auth/anonymous" },
        { "database write on a returning device", "POST /v1/auth/refresh" },
        { "remote fetch on a returning device", "POST /v1/auth/refresh" },
        { "file metadata on a returning device", "POST /v1/auth/refresh" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Call_ThatGoesUnanswered_FaultsWithCode19_WhenItsTimeOutHasPassed(string call, string hangs)
    {
        string name = "viewer-" + Guid.NewGuid().ToString("N")[..8];
        string? user = null;
        if (call.EndsWith("returning device", StringComparison.Ordinal))
        {
            // Signed in at a server that answered; this run meets one that does not.
            await using var answering = await RunningServer.StartAsync();
            var (first, firstCloud) = _viewers.Open(name, answering.Url);
            user = (await first.Cloud.Auth.SignInAnonymouslyAsync()).UserId;
            firstCloud.Dispose();
        }
        var (engine, _) = _viewers.Open(name, _silent.Url, new ServerCloudOptions { Time = _time, RequestTimeout = Timeout });
        var cloud = engine.Cloud;
        Task pending = call switch
        {
            "sign-in on a fresh device" => cloud.Auth.SignInAnonymouslyAsync(),
            "database write on a returning device" => cloud.Database.Reference($"users/v1/{user}/profile").SetValueAsync("x"),
            "remote fetch on a returning device" => cloud.RemoteConfig.FetchAsync(TimeSpan.Zero),
            _ => cloud.Storage.Reference("bundles/x").GetMetadataAsync(),
        };

        var head = await _silent.NextRequestAsync();
        Assert.StartsWith(hangs + " ", head);
        _time.Advance(Timeout - TimeSpan.FromMilliseconds(1));
        Assert.False(pending.IsCompleted);
        _time.Advance(TimeSpan.FromMilliseconds(1));

        // A bound far below the time-out: only a time-out on the machine's clock would reach it.
        var failed = await Assert.ThrowsAsync<CloudException>(() => pending.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, failed.ErrorCode);
    }
}
