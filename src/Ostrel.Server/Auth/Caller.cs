using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Server.Auth;

/// <summary>Who sent a request: the publisher (with the key), a signed-in user (with a valid access token), or nobody.</summary>
public sealed record Caller(string? UserId, bool IsPublisher, DateTimeOffset? Expires)
{
    public const string KeyHeader = "X-Ostrel-Key";

    /// <summary>
    /// Reads the request's credentials: the publisher key header, else a bearer token. A wrong key or a bad token is
    /// refused outright (with the reason), never taken for an anonymous caller.
    /// </summary>
    public static Caller? From(HttpRequest request, TokenService tokens, byte[] publisherKeyHash, out string refusal)
    {
        refusal = "";
        if (request.Headers.TryGetValue(KeyHeader, out var key))
        {
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key.ToString()));
            if (CryptographicOperations.FixedTimeEquals(hash, publisherKeyHash)) return new Caller(null, true, null);
            refusal = "the publisher key is wrong";
            return null;
        }
        var auth = request.Headers.Authorization.ToString();
        if (auth.Length == 0) { refusal = "no token: sign in first"; return null; }
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal)) { refusal = "the Authorization header is not a bearer token"; return null; }
        var claims = tokens.Validate(auth["Bearer ".Length..].Trim(), TokenService.Access, out refusal);
        return claims is null ? null : new Caller(claims.UserId, false, claims.Expires);
    }
}
