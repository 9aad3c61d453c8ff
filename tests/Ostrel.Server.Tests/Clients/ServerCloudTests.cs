/*
 * Drives viewer engines and the publish command against a running server, and checks each effect
 * from the other side: a viewer's write is read through the server's Context.Cloud, a publish or
 * server-side write through a viewer's listener. xUnit makes a new instance per test, so the
 * server and the viewer folders start fresh each time. Viewers.Listen queues deliveries in a
 * channel and Viewers.UntilAsync consumes them up to the one wanted, so later waits see only what
 * came after. Tests that stop the server start one of their own on a folder they keep, and bring
 * it back on the same port.
 */
using System.Text.Json;
using Ostrel.App.Content;
using Ostrel.App.Foundation;
using Ostrel.Cloud;
using Ostrel.Content.Commands;
using Ostrel.Content.Publish;
using Ostrel.Platform.Cloud;

namespace Ostrel.Server.Tests.Clients;

/// <summary>Viewers' backends on one server: publishes reach them, each keeps to its own records, failures are the backend's errors.</summary>
public sealed class ServerCloudTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private RunningServer _server = null!;
    /// <summary>
    /// The name given to Open picks the data folder: two names are two separate users, and the same
    /// name opened again finds what the first run kept.
    /// </summary>
    private readonly Viewers _viewers = new();

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The viewers go first, while the server still runs, and the server's folder goes last,
        // once nothing serves from it.
        _viewers.Dispose();
        await _server.DisposeAsync();
        RunningServer.DeleteFolder(_server.Folder);
    }

    [Fact]
    public async Task Publish_ToTheServer_ReachesTwoRunningViewers_AsAManifestUpdate()
    {
        var bundles = Directory.CreateTempSubdirectory("ostrel-bundles-").FullName;
        try
        {
            var target = ManifestTarget.For(ManifestTarget.ViewerAppVersion, null, new Dictionary<string, string>());
            // The file's base name, comet, is the entry that Version looks up in the manifest, so
            // the two must change together.
            var file = Path.Combine(bundles, BundleStorageLayout.TypeFolder(GeneralDownloader.Type.Experience), "comet.bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [1, 2, 3, 4]);
            Assert.Equal(0, Tool("publish", "--server", _server.Url.ToString(), "--key", RunningServer.PublisherKey, "--bundles", bundles, "--activate"));

            var (a, _) = _viewers.Open("viewer-a", _server.Url);
            var (b, _) = _viewers.Open("viewer-b", _server.Url);
            await a.Cloud.Auth.SignInAnonymouslyAsync();
            await b.Cloud.Auth.SignInAnonymouslyAsync();
            // Version 1 is already published when the listeners are added, so it reaches them as
            // the current value. Version 2 is published while they listen, so it has to reach them
            // as an update.
            var seenA = Viewers.Listen(a, target.ManifestPath);
            var seenB = Viewers.Listen(b, target.ManifestPath);
            await Viewers.UntilAsync(seenA, e => Version(e) == "1");
            await Viewers.UntilAsync(seenB, e => Version(e) == "1");

            // The length changes from 4 to 5 bytes as well as the content: the size is how the new
            // file is found in storage below.
            File.WriteAllBytes(file, [5, 6, 7, 8, 9]);
            Assert.Equal(0, Tool("publish", "--server", _server.Url.ToString(), "--key", RunningServer.PublisherKey, "--bundles", bundles));
            await Viewers.UntilAsync(seenA, e => Version(e) == "2");
            await Viewers.UntilAsync(seenB, e => Version(e) == "2");

            // The bytes the manifest points at are the ones published, downloadable by a viewer.
            var local = Path.Combine(_viewers.DataFolder("viewer-a"), "comet.bundle");
            // Single throws unless exactly one stored file has 5 bytes, so this also shows that
            // the second publish stored its bundle once.
            var storage = _server.Context.Cloud.ListFiles().Single(f => f.SizeBytes == 5).Path;
            var meta = await a.Cloud.Storage.Reference(storage).GetMetadataAsync();
            Assert.Equal(5, meta.SizeBytes);
            await a.Cloud.Storage.Reference(storage).DownloadToFileAsync(local);
            Assert.Equal(new byte[] { 5, 6, 7, 8, 9 }, File.ReadAllBytes(local));
        }
        finally { Directory.Delete(bundles, recursive: true); }
    }

    [Fact]
    public async Task Publish_WithoutTheKey_IsRefused_AndNothingIsWritten()
    {
        var bundles = Directory.CreateTempSubdirectory("ostrel-bundles-").FullName;
        try
        {
            var file = Path.Combine(bundles, BundleStorageLayout.TypeFolder(GeneralDownloader.Type.Experience), "comet.bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [1, 2, 3]);
            // The refusal shows as exit code 1. The two checks after it look at storage and at the
            // manifest separately, since a publish touches both.
            Assert.Equal(1, Tool("publish", "--server", _server.Url.ToString(), "--key", "not-the-publisher-key", "--bundles", bundles));
            Assert.Empty(_server.Context.Cloud.ListFiles());
            Assert.Null(_server.Context.Cloud.ReadJson("manifest"));
        }
        finally { Directory.Delete(bundles, recursive: true); }
    }

    [Fact]
    public async Task Viewer_WritesAndHearsItsOwnRecords_AndIsRefusedAnotherUsers()
    {
        var (a, _) = _viewers.Open("viewer-a", _server.Url);
        var (b, _) = _viewers.Open("viewer-b", _server.Url);
        var userA = await a.Cloud.Auth.SignInAnonymouslyAsync();
        var userB = await b.Cloud.Auth.SignInAnonymouslyAsync();
        // The refusals below mean something only if the two viewers really are different users.
        Assert.NotEqual(userA.UserId, userB.UserId);

        // Listening starts before the writes, so intermediate values such as {"lang":"de"} may be
        // delivered first; the wait below passes over them.
        var own = Viewers.Listen(a, $"users/v1/{userA.UserId}/preferences");
        await a.Cloud.Database.Reference($"users/v1/{userA.UserId}").Child("preferences").SetRawJsonValueAsync("{\"lang\":\"de\"}");
        // The key is a path relative to the user's record, so only preferences/sound is set and
        // the lang written before it stays. The expected text is compared exactly, including the
        // order of the two properties.
        await a.Cloud.Database.Reference($"users/v1/{userA.UserId}").UpdateChildrenAsync(new Dictionary<string, object?> { ["preferences/sound"] = true });
        await Viewers.UntilAsync(own, e => e.Snapshot?.RawJson == "{\"lang\":\"de\",\"sound\":true}");

        // The call is made outside the assertion, so the refusal has to come through the returned
        // task; an exception thrown by the call itself would fail the test here.
        var write = b.Cloud.Database.Reference($"users/v1/{userA.UserId}/preferences").SetValueAsync("x");
        var refused = await Assert.ThrowsAsync<CloudException>(() => write);
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.ErrorCode);
        var theirs = Viewers.Listen(b, $"users/v1/{userA.UserId}/preferences");
        // The condition accepts anything, so the first delivery is the one checked: a refused
        // listener must hear the error before any value.
        var error = await Viewers.UntilAsync(theirs, _ => true);
        Assert.Equal(CloudErrorCode.PermissionDenied, error.DatabaseError?.Code);
    }

    [Fact]
    public async Task Viewer_RunAgainOnItsDataFolder_IsTheSameUser_WithoutSigningIn()
    {
        var (a, cloud) = _viewers.Open("viewer-a", _server.Url);
        var user = await a.Cloud.Auth.SignInAnonymouslyAsync();
        // Ends the first run before the second opens the same folder. Viewers still holds this
        // backend and disposes it again at the end, so disposing twice has to work.
        cloud.Dispose();

        var (again, _) = _viewers.Open("viewer-a", _server.Url);
        // Nothing is awaited between Open and this check, so the kept user must be there as soon
        // as the backend is attached.
        Assert.Equal(user, again.Cloud.Auth.CurrentUser);
        // The kept refresh token gets it a new access token: its own records are still its own.
        await again.Cloud.Database.Reference($"users/v1/{user.UserId}/profile").SetValueAsync("back");
        Assert.Equal("\"back\"", _server.Context.Cloud.ReadJson($"users/v1/{user.UserId}/profile"));
    }

    [Fact]
    public async Task Calls_ToAServerThatWentDown_FaultWithTheNetworkErrorCode_AndWorkAgainWhenItIsBack()
    {
        // A server of the test's own, because it is stopped halfway; its folder must outlive it so
        // that the restarted one knows the same user and records.
        var folder = Directory.CreateTempSubdirectory("ostrel-server-test-").FullName;
        var server = await RunningServer.StartAsync(folder);
        var (a, _) = _viewers.Open("viewer-a", server.Url);
        var user = await a.Cloud.Auth.SignInAnonymouslyAsync();
        // Read before the server goes. The viewer keeps the address it was opened with, so the
        // restarted server has to listen on this very port.
        var port = server.Url.Port;
        await server.DisposeAsync();

        var record = a.Cloud.Database.Reference($"users/v1/{user.UserId}/profile");
        var write = await Assert.ThrowsAsync<CloudException>(() => record.SetValueAsync("x"));
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, write.ErrorCode);
        var fetch = await Assert.ThrowsAsync<CloudException>(() => a.Cloud.RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, fetch.ErrorCode);
        // The failed fetch is reported twice: as the exception, and as a status that can be read
        // afterwards.
        Assert.Equal(LastFetchStatus.Failure, a.Cloud.RemoteConfig.Info.LastFetchStatus);
        var metadata = await Assert.ThrowsAsync<CloudException>(() => a.Cloud.Storage.Reference("bundles/x").GetMetadataAsync());
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, metadata.ErrorCode);

        var back = await RunningServer.StartAsync(folder, port: port);
        try
        {
            // The same reference that faulted above is used again, with no new sign-in or Open: an
            // outage must not leave the viewer unusable. ReadJson gives JSON text, which is why
            // the string y is expected with its quotes.
            await record.SetValueAsync("y");
            Assert.Equal("\"y\"", back.Context.Cloud.ReadJson($"users/v1/{user.UserId}/profile"));
        }
        finally
        {
            await back.DisposeAsync();
            RunningServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Listener_WhoseStreamDroppedWithTheServer_HearsEveryLaterValue_OnceItIsBack()
    {
        var folder = Directory.CreateTempSubdirectory("ostrel-server-test-").FullName;
        var server = await RunningServer.StartAsync(folder);
        var (a, _) = _viewers.Open("viewer-a", server.Url);
        var user = await a.Cloud.Auth.SignInAnonymouslyAsync();
        var path = $"users/v1/{user.UserId}/profile";
        var heard = Viewers.Listen(a, path);
        await a.Cloud.Database.Reference(path).SetValueAsync(1);
        // Waiting for 1 fixes the point the listener has reached before the stream drops. Without
        // it, 1 could still arrive after the restart and end up among the values collected below.
        await Viewers.UntilAsync(heard, e => e.Snapshot?.RawJson == "1");
        var port = server.Url.Port;
        await server.DisposeAsync();

        var back = await RunningServer.StartAsync(folder, port: port);
        try
        {
            // Both values are written without waiting for the listener to reconnect, so it may
            // have missed them as they happened and must catch up.
            back.Context.Cloud.WriteJson(path, "2");
            back.Context.Cloud.WriteJson(path, "3");
            var values = new List<string?>();
            // The condition doubles as a recorder: UntilAsync calls it once per delivery, in
            // order, so the list holds everything heard after 1, up to and including 3.
            await Viewers.UntilAsync(heard, e =>
            {
                values.Add(e.Snapshot?.RawJson);
                return e.Snapshot?.RawJson == "3";
            });
            // Resumed from the last change it had: every value after it, each once, in order (a fresh start would give only the last).
            Assert.Equal(["2", "3"], values);
        }
        finally
        {
            await back.DisposeAsync();
            RunningServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task RemoteConfig_FetchedAndActivated_GivesThePublishersValue_AndAFetchWithNothingNewChangesNothing()
    {
        _server.Context.Cloud.SetRemoteConfigValue("greeting", "hello");
        var (a, _) = _viewers.Open("viewer-a", _server.Url);
        await a.Cloud.Auth.SignInAnonymouslyAsync();
        await a.Cloud.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.True(await a.Cloud.RemoteConfig.ActivateAsync());
        // The comparison includes the source, so a default that happened to read hello would not
        // pass.
        Assert.Equal(new RemoteConfigValue("hello", ValueSource.Remote), a.Cloud.RemoteConfig.GetValue("greeting"));

        // The second fetch is answered "not modified", and the values in force stay.
        await a.Cloud.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await a.Cloud.RemoteConfig.ActivateAsync();
        Assert.Equal("hello", a.Cloud.RemoteConfig.GetValue("greeting").StringValue);
    }

    [Fact]
    public async Task Analytics_LoggedOffline_ArriveOnceWhenTheNetworkIsBack()
    {
        var (a, cloud) = _viewers.Open("viewer-a", _server.Url);
        await a.Cloud.Auth.SignInAnonymouslyAsync();
        // Only this viewer's network is cut; the server keeps running, so its event list can be
        // read while the viewer is offline.
        cloud.Network.Condition = NetworkCondition.Offline;
        for (int i = 0; i < 3; i++) a.Cloud.Analytics.LogEvent("tap", new AnalyticsParameter("n", i));
        // Flushing offline must complete without an exception and keep the three events for later.
        await cloud.FlushAnalyticsAsync();
        Assert.Empty(_server.Context.Cloud.ReadEvents());

        cloud.Network.Condition = NetworkCondition.Online;
        await cloud.FlushAnalyticsAsync();
        // The second flush would send again whatever the first had left queued; the exact list 0,
        // 1, 2 below rules out both repeats and losses.
        await cloud.FlushAnalyticsAsync();
        var events = _server.Context.Cloud.ReadEvents();
        Assert.Equal([0L, 1L, 2L], events.Select(e => (long)e.Parameters.Single(p => p.Name == "n").Value));
    }

    /// <summary>
    /// Runs the command inside the test process and returns its exit code. Its output goes to
    /// writers nobody reads, so a failed publish shows only as the wrong code.
    /// </summary>
    private static int Tool(params string[] args) => CommandCatalog.Run(args, new StringWriter(), new StringWriter());

    /// <summary>The version the manifest delivered gives the experience, as the app reads it; null before there is one.</summary>
    private static string? Version(ValueChangedEventArgs e)
    {
        // An error delivery has no snapshot and counts as no version, so the waits read on. Once
        // there is JSON, a missing property throws and ends the wait. ToString gives the same text
        // for the number 1 and the string "1".
        if (e.Snapshot?.RawJson is not { } json) return null;
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty(CustomSharedObject.GetPlatform()).GetProperty("experiences")
            .GetProperty(Publisher.DefaultGroup).GetProperty("comet").GetProperty("version").ToString();
    }
}
