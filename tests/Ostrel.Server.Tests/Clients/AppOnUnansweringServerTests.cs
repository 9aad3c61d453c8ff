using System.Net;
using System.Net.Sockets;
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.UI;

namespace Ostrel.Server.Tests.Clients;

/// <summary>The app on a fresh device whose server is down or hangs: the offline prompt, and a start once it answers.</summary>
/// The test stays on its one thread (no await): the frames' flow, whose work is waited for, is that thread's.
public sealed class AppOnUnansweringServerTests : IDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-app-server-").FullName;
    private SilentEndpoint? _silent;
    private RunningServer? _back;
    private ServerApp? _app;

    public void Dispose()
    {
        _app?.Dispose();
        StopSilent();
        if (_back is not null)
        {
            _back.DisposeAsync().AsTask().GetAwaiter().GetResult();
            RunningServer.DeleteFolder(_back.Folder);
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public enum Server { Down, Hangs }

    [Theory]
    // a refused connection is the network error at once; a hanging one leaves the app's own sign-in time-out to prompt
    [InlineData(Server.Down, 0.0)]
    [InlineData(Server.Hangs, AuthManager.SIGN_IN_TIMEOUT)]
    public void FreshDevice_PromptsAsOffline_AndStartsOnTryAgainOnceTheServerAnswers(Server server, double promptAfter)
    {
        Uri url;
        if (server == Server.Hangs)
        {
            _silent = new SilentEndpoint();
            url = _silent.Url;
        }
        else url = FreePort();
        var app = _app = new ServerApp(Path.Combine(_root, "phone"), url, RequestTimeout);
        app.Launch();
        app.Until(() => app.SignIns.Count > 0, "anonymous sign-in is asked for", dt: 0.1);
        double asked = app.SignIns[0].Time;

        if (promptAfter > 0)
        {
            app.StepFor(asked + promptAfter - 0.1 - app.Now);
            Assert.Empty(app.TimesOf("popup_open"));
            app.Step();
        }
        else app.Until(() => app.TimesOf("popup_open").Any(), "the offline prompt opens");
        Assert.Equal(asked + promptAfter, app.TimesOf("popup_open").First(), 6);
        Assert.Equal("WAITING FOR INTERNET", app.Statuses.Last());
        var popup = app.Overlay;
        Assert.Equal(("Internet Unavailable", "Try turning on WiFi or mobile data"), (popup.text_title!.text, popup.text_body!.text));
        Assert.True(popup.children!.ActiveSelf);

        // The sign-in itself ends with the network error: at once, or when its time-out has passed on frame time.
        if (server == Server.Hangs)
        {
            app.StepFor(asked + RequestTimeout.TotalSeconds - 0.1 - app.Now);
            Assert.False(app.SignIns[0].Task.IsCompleted);
            app.Until(() => app.SignIns[0].Task.IsCompleted, "the sign-in times out", dt: 0.1);
            Assert.InRange(app.Now, asked + RequestTimeout.TotalSeconds - 1e-6, asked + RequestTimeout.TotalSeconds + 0.1 + 1e-6);
        }
        else app.Until(() => app.SignIns[0].Task.IsCompleted, "the sign-in ends");
        var failed = Assert.IsType<CloudException>(app.SignIns[0].Task.Exception!.InnerException);
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, failed.ErrorCode);
        Assert.Empty(app.TimesOf("login"));
        Assert.Equal("WAITING FOR INTERNET", app.Statuses.Last());

        // A server answers at the same address now: Try Again signs in and hands over, once.
        StopSilent();
        _back = StartServer(url.Port);
        popup.popup_buttons[(int)ButtonPosition.Middle].text_label!.GetComponent<Button>()!.Click();
        // No time passes while the reply is on its way: the first request of a server just started may take a while.
        app.Until(() => app.TimesOf("login").Any(), "the user is signed in after Try Again");
        app.StepFor(1.0);
        Assert.Single(app.TimesOf("login"));
        Assert.Equal(app.Cloud.Auth.CurrentUser, Assert.Single(_back.Context.Cloud.Users()));
    }

    private void StopSilent()
    {
        _silent?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _silent = null;
    }

    /// <summary>Starts a server outside the frames' flow, so that its own work is not the app's to wait for.</summary>
    private static RunningServer StartServer(int port)
    {
        Task<RunningServer> starting;
        using (ExecutionContext.SuppressFlow()) starting = Task.Run(() => RunningServer.StartAsync(port: port));
        return starting.GetAwaiter().GetResult();
    }

    /// <summary>A loopback address where nothing listens.</summary>
    private static Uri FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
