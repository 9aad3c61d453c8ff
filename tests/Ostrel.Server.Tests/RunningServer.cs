/*
 * Starts a real web server inside the test process and talks to it over HTTP. StartAsync builds
 * the settings, the manual clock and the app, starts it, then wraps them with a client bound to
 * the address the server took. SignInAsync obtains credentials, SendAsync uses them, and
 * ErrorCodeAsync reads a refusal. DisposeAsync stops the server but leaves its folder, so a test
 * can start another one on the same data; DeleteFolder comes last.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ostrel.Server.Tests;

/// <summary>A server on a loopback port of its own, on a fresh folder and manual time, with a client that speaks its API.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string PublisherKey = "test-publisher-key-0123456789";

    private readonly WebApplication _app;

    private RunningServer(WebApplication app, string folder, FakeTimeProvider time, Uri url)
    {
        _app = app;
        Folder = folder;
        Time = time;
        Url = url;
        // The timeout runs on real time, not on Time. SendAsync returns at the headers, so there
        // it limits the wait for them and not the reading of a long stream.
        Http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Folder { get; }
    public FakeTimeProvider Time { get; }
    public Uri Url { get; }
    public HttpClient Http { get; }
    public ServerContext Context => _app.Services.GetRequiredService<ServerContext>();

    /// <summary>
    /// Passing the folder of an earlier server also gives its database again, because TestDatabase
    /// keeps one per folder. Whatever adjust returns replaces the prepared settings.
    /// </summary>
    public static async Task<RunningServer> StartAsync(string? folder = null, Func<ServerSettings, ServerSettings>? adjust = null, int port = 0)
    {
        folder ??= Directory.CreateTempSubdirectory("ostrel-server-test-").FullName;
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var settings = new ServerSettings { Folder = folder, PublisherKey = PublisherKey, Database = TestDatabase.For(folder) };
        if (adjust is not null) settings = adjust(settings);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var app = CloudServer.Build(builder, settings, time);
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, folder, time, new Uri(address));
    }

    /// <summary>Signs a new anonymous user in: their id, access token and refresh token.</summary>
    public async Task<(string UserId, string Token, string Refresh)> SignInAsync()
    {
        using var response = await Http.PostAsync("v1/auth/anonymous", null);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var r = doc.RootElement;
        return (r.GetProperty("userId").GetString()!, r.GetProperty("token").GetString()!, r.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>A request with the credentials named: "key" (the publisher's), "token:..." (a bearer token), or none.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, string? credentials, string? body = null,
        Action<HttpRequestMessage>? more = null)
    {
        // The request is disposed on return, but the response belongs to the caller, who must
        // dispose it.
        using var request = new HttpRequestMessage(method, url);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // "key-wrong" sends the right key with one character too many; other non-null text goes
        // out whole as the bearer token.
        if (credentials == "key") request.Headers.Add("X-Ostrel-Key", PublisherKey);
        else if (credentials == "key-wrong") request.Headers.Add("X-Ostrel-Key", PublisherKey + "x");
        else if (credentials is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credentials);
        // Runs last, so it sees the body and credentials already set and can change them.
        more?.Invoke(request);
        // Headers only: a stream's body never ends.
        return await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>The backend error code of a refusal's body.</summary>
    public static async Task<int> ErrorCodeAsync(HttpResponseMessage response)
    {
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("error").GetProperty("code").GetInt32();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Deletes the folder (and its PostgreSQL database) once the server is gone.</summary>
    public static void DeleteFolder(string folder)
    {
        TestDatabase.Drop(folder);
        // An IOException, which includes a folder already gone, does not fail the test; other
        // exceptions do.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
