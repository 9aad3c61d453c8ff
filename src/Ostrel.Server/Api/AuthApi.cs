/*
 * Creates anonymous users and keeps them signed in. The first route makes a user, stores it and
 * replies with a refresh token and an access token; the second trades a valid refresh token for a
 * new access token. Both replies are built by Tokens, and the token service does the issuing and
 * validating.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ostrel.Platform.Cloud;
using Ostrel.Server.Auth;

namespace Ostrel.Server.Api;

/// <summary>
/// Anonymous sign-in: the server makes the user id and hands out an access token and a refresh token; the device
/// keeps the refresh token, so the same user comes back on its next run.
/// </summary>
public static class AuthApi
{
    /// <summary>The rate limit of anonymous sign-ins, per client address.</summary>
    public const string SignInLimit = "sign-in";

    /// <summary>
    /// 62 characters, so an id of 28 has about 166 bits of randomness; ids are drawn without
    /// looking for a clash.
    /// </summary>
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapPost("/v1/auth/anonymous", () =>
        {
            var user = new CloudUser(RandomNumberGenerator.GetString(IdAlphabet, 28), ProviderId: CloudUser.AnonymousProvider);
            // The user is stored before any token is issued, so a failing store hands out no token
            // for an unknown user.
            server.Cloud.AddUser(user, server.Time.GetUtcNow());
            return Tokens(server, user.UserId, server.Tokens.Issue(user.UserId, TokenService.Refresh));
        }).RequireRateLimiting(SignInLimit);

        app.MapPost("/v1/auth/refresh", async (HttpRequest request, CancellationToken ct) =>
        {
            var text = await RequestBody.ReadTextAsync(request, 8 * 1024, ct);
            if (text is null) return ApiError.TooLarge("the body is longer than 8 KiB");
            string? refresh;
            try
            {
                using var doc = JsonDocument.Parse(text);
                // The kind is tested first because TryGetProperty throws on anything but an
                // object. A missing or non-text token becomes null and gets the 400 below.
                refresh = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("refreshToken", out var t)
                    && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            }
            catch (JsonException) { return ApiError.BadRequest("the body is not JSON"); }
            if (refresh is null) return ApiError.BadRequest("the body needs \"refreshToken\"");
            var claims = server.Tokens.Validate(refresh, TokenService.Refresh, out var reason);
            // The same refresh token goes back, so refreshing does not prolong its life.
            return claims is null ? ApiError.Unauthorized(reason) : Tokens(server, claims.UserId, refresh);
        });
    }

    private static IResult Tokens(ServerContext server, string userId, string refresh) =>
        Results.Json(new TokenReply(userId, server.Tokens.Issue(userId, TokenService.Access),
            (long)server.Tokens.AccessLifetime.TotalSeconds, refresh));

    public sealed record TokenReply(string userId, string token, long expiresIn, string refreshToken);
}
