/*
 * Runs the start-up chain in a StartupWorld and checks what follows the backend's dependency
 * check: the remote fetch after the intro delay, an error status, or a prompt with a retry. Each
 * test changes the world before Launch, then moves frames until an event is heard and reads the
 * recorded events, statuses and log lines. Until without a dt steps frames that take no time, so
 * waiting for the backend does not shift the measured delays.
 */
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.Platform.UI;
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Startup;

public sealed class InitializeBackendTests : IDisposable
{
    private readonly InstallFolders _folders = new();
    private readonly StartupWorld _w;

    public InitializeBackendTests() => _w = new StartupWorld(_folders);

    public void Dispose()
    {
        // The world goes first because its engine and cloud work in these folders, which are
        // deleted next.
        _w.Dispose();
        _folders.Dispose();
    }

    // Answers when the backend's own check does, so the answer counts as the backend's work for the stepper.
    private sealed class FakeApp(ICloudApp backend, DependencyStatus status) : ICloudApp
    {
        public string Name => "ostrel";
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
            backend.CheckAndFixDependenciesAsync().ContinueWith(_ => status, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(1.0)]
    public void DependenciesAvailable_FetchStartsIntroDelayLater_WithDiskPersistenceOff(float introDelay)
    {
        // Switched on beforehand, so finding it off at the end proves that start-up did it.
        _w.Cloud.Database.PersistenceEnabled = true;
        _w.Launch();
        _w.Until(() => _w.Main.IsValid, "the main scene loads");
        // The component exists once the main scene is loaded, and the delay has to be in place
        // before the intro starts waiting.
        _w.InMain<InitializeBackend>().INTRO_DELAY = introDelay;
        // The intro Routine is the only one running once the check has been handed over.
        _w.Until(() => _w.Engine.RunningRoutineCount > 0, "the dependency check completes");
        double handedOver = _w.Now;

        // For a delay of 3.0 this stops at 2.9 after the hand-over, where the fetch must not have
        // started. One 0.1 step reaches 3.0, and the zero-time frames after it leave the event's
        // time exact.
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
        _w.Engine.Cloud.App = new FakeApp(_w.Engine.Cloud.App, status);
        _w.Launch();
        _w.Settle();
        // Gives anything wrongly scheduled ten seconds to start; the settling on both sides lets
        // backend answers arrive.
        _w.StepFor(10.0);
        _w.Settle();

        Assert.Equal([$"[InitializeBackend(GeneralInit)] Could not resolve all backend dependencies: {status}"], _w.Log.Lines);
        // The user is told; nothing of the chain starts.
        Assert.Equal(["popup_open", "status_update"], _w.Heard.Select(h => h.Key));
        Assert.Equal(["CLOUD UNAVAILABLE"], _w.Statuses);
        Assert.Null(_w.Cloud.Auth.CurrentUser);
    }

    public enum BrokenCloud { GarbageDatabase, PathIsAFile }

    [Theory]
    [InlineData(BrokenCloud.GarbageDatabase, "The cloud's database is damaged and cannot be read")]
    [InlineData(BrokenCloud.PathIsAFile, "The cloud's folder or database cannot be opened")]
    public void BrokenCloud_PromptsWhatItIs_TryAgainGoesOnOnceItIsMended(BrokenCloud broken, string body)
    {
        // A path apart from the world's own cloud, which was already set up in the constructor.
        string cloud = Path.Combine(_folders.Root, "broken-cloud");
        if (broken == BrokenCloud.GarbageDatabase)
        {
            Directory.CreateDirectory(cloud);
            File.WriteAllBytes(Path.Combine(cloud, "cloud.db"), Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        }
        else File.WriteAllText(cloud, "not a folder");
        using var backend = new Ostrel.Cloud.EmbeddedCloud(_folders.Device, cloud);
        // Attached to engine and stepper before Launch, so start-up meets the broken cloud and the
        // stepper waits for its work.
        backend.AttachTo(_w.Engine);
        _w.Frames.Attach(backend);
        _w.Launch();
        _w.Until(() => _w.HasHeard("popup_open"), "the prompt opens", dt: 0.1, frames: 100);
        _w.Settle();

        var popup = _w.Overlay;
        var middle = popup.popup_buttons[(int)ButtonPosition.Middle];
        Assert.Equal(("Cloud Unavailable", body), (popup.text_title!.text, popup.text_body!.text));
        Assert.Equal(("Try Again", PopupButton.Blue), (middle.text_label!.text, middle.text_label.color));
        Assert.True(popup.children!.ActiveSelf);
        Assert.Equal(["CLOUD UNAVAILABLE"], _w.Statuses);
        Assert.Equal("CLOUD UNAVAILABLE", _w.StatusLine);

        // Still broken: the same prompt again. Mended: start-up goes on.
        var tryAgain = middle.text_label.GetComponent<Button>()!;
        tryAgain.Click();
        // The first popup_open stays in the record, so a count of two marks the new prompt.
        _w.Until(() => _w.Count("popup_open") == 2, "a failed retry prompts again", dt: 0.1, frames: 100);
        // Removing the obstacle is the whole repair: the same backend object has to succeed on the
        // next try.
        if (broken == BrokenCloud.GarbageDatabase) File.Delete(Path.Combine(cloud, "cloud.db"));
        else File.Delete(cloud);
        tryAgain.Click();
        _w.Until(() => _w.HasHeard("remote_fetch_start"), "the remote fetch starts after Try Again", dt: 0.1, frames: 100);
        // Still two, so the successful retry opened no further prompt.
        Assert.Equal(2, _w.Count("popup_open"));
    }
}
