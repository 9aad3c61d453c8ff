/*
 * Checks that analytics events are kept on the device until they can be uploaded, and then reach
 * the cloud once. Tests log through a device backend, flush, and read the events back through the
 * fixture's admin view of the same cloud folder. The network condition set in the options decides
 * whether a flush can deliver.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class AnalyticsTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task Event_KeepsParameterKindsUserIdPropertiesAndScreen()
    {
        var cloud = _fx.Device("phone");
        // User, property and screen come before LogEvent because the event carries the values in
        // force when it is logged.
        cloud.Analytics.SetUserId("u1");
        cloud.Analytics.SetUserProperty("build_number", "112");
        cloud.Analytics.SetCurrentScreen("Main");
        cloud.Analytics.LogEvent("download", new AnalyticsParameter("speed", 512.0), new AnalyticsParameter("file_name", "city.bundle"),
            new AnalyticsParameter("count", 3L), new AnalyticsParameter("flag", true));
        await cloud.FlushAnalyticsAsync().Bounded();

        var events = _fx.Admin().ReadEvents();
        // Setting the screen logs a screen_view event by itself, so download is the second one.
        Assert.Equal(new[] { "screen_view", "download" }, events.Select(e => e.Name));
        var e = events[1];
        Assert.Equal((object)512.0, e["speed"]);
        Assert.Equal((object)"city.bundle", e["file_name"]);
        Assert.Equal((object)3L, e["count"]);
        // Flags are stored as whole numbers, true as 1. The casts to object make the type count
        // too, so 1.0 would not pass.
        Assert.Equal((object)1L, e["flag"]);
        Assert.Equal(("u1", "Main", "112"), (e.UserId, e.Screen, e.UserProperties["build_number"]));
        // The fixture's clock stands still unless a test moves it, so the times match exactly.
        Assert.Equal(_fx.Time.GetUtcNow(), e.Time);
    }

    [Fact]
    public async Task EventsLoggedOffline_StayOnTheDeviceAndArriveOnceWhenTheNetworkReturns()
    {
        // Own options replace the fixture's defaults, so the manual clock has to be passed in
        // again.
        var cloud = _fx.Device(options: new EmbeddedCloudOptions { Time = _fx.Time, InitialCondition = NetworkCondition.Offline });
        cloud.Analytics.LogEvent("offline_mode");
        cloud.Analytics.LogEvent("initialization_delay", new AnalyticsParameter("issue", "internet_reachability"));
        await cloud.FlushAnalyticsAsync().Bounded();
        Assert.Empty(_fx.Admin().ReadEvents());

        cloud.Network.Condition = NetworkCondition.Online;
        await cloud.FlushAnalyticsAsync().Bounded();
        // The second flush would upload the events twice if the first had not marked them as sent.
        await cloud.FlushAnalyticsAsync().Bounded();

        Assert.Equal(new[] { "offline_mode", "initialization_delay" }, _fx.Admin().ReadEvents().Select(e => e.Name));
    }

    [Fact]
    public async Task EventsNotUploadedAtShutDown_AreUploadedByTheNextRun()
    {
        var run1 = _fx.Device("phone", new EmbeddedCloudOptions { Time = _fx.Time, InitialCondition = NetworkCondition.Stalled });
        run1.Analytics.LogEvent("semi_exit");
        // Ends the first run with the event still waiting, before the same device folder is opened
        // again.
        run1.Dispose();

        var run2 = _fx.Device("phone");
        await run2.FlushAnalyticsAsync().Bounded();

        var e = Assert.Single(_fx.Admin().ReadEvents());
        Assert.Equal("semi_exit", e.Name);
    }

    [Fact]
    public async Task EventsOfTwoDevices_CarryTheirDevices()
    {
        var phone = _fx.Device("phone");
        var tablet = _fx.Device("tablet");
        phone.Analytics.LogEvent("a");
        tablet.Analytics.LogEvent("b");
        // Both devices upload to the same cloud folder at the same time.
        await Task.WhenAll(phone.FlushAnalyticsAsync(), tablet.FlushAnalyticsAsync()).Bounded();

        var devices = _fx.Admin().ReadEvents().Select(e => e.Device).Distinct().ToList();
        Assert.Equal(2, devices.Count);
    }
}
