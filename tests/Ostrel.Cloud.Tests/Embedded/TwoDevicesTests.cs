/*
 * Checks that a change made in one cloud folder reaches backends that have separate device
 * folders. Each database test registers a listener and consumes the deliveries in order through
 * Deliveries. Where the node starts out missing, the first delivery is "null" and has to be taken
 * before the write, or it would be mistaken for the change. Writes come either from a second
 * backend or from a CloudFolder opened directly on the cloud path, and the fixture disposes the
 * backends after each test.
 */
using Ostrel.Cloud.Core;

namespace Ostrel.Cloud.Tests.Embedded;

/// <summary>Two backends with their own device folders on one cloud folder: two phones of one cloud.</summary>
public sealed class TwoDevicesTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task WriteOnOneDevice_ReachesTheOthersListener()
    {
        var phone = _fx.Device("phone");
        var tablet = _fx.Device("tablet");
        var seen = new Deliveries();
        tablet.Database.Reference("manifest/v1_0a").ValueChanged += seen.Handler;
        Assert.Equal("null", await seen.NextJson());

        await phone.Database.Reference("manifest/v1_0a/android").SetRawJsonValueAsync("{\"packages\":{}}").Bounded();
        await phone.Database.Reference("manifest/v1_0a/android/packages/city").SetRawJsonValueAsync("{\"version\":1}").Bounded();

        var json = await seen.NextJson();
        // Two writes may arrive as two deliveries or as one. If the first one read shows only the
        // state after the first write, the next is taken; a second intermediate state would fail
        // the assertion.
        if (json != "{\"android\":{\"packages\":{\"city\":{\"version\":1}}}}") json = await seen.NextJson();
        Assert.Equal("{\"android\":{\"packages\":{\"city\":{\"version\":1}}}}", json);
    }

    [Fact]
    public async Task WriteByAnotherProcess_IsFoundByPolling()
    {
        var phone = _fx.Device("phone");
        var seen = new Deliveries();
        phone.Database.Reference("manifest").ValueChanged += seen.Handler;
        Assert.Equal("null", await seen.NextJson());

        // With signalThisProcess off, the backend has to find this write by itself, as it would
        // one from outside.
        using (var otherProcess = new CloudFolder(_fx.CloudPath, signalThisProcess: false))
            otherProcess.WriteJson("manifest/v2", "\"published\"");

        Assert.Equal("{\"v2\":\"published\"}", await seen.NextJson());
    }

    [Fact]
    public async Task WriteByAnotherProcess_IsFoundAtALookForChanges_WithoutWaitingForThePoll()
    {
        // Passing options replaces the fixture's defaults, so Time must be given again.
        var phone = _fx.Device("phone", new EmbeddedCloudOptions { Time = _fx.Time, PollInterval = TimeSpan.FromHours(1) });
        var seen = new Deliveries();
        phone.Database.Reference("manifest").ValueChanged += seen.Handler;
        Assert.Equal("null", await seen.NextJson());
        using (var otherProcess = new CloudFolder(_fx.CloudPath, signalThisProcess: false))
            otherProcess.WriteJson("manifest/v2", "\"published\"");
        Assert.True(phone.WaitUntilSettled(CloudFixture.Bound));
        // Taken before the look but asserted after it. A delivery found here would mean that
        // something other than LookForChanges brought the change in.
        bool beforeTheLook = seen.TryTake(out _);

        phone.LookForChanges();

        // Settled means the look has been made and its delivery has run: nothing is left to wait for.
        Assert.True(phone.WaitUntilSettled(CloudFixture.Bound));
        Assert.False(beforeTheLook, "heard before the look: the hour-long poll ran");
        Assert.True(seen.TryTake(out var delivery), "not heard at the look");
        Assert.Equal("{\"v2\":\"published\"}", delivery.Args.Snapshot!.RawJson);
    }

    [Fact]
    public async Task EachDeviceSignsInItsOwnUserAndSeesTheSameCloud()
    {
        var phone = _fx.Device("phone");
        var tablet = _fx.Device("tablet");
        var a = await phone.Auth.SignInAnonymouslyAsync().Bounded();
        var b = await tablet.Auth.SignInAnonymouslyAsync().Bounded();
        Assert.NotEqual(a.UserId, b.UserId);

        await phone.Database.Reference($"users/v1_0a/{a.UserId}/preferences").SetRawJsonValueAsync("{\"intro_done\":true}").Bounded();
        var seen = new Deliveries();
        // The tablet is signed in as b yet listens under a's user id, so the value can only have
        // come through the shared folder.
        tablet.Database.Reference($"users/v1_0a/{a.UserId}/preferences").ValueChanged += seen.Handler;
        Assert.Equal("{\"intro_done\":true}", await seen.NextJson());

        _fx.Admin().SetRemoteConfigValue("manifest_subversion_1_0", "b");
        await Task.WhenAll(phone.RemoteConfig.FetchAsync(TimeSpan.Zero), tablet.RemoteConfig.FetchAsync(TimeSpan.Zero)).Bounded();
        // Fetching and activating are separate steps, and both devices finish both before any
        // value is read.
        await Task.WhenAll(phone.RemoteConfig.ActivateAsync(), tablet.RemoteConfig.ActivateAsync()).Bounded();
        Assert.Equal("b", phone.RemoteConfig.GetValue("manifest_subversion_1_0").StringValue);
        Assert.Equal("b", tablet.RemoteConfig.GetValue("manifest_subversion_1_0").StringValue);
    }
}
