/*
 * Checks anonymous sign-in on the embedded cloud: who is signed in, where that is remembered and
 * when listeners hear of it. A device name stands for a folder, so opening the same name again
 * acts as the next run of the app, while another name is another device on the same cloud.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class AuthTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task SignIn_KeepsTheUserOnTheDeviceForTheNextRunOnly()
    {
        var run1 = _fx.Device("phone");
        Assert.Null(run1.Auth.CurrentUser);
        var user = await run1.Auth.SignInAnonymouslyAsync().Bounded();
        run1.Dispose();

        var run2 = _fx.Device("phone");
        var other = _fx.Device("tablet");

        // The two runs hold separate objects, so this compares users by value.
        Assert.Equal(user, run2.Auth.CurrentUser);
        Assert.Null(other.Auth.CurrentUser);
        Assert.True(user.IsAnonymous);
        Assert.Equal(28, user.UserId.Length);
        Assert.Contains(_fx.Admin().Users(), u => u.UserId == user.UserId);
    }

    [Fact]
    public async Task SignIn_WhenSignedIn_CompletesWithTheSameUser()
    {
        var cloud = _fx.Device();
        var first = await cloud.Auth.SignInAnonymouslyAsync().Bounded();
        var second = await cloud.Auth.SignInAnonymouslyAsync().Bounded();
        // The very same object comes back, and the cloud still lists one user, so no second
        // account was made.
        Assert.Same(first, second);
        Assert.Single(_fx.Admin().Users());
    }

    [Fact]
    public async Task StateChanged_DeliversOnSubscribeThenOnSignInAndSignOut()
    {
        var cloud = _fx.Device();
        var seen = System.Threading.Channels.Channel.CreateUnbounded<(object? Sender, CloudUser? User)>();
        // The user is read at the moment of delivery, and the channel keeps the deliveries in
        // order for the test to await.
        cloud.Auth.StateChanged += (sender, _) => seen.Writer.TryWrite((sender, ((ICloudAuth)sender!).CurrentUser));
        async Task<(object? Sender, CloudUser? User)> Next() => await seen.Reader.ReadAsync().AsTask().Bounded();

        // Awaited before signing in; otherwise the first delivery might already see the new user.
        var initial = await Next();
        Assert.Same(cloud.Auth, initial.Sender);
        Assert.Null(initial.User);

        var user = await cloud.Auth.SignInAnonymouslyAsync().Bounded();
        Assert.Equal(user, (await Next()).User);

        cloud.Auth.SignOut();
        Assert.Null((await Next()).User);
        // A second backend on the same device folder, the default name, must find the sign-out
        // stored there.
        Assert.Null(_fx.Device("device-a").Auth.CurrentUser);
    }

    [Fact]
    public void AppName_IsTheAppsName()
    {
        var cloud = _fx.Device(options: new EmbeddedCloudOptions { AppName = "viewer", Time = _fx.Time });
        Assert.Equal("viewer", cloud.Auth.AppName);
        Assert.Equal("viewer", cloud.App.Name);
    }
}
