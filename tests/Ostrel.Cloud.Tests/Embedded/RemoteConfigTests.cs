/*
 * Follows remote config values from the cloud to the device in their two steps: FetchAsync brings
 * them over, and ActivateAsync puts them in force above the defaults. The admin sets the cloud's
 * values, and the fixture's clock decides when a cached fetch expires or a throttling window ends.
 * Info is checked next to the calls, as it reports how the latest fetch went. A zero expiry makes
 * a fetch go to the network, while SixHours lets an earlier one serve.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class RemoteConfigTests : IDisposable
{
    private static readonly TimeSpan SixHours = TimeSpan.FromHours(6);
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static Dictionary<string, object> Defaults => new() { ["manifest_subversion_1_0"] = "a", ["user_subversion_1_0"] = "a" };

    [Fact]
    public async Task FetchThenActivate_PutsTheCloudsValuesInForceOverTheDefaults()
    {
        var admin = _fx.Admin();
        admin.SetRemoteConfigValue("manifest_subversion_1_0", "b");
        admin.SetRemoteConfigValue("label_title", "Hello");
        var rc = _fx.Device().RemoteConfig;
        await rc.SetDefaultsAsync(Defaults).Bounded();
        // Compares text and source together, so the right text from the wrong layer would fail.
        Assert.Equal(new RemoteConfigValue("a", ValueSource.Default), rc.GetValue("manifest_subversion_1_0"));

        await rc.FetchAsync(SixHours).Bounded();
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.Equal("a", rc.GetValue("manifest_subversion_1_0").StringValue); // fetched, not yet in force
        Assert.True(await rc.ActivateAsync().Bounded());
        // The second activation returns false because nothing new was fetched since the first.
        Assert.False(await rc.ActivateAsync().Bounded());

        Assert.Equal(new RemoteConfigValue("b", ValueSource.Remote), rc.GetValue("manifest_subversion_1_0"));
        Assert.Equal(new RemoteConfigValue("a", ValueSource.Default), rc.GetValue("user_subversion_1_0"));
        Assert.Equal(new RemoteConfigValue("", ValueSource.Static), rc.GetValue("unknown"));
        // Keys joins fetched and default names, lists a name found in both once, and leaves out
        // "unknown", which was only looked up.
        Assert.Equal(new[] { "label_title", "manifest_subversion_1_0", "user_subversion_1_0" }, rc.Keys);
    }

    [Fact]
    public async Task Fetch_WithinTheCacheExpiry_IsServedFromTheDeviceEvenOffline()
    {
        var admin = _fx.Admin();
        admin.SetRemoteConfigValue("k", "1");
        var cloud = _fx.Device();
        await cloud.RemoteConfig.FetchAsync(SixHours).Bounded();
        await cloud.RemoteConfig.ActivateAsync().Bounded();
        admin.SetRemoteConfigValue("k", "2");
        cloud.Network.Condition = NetworkCondition.Offline;

        // At 5.9 hours the fetch is younger than the expiry, so the call succeeds without the
        // network. It brings nothing new, hence the false from the activation and the old value
        // "1".
        _fx.Time.Advance(TimeSpan.FromHours(5.9));
        await cloud.RemoteConfig.FetchAsync(SixHours).Bounded();
        Assert.False(await cloud.RemoteConfig.ActivateAsync().Bounded());
        Assert.Equal("1", cloud.RemoteConfig.GetValue("k").StringValue);

        // 5.9 + 0.2 = 6.1 hours is past the expiry, so the next fetch needs the network and fails
        // with 19 while offline.
        _fx.Time.Advance(TimeSpan.FromHours(0.2));
        Assert.Equal(19, (await cloud.RemoteConfig.FetchAsync(SixHours).Faults()).ErrorCode);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error),
            (cloud.RemoteConfig.Info.LastFetchStatus, cloud.RemoteConfig.Info.LastFetchFailureReason));

        cloud.Network.Condition = NetworkCondition.Online;
        await cloud.RemoteConfig.FetchAsync(SixHours).Bounded();
        await cloud.RemoteConfig.ActivateAsync().Bounded();
        Assert.Equal("2", cloud.RemoteConfig.GetValue("k").StringValue);
    }

    [Fact]
    public async Task Fetch_BeyondTheLimitInTheWindow_IsThrottledUntilTheFirstFetchLeavesIt()
    {
        var start = _fx.Time.GetUtcNow();
        // Two fetches are allowed in 60 minutes. They are made at minutes 0 and 10, so the third,
        // also at minute 10, is refused until the first is 60 minutes old: start + 60, not 60
        // minutes from the refusal.
        var rc = _fx.Device(options: new EmbeddedCloudOptions { Time = _fx.Time, FetchLimit = 2, FetchWindow = TimeSpan.FromMinutes(60) }).RemoteConfig;
        await rc.FetchAsync(TimeSpan.Zero).Bounded();
        _fx.Time.Advance(TimeSpan.FromMinutes(10));
        await rc.FetchAsync(TimeSpan.Zero).Bounded();

        var e = await rc.FetchAsync(TimeSpan.Zero).Faults();
        Assert.Equal(CloudErrorCode.Throttled, e.ErrorCode);
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, rc.Info.LastFetchFailureReason);
        Assert.Equal((start + TimeSpan.FromMinutes(60)).UtcDateTime, rc.Info.ThrottledEndTime);

        // 10 + 50 = 60 minutes: the first fetch has just left the window and only the one from
        // minute 10 still counts, so there is room for one more.
        _fx.Time.Advance(TimeSpan.FromMinutes(50));
        await rc.FetchAsync(TimeSpan.Zero).Bounded();
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
    }

    [Fact]
    public async Task Info_WhileTheLatestFetchWaits_IsPending()
    {
        var cloud = _fx.Device();
        // A completed fetch comes first, so Pending has to replace an earlier Success and is not
        // just the state of a device that has yet to fetch.
        await cloud.RemoteConfig.FetchAsync(TimeSpan.Zero).Bounded();
        cloud.Network.Condition = NetworkCondition.Stalled;

        var stalled = cloud.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await cloud.UntilWaiting();

        Assert.Equal(LastFetchStatus.Pending, cloud.RemoteConfig.Info.LastFetchStatus);
        Assert.False(stalled.IsCompleted);
    }

    [Fact]
    public async Task ActivatedValues_AreInForceInTheNextRunOfTheDevice()
    {
        _fx.Admin().SetRemoteConfigValue("user_subversion_1_0", "c");
        var run1 = _fx.Device("phone");
        await run1.RemoteConfig.FetchAsync(SixHours).Bounded();
        await run1.RemoteConfig.ActivateAsync().Bounded();
        // The first run is closed before the same device is opened again, so the value must come
        // from what the device stored, with no second fetch or activation.
        run1.Dispose();

        Assert.Equal("c", _fx.Device("phone").RemoteConfig.GetValue("user_subversion_1_0").StringValue);
        // Another device on the same cloud has activated nothing, so the value belongs to the
        // device and not to the cloud.
        Assert.Equal("", _fx.Device("tablet").RemoteConfig.GetValue("user_subversion_1_0").StringValue);
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted. Text that is not a whole number gives 0 and no
    /// exception, so 4.5 is not rounded to 4.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("4.5", 0)]
    [InlineData("a", 0)]
    [InlineData("", 0)]
    public void Value_IntegerForm(string text, long expected) =>
        Assert.Equal(expected, new RemoteConfigValue(text, ValueSource.Remote).LongValue);

    [Fact]
    public async Task Defaults_AreWrittenAsInvariantText()
    {
        var rc = _fx.Device().RemoteConfig;
        // Defaults are readable at once, with no fetch or activation. Their text does not follow
        // the machine's culture: 2.5 keeps its point where a comma is usual, and true is lower
        // case, unlike what bool.ToString gives.
        await rc.SetDefaultsAsync(new Dictionary<string, object> { ["f"] = 2.5, ["b"] = true, ["i"] = 3L }).Bounded();
        Assert.Equal(("2.5", "true", 3L), (rc.GetValue("f").StringValue, rc.GetValue("b").StringValue, rc.GetValue("i").LongValue));
    }
}
