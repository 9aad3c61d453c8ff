using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ostrel.Server.Auth;

/// <summary>What a valid token says: whose it is, which kind, and until when it holds.</summary>
public sealed record TokenClaims(string UserId, string Kind, DateTimeOffset Expires);

/// <summary>
/// Short-lived access tokens and long-lived refresh tokens, signed with HMAC-SHA256 under the server's key:
/// <c>base64url(claims) "." base64url(mac)</c>. A token whose MAC does not match, whose kind is not the one asked
/// for, or whose time is up is refused; MACs are compared in constant time.
/// </summary>
public sealed class TokenService
{
    public const string Access = "access";
    public const string Refresh = "refresh";

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public TokenService(byte[] key, TimeProvider time, TimeSpan accessLifetime, TimeSpan refreshLifetime)
    {
        if (key.Length < 32) throw new ArgumentException("the token key needs at least 32 bytes");
        _key = key;
        _time = time;
        AccessLifetime = accessLifetime;
        RefreshLifetime = refreshLifetime;
    }

    public TimeSpan AccessLifetime { get; }
    public TimeSpan RefreshLifetime { get; }

    public string Issue(string userId, string kind)
    {
        var now = _time.GetUtcNow();
        var exp = now + (kind == Access ? AccessLifetime : RefreshLifetime);
        var claims = JsonSerializer.SerializeToUtf8Bytes(new Claims(userId, kind, now.ToUnixTimeSeconds(), exp.ToUnixTimeSeconds(),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))));
        var body = Base64Url.EncodeToString(claims);
        return body + "." + Base64Url.EncodeToString(Mac(body));
    }

    /// <summary>The claims of a valid token of the kind, or null with the reason.</summary>
    public TokenClaims? Validate(string? token, string kind, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(token) || token.Length > 2048) { reason = "no token"; return null; }
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) { reason = "the token is malformed"; return null; }
        var body = token[..dot];
        byte[] mac;
        try { mac = Base64Url.DecodeFromChars(token.AsSpan(dot + 1)); }
        catch (FormatException) { reason = "the token is malformed"; return null; }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(body))) { reason = "the token's signature does not match"; return null; }
        Claims? claims;
        try { claims = JsonSerializer.Deserialize<Claims>(Base64Url.DecodeFromChars(body)); }
        catch (Exception e) when (e is FormatException or JsonException) { reason = "the token is malformed"; return null; }
        if (claims is null || string.IsNullOrEmpty(claims.sub)) { reason = "the token is malformed"; return null; }
        if (claims.typ != kind) { reason = $"a {claims.typ} token is not a {kind} token"; return null; }
        var expires = DateTimeOffset.FromUnixTimeSeconds(claims.exp);
        if (_time.GetUtcNow() >= expires) { reason = "the token has expired"; return null; }
        return new TokenClaims(claims.sub, claims.typ, expires);
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));

    // Short member names: they travel in every request.
    private sealed record Claims(string sub, string typ, long iat, long exp, string jti);
}
