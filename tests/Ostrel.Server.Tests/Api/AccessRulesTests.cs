/*
 * Sends HTTP requests to a running server and compares the status and, for refusals, the error
 * code in the body. Set-up signs in two users and seeds records with the publisher's key; the
 * table-driven test then fills the users' ids into path templates, while Credentials turns a Who
 * into the string to send. xUnit makes a new instance for each case, so each one gets its own
 * server and no write carries over. Expiry is tested by advancing the server's clock, not by
 * waiting.
 */
using System.Buffers.Text;
using System.Net;
using System.Text;
using Ostrel.Platform.Cloud;

namespace Ostrel.Server.Tests.Api;

/// <summary>Who may read and write what: each request with each kind of credentials, and the answer the server gives.</summary>
public sealed class AccessRulesTests : IAsyncLifetime
{
    private RunningServer _server = null!;
    private (string UserId, string Token, string Refresh) _me;
    private (string UserId, string Token, string Refresh) _other;

    /// <summary>
    /// The values from WrongKey on are credentials that must be refused, each wrong in a different
    /// way, so a failing row points at one particular check.
    /// </summary>
    public enum Who { Nobody, Me, Publisher, WrongKey, ExpiredToken, ForgedToken, OtherKeyToken, RefreshAsAccess }

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        // Both sign-ins come before the seeding, because the seeded path contains the other user's
        // id.
        _me = await _server.SignInAsync();
        _other = await _server.SignInAsync();
        using var seed = await _server.SendAsync(HttpMethod.Put, $"v1/db/users/v1/{_other.UserId}/preferences", "key", "{\"lang\":\"en\"}");
        // A seed that fails stops the case here, where it cannot be mistaken for an answer of the
        // access rules.
        seed.EnsureSuccessStatusCode();
        using var manifest = await _server.SendAsync(HttpMethod.Put, "v1/db/manifest/v1_0a", "key", "{\"v\":1}");
        manifest.EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder goes, since it may hold files open there.
        await _server.DisposeAsync();
        RunningServer.DeleteFolder(_server.Folder);
    }

    /// <summary>
    /// Columns are the credentials, method, path, expected status and expected error code. The
    /// paths hold {me} and {other} because this static table is built without an instance, so no
    /// user id is known yet. A null code means that the body is not checked.
    /// </summary>
    public static TheoryData<Who, string, string, HttpStatusCode, int?> Requests => new()
    {
        // Own records, and the manifest to read: yes.
        { Who.Me, "PUT", "v1/db/users/v1/{me}/preferences", HttpStatusCode.OK, null },
        { Who.Me, "GET", "v1/db/users/v1/{me}", HttpStatusCode.OK, null },
        { Who.Me, "PATCH", "v1/db/users/v1/{me}", HttpStatusCode.OK, null },
        { Who.Me, "GET", "v1/db/manifest/v1_0a", HttpStatusCode.OK, null },
        { Who.Me, "GET", "v1/stream/users/v1/{me}", HttpStatusCode.OK, null },
        { Who.Me, "GET", "v1/config", HttpStatusCode.OK, null },
        // Another user's records, everyone's, or the manifest to write: no.
        { Who.Me, "GET", "v1/db/users/v1/{other}/preferences", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "PUT", "v1/db/users/v1/{other}/preferences", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "GET", "v1/stream/users/v1/{other}", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "GET", "v1/db/users/v1", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "GET", "v1/db", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "PUT", "v1/db/manifest/v1_0a", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "PUT", "v1/config", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        { Who.Me, "PUT", "v1/storage/file/bundles/x.bin", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        // An update whose child reaches into another user's records is refused whole.
        { Who.Me, "PATCH", "v1/db/users/v1", HttpStatusCode.Forbidden, CloudErrorCode.PermissionDenied },
        // No token, or one that is not good: no, whatever the path.
        { Who.Nobody, "GET", "v1/db/manifest/v1_0a", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        { Who.Nobody, "GET", "v1/stream/manifest/v1_0a", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        { Who.ExpiredToken, "GET", "v1/db/users/v1/{me}", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        { Who.ForgedToken, "GET", "v1/db/users/v1/{other}", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        { Who.OtherKeyToken, "GET", "v1/db/users/v1/{me}", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        { Who.RefreshAsAccess, "GET", "v1/db/users/v1/{me}", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        { Who.WrongKey, "PUT", "v1/db/manifest/v1_0a", HttpStatusCode.Unauthorized, CloudErrorCode.PermissionDenied },
        // The publisher's key: everything.
        { Who.Publisher, "PUT", "v1/db/manifest/v1_0a", HttpStatusCode.OK, null },
        { Who.Publisher, "GET", "v1/db/users/v1/{other}/preferences", HttpStatusCode.OK, null },
        { Who.Publisher, "PUT", "v1/config", HttpStatusCode.OK, null },
        // Paths that are not paths.
        { Who.Publisher, "GET", "v1/db/manifest/a%5Cb", HttpStatusCode.BadRequest, CloudErrorCode.InvalidArgument },
        { Who.Publisher, "GET", "v1/db/manifest/%01", HttpStatusCode.BadRequest, CloudErrorCode.InvalidArgument },
        { Who.Publisher, "GET", "v1/db/" + string.Join('/', Enumerable.Repeat("a", 40)), HttpStatusCode.BadRequest, CloudErrorCode.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Request_WithCredentials_GetsTheRulesAnswer(Who who, string method, string path, HttpStatusCode status, int? code)
    {
        // For a user id of u1, v1/db/users/v1/{me} becomes v1/db/users/v1/u1.
        var url = path.Replace("{me}", _me.UserId).Replace("{other}", _other.UserId);
        // The guarded arms must stand before the plain ones for the same method. A PATCH on
        // users/v1 names a child of each user, one allowed and one not; a PATCH further down stays
        // within the caller's own records.
        string? body = method switch
        {
            "PUT" when url.StartsWith("v1/config") => "{\"k\":\"v\"}",
            "PUT" => "{\"x\":1}",
            "PATCH" when url.EndsWith("users/v1") => $"{{\"{_me.UserId}/a\":1,\"{_other.UserId}/a\":1}}",
            "PATCH" => "{\"a/b\":1}",
            _ => null,
        };
        using var response = await _server.SendAsync(new HttpMethod(method), url, Credentials(who), body, request =>
        {
            // These 24 base64 characters stand for 16 bytes, the size of an MD5. A well-formed
            // header keeps the 403 of the access rules from being confused with the 400 given for
            // an unusable MD5.
            if (url.Contains("/storage/file/")) request.Content!.Headers.Add("Content-MD5", "AAAAAAAAAAAAAAAAAAAAAA==");
        });
        Assert.Equal(status, response.StatusCode);
        // Rows that succeed leave the body unread. That matters for the stream, which stays open
        // until the token expires, so reading it to the end would block.
        if (code is { } c) Assert.Equal(c, await RunningServer.ErrorCodeAsync(response));
    }

    [Fact]
    public async Task RefusedUpdate_WritesNothing_NotEvenTheCallersOwnChild()
    {
        // The first child alone would be allowed, so finding it unwritten afterwards shows that
        // the update is checked as a whole before anything is stored.
        using var refused = await _server.SendAsync(HttpMethod.Patch, "v1/db/users/v1", Credentials(Who.Me),
            $"{{\"{_me.UserId}/a\":1,\"{_other.UserId}/a\":1}}");
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        using var mine = await _server.SendAsync(HttpMethod.Get, $"v1/db/users/v1/{_me.UserId}", Credentials(Who.Me));
        // JSON null is the answer for a path that holds no data; this user has written nothing
        // before in this test.
        Assert.Equal("null", await mine.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Refresh_GivesTheSameUserANewAccessToken_AfterTheOldOneExpired()
    {
        // Sixteen minutes outlast the access token but not the refresh token, as the two answers
        // below show.
        _server.Time.Advance(TimeSpan.FromMinutes(16));
        using var expired = await _server.SendAsync(HttpMethod.Get, $"v1/db/users/v1/{_me.UserId}", _me.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);

        // The refresh token travels in the JSON body, and the expired access token is not sent
        // along.
        using var refreshed = await _server.Http.PostAsync("v1/auth/refresh",
            new StringContent($"{{\"refreshToken\":\"{_me.Refresh}\"}}", Encoding.UTF8, "application/json"));
        refreshed.EnsureSuccessStatusCode();
        using var doc = System.Text.Json.JsonDocument.Parse(await refreshed.Content.ReadAsStringAsync());
        Assert.Equal(_me.UserId, doc.RootElement.GetProperty("userId").GetString());
        // The path is the one refused above, so the new token is what makes the difference.
        using var again = await _server.SendAsync(HttpMethod.Get, $"v1/db/users/v1/{_me.UserId}", doc.RootElement.GetProperty("token").GetString());
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <summary>
    /// A well-formed body with a bad token gives 401; a body without the field, or one that is not
    /// JSON, gives 400.
    /// </summary>
    [Theory]
    [InlineData("{\"refreshToken\":\"abc.def\"}", HttpStatusCode.Unauthorized)]
    [InlineData("{}", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task Refresh_WithoutAGoodRefreshToken_IsRefused(string body, HttpStatusCode status)
    {
        using var response = await _server.Http.PostAsync("v1/auth/refresh", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task Body_PastTheBound_IsRefusedWith413()
    {
        // The text is 1,048,576 + 10 letters, and 8 more characters of JSON around them make
        // 1,048,594 bytes, just over 1 MiB. The caller may write to this path, so the size is what
        // gets it refused.
        var big = "{\"x\":\"" + new string('a', (1 << 20) + 10) + "\"}";
        using var response = await _server.SendAsync(HttpMethod.Put, $"v1/db/users/v1/{_me.UserId}/big", _me.Token, big);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Stream_OfAUser_EndsWhenTheirTokenExpires_SayingSo()
    {
        using var response = await _server.SendAsync(HttpMethod.Get, $"v1/stream/users/v1/{_me.UserId}", _me.Token);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        // Reading the first line before moving the clock proves that the stream opened under a
        // valid token; otherwise the request itself could be what meets the expiry.
        Assert.StartsWith("id: ", await reader.ReadLineAsync());
        _server.Time.Advance(TimeSpan.FromMinutes(16));
        // ReadToEndAsync returns once the server closes the stream. The 20 seconds are real time
        // and turn a stream that stays open into a failure.
        var rest = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("event: expired", rest);
    }

    [Fact]
    public async Task SignIns_PastTheLimitOfOneAddress_AreRefusedWith429()
    {
        // This server is separate from the shared one, so the low limit touches no other sign-in
        // and the count starts at zero.
        var limited = await RunningServer.StartAsync(adjust: s => s with { SignInsPerMinute = 3 });
        // DisposeAsync does not know this server, so it is cleaned up here even when an assertion
        // fails.
        try
        {
            var answers = new List<HttpStatusCode>();
            // Four calls in turn against a limit of 3: the first three pass and the fourth is
            // refused.
            for (int i = 0; i < 4; i++)
            {
                using var response = await limited.Http.PostAsync("v1/auth/anonymous", null);
                answers.Add(response.StatusCode);
            }
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
        }
        finally
        {
            await limited.DisposeAsync();
            RunningServer.DeleteFolder(limited.Folder);
        }
    }

    /// <summary>
    /// Gives the string to send, or null for no credentials. The spoilt tokens are built on demand,
    /// as they need the signed-in users and the running server.
    /// </summary>
    private string? Credentials(Who who)
    {
        switch (who)
        {
            case Who.Nobody: return null;
            case Who.Me: return _me.Token;
            case Who.Publisher: return "key";
            // Starts with the right key, so a comparison that stopped at a matching prefix would
            // let it in.
            case Who.WrongKey: return "key-wrong";
            // A genuine token from the server, but of the wrong kind for reading records.
            case Who.RefreshAsAccess: return _me.Refresh;
            case Who.ExpiredToken:
                var tokens = _server.Context.Tokens;
                // Signed with the server's own key by a clock one hour behind, so expiry is the
                // one thing wrong. A lifetime under 16 minutes, as the refresh test shows, means
                // that it ended more than 44 minutes ago.
                var expired = new Auth.TokenService(KeyOf(_server), new ShiftedTime(_server.Time, TimeSpan.FromHours(-1)),
                    tokens.AccessLifetime, tokens.RefreshLifetime);
                return expired.Issue(_me.UserId, Auth.TokenService.Access);
            case Who.ForgedToken:
                // My token's claims, changed to name the other user; the signature is my token's.
                var dot = _me.Token.IndexOf('.');
                // The token is base64url claims, a dot and a signature. The part before the dot is
                // decoded, changed and encoded again; the slice from the dot on is reused, so the
                // signature no longer matches the claims.
                var claims = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(_me.Token.AsSpan(0, dot))).Replace(_me.UserId, _other.UserId);
                return Base64Url.EncodeToString(Encoding.UTF8.GetBytes(claims)) + _me.Token[dot..];
            case Who.OtherKeyToken:
                // User, kind and clock are right, but the token is signed with a key of its own
                // instead of the server's.
                return new Auth.TokenService(new byte[32], _server.Time, TimeSpan.FromMinutes(15), TimeSpan.FromDays(1))
                    .Issue(_me.UserId, Auth.TokenService.Access);
            // A new Who without a case here throws, rather than being sent as a request without
            // credentials.
            default: throw new ArgumentOutOfRangeException(nameof(who));
        }
    }

    /// <summary>
    /// Reads the signing key from the file the server's settings name, where it is kept as base64
    /// text.
    /// </summary>
    private static byte[] KeyOf(RunningServer server) =>
        Convert.FromBase64String(File.ReadAllText(server.Context.Settings.TokenKeyPath).Trim());

    /// <summary>
    /// Follows the inner clock at a fixed distance, so advancing the server's time moves this one
    /// too.
    /// </summary>
    private sealed class ShiftedTime(TimeProvider inner, TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + shift;
    }
}
