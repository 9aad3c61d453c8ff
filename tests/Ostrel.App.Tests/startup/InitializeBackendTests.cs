using Ostrel.App.Startup;
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Startup;

public sealed class InitializeBackendTests : IDisposable
{
    private readonly InstallFolders _folders = new();
    private readonly StartupWorld _w;

    public InitializeBackendTests() => _w = new StartupWorld(_folders);

    public void Dispose()
    {
        _w.Dispose();
        _folders.Dispose();
    }

    private sealed class FakeApp(DependencyStatus status) : ICloudApp
    {
        public string Name => "ostrel";
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => status);
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(1.0)]
    public void DependenciesAvailable_FetchStartsIntroDelayLater_WithDiskPersistenceOff(float introDelay)
    {
        _w.Cloud.Database.PersistenceEnabled = true;
        _w.Launch();
        _w.Until(() => _w.Main.IsValid, "the main scene loads");
        _w.InMain<InitializeBackend>().INTRO_DELAY = introDelay;
        // The intro Routine is the only one running once the check has been handed over.
        _w.Until(() => _w.Engine.RunningRoutineCount > 0, "the dependency check completes");
        double handedOver = _w.Now;

        _w.StepFor(introDelay - 0.1);
        Assert.False(_w.HasHeard("remote_fetch_start"));
        _w.Step();
        _w.Until(() => _w.HasHeard("remote_fetch_start"), "the remote fetch starts");

        Assert.Equal(handedOver + introDelay, _w.TimeOf("remote_fetch_start"), 6);
        Assert.False(_w.Cloud.Database.PersistenceEnabled);
        Assert.Equal(1, _w.Count("remote_fetch_start"));
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    public void DependenciesUnavailable_OneErrorLine_NothingFurtherStarts(DependencyStatus status)
    {
        _w.Engine.Cloud.App = new FakeApp(status);
        _w.Launch();
        _w.Settle();
        _w.StepFor(10.0);
        _w.Settle();

        Assert.Equal([$"[InitializeBackend(GeneralInit)] Could not resolve all backend dependencies: {status}"], _w.Log.Lines);
        Assert.Empty(_w.Heard);
        Assert.Null(_w.Cloud.Auth.CurrentUser);
    }
}
