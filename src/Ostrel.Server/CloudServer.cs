/*
 * Assembles the web application in two steps. The first Build overload gathers configuration and
 * settings, and the second sets Kestrel's limits, creates the shared ServerContext, registers the
 * sign-in limiter and maps the endpoints. At run time a request meets the rate limiter, then the
 * middleware that turns exceptions into API errors, then its endpoint. The context lives as long
 * as the application and is disposed once it has stopped.
 */
using Microsoft.AspNetCore.Builder;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ostrel.Platform.Cloud;
using Ostrel.Server.Api;

namespace Ostrel.Server;

/// <summary>
/// The cloud served over HTTP: one web application on one cloud core. <c>ostrel-server [--folder DIR]
/// [--db POSTGRES-CONNECTION] [--urls URL] [--publisher-key K]</c>; by default SQLite in the folder, on loopback port 5080.
/// </summary>
public static class CloudServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The server from its command line and the usual configuration sources.</summary>
    public static WebApplication Build(string[] args, TimeProvider? time = null, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        // Configuration sources added later win, so an OSTREL_ variable overrides the same key
        // given on the command line. The prefix is removed from the key.
        builder.Configuration.AddEnvironmentVariables("OSTREL_");
        if (builder.Configuration["urls"] is null) builder.WebHost.UseUrls(DefaultUrl);
        var settings = ServerSettings.From(builder.Configuration);
        configure?.Invoke(builder);
        return Build(builder, settings, time ?? TimeProvider.System);
    }

    /// <summary>The server with settings given in code (tests, benchmarks).</summary>
    public static WebApplication Build(WebApplicationBuilder builder, ServerSettings settings, TimeProvider time)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The extra 1024 bytes let a body slightly over MaxJsonBytes reach the code that reads
            // it, instead of failing inside Kestrel. Storage uploads replace this limit per
            // request.
            k.Limits.MaxRequestBodySize = settings.MaxJsonBytes + 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.AddServerHeader = false;
        });
        // Created before the application is built, so a bad key file or folder stops the start
        // here with an exception that Program reports.
        var server = new ServerContext(settings, time);
        builder.Services.AddSingleton(server);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (rejected, _) => new ValueTask(ApiError.Of(StatusCodes.Status429TooManyRequests, CloudErrorCode.Throttled,
                "too many sign-ins from this address; try again in a minute").ExecuteAsync(rejected.HttpContext));
            // Each remote address has its own one-minute window, and requests without an address
            // share "unknown". With SignInsPerMinute at 10, the eleventh request in a window is
            // rejected at once, because QueueLimit 0 lets none wait.
            limits.AddPolicy(AuthApi.SignInLimit, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.SignInsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });
        var app = builder.Build();
        // The container does not dispose an instance it was handed ready-made, so the context is
        // released here, after the host has stopped.
        app.Lifetime.ApplicationStopped.Register(server.Dispose);
        // The connection string may hold a password: only where the database is gets logged.
        app.Logger.LogInformation("Cloud folder {Folder}, database {Database}; the publisher key is in {KeyFile}", settings.Folder,
            server.Cloud.DatabaseName, settings.PublisherKey is null ? settings.PublisherKeyPath : "the publisher-key setting");

        app.UseRateLimiter();
        // Once the response has started, its status can no longer change, so the filters let the
        // exception go on up instead of appending an error body to a partial answer.
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (CloudException e) when (!http.Response.HasStarted) { await ApiError.From(e).ExecuteAsync(http); }
            catch (System.Data.Common.DbException) when (!http.Response.HasStarted)
            {
                // The text is fixed, so the database provider's own message does not reach the
                // client.
                await ApiError.Of(StatusCodes.Status500InternalServerError, CloudErrorCode.Internal, "the server's database failed").ExecuteAsync(http);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                // Keeps the status the framework chose, such as 413 for a body over the limit.
                await ApiError.Of(e.StatusCode, CloudErrorCode.InvalidArgument, e.Message).ExecuteAsync(http);
            }
        });
        AuthApi.Map(app, server);
        DatabaseApi.Map(app, server);
        StorageApi.Map(app, server);
        ConfigApi.Map(app, server);
        AnalyticsApi.Map(app, server);
        // Answers without authentication; change is the newest change number the feed has taken
        // in.
        app.MapGet("/v1/health", () => Results.Json(new { ok = true, change = server.Feed.Last }));
        app.MapFallback(() => ApiError.NotFound("no such endpoint"));
        return app;
    }
}
