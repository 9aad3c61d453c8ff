/*
 * Builds the objects that requests share and owns the cloud core and its feed until Dispose. The
 * constructor creates the folder, obtains both keys, opens the cloud and only then starts the feed
 * that reads from it. Authenticate uses the token service and key hash made there to turn
 * credentials into a caller or a 401.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Ostrel.Cloud.Core;
using Ostrel.Server.Api;
using Ostrel.Server.Auth;
using Ostrel.Server.Realtime;

namespace Ostrel.Server;

/// <summary>What every request of one server shares: the cloud core, the change feed, the keys and the settings.</summary>
public sealed class ServerContext : IDisposable
{
    /// <summary>
    /// Caller.From hashes the key it receives, so the fixed-time comparison works on two digests of
    /// 32 bytes.
    /// </summary>
    private readonly byte[] _publisherKeyHash;

    public ServerContext(ServerSettings settings, TimeProvider time)
    {
        Settings = settings;
        Time = time;
        Directory.CreateDirectory(settings.Folder);
        var publisherKey = settings.PublisherKey ?? SecretFiles.ReadOrCreateText(settings.PublisherKeyPath);
        // Also covers a key given in the settings, which does not pass the length check in
        // SecretFiles.
        if (publisherKey.Length < 16) throw new ServerStartException("the publisher key needs at least 16 characters");
        _publisherKeyHash = SHA256.HashData(Encoding.UTF8.GetBytes(publisherKey));
        Tokens = new TokenService(SecretFiles.ReadOrCreateBytes(settings.TokenKeyPath, 32), time,
            settings.AccessTokenLifetime, settings.RefreshTokenLifetime);
        Cloud = new CloudFolder(settings.Folder, settings.Database) { ChangesKept = settings.ChangesKept };
        Feed = new ChangeFeed(Cloud, TimeSpan.FromMilliseconds(500));
        Throttle = new FetchThrottle(time, settings.FetchLimit, settings.FetchWindow);
    }

    public ServerSettings Settings { get; }
    public TimeProvider Time { get; }
    public TokenService Tokens { get; }
    public CloudFolder Cloud { get; }
    public ChangeFeed Feed { get; }
    public FetchThrottle Throttle { get; }

    /// <summary>The caller of a request, or a 401 result saying why there is none.</summary>
    public Caller? Authenticate(HttpRequest request, out IResult? refusal)
    {
        var caller = Caller.From(request, Tokens, _publisherKeyHash, out var reason);
        refusal = caller is null ? ApiError.Unauthorized(reason) : null;
        return caller;
    }

    public void Dispose()
    {
        // The feed goes first: it unsubscribes from the cloud and stops its timer before the cloud
        // closes.
        Feed.Dispose();
        Cloud.Dispose();
    }
}
