/*
 * Checks the experience timer, the stop watch and the two analytics event senders by moving a
 * simulated world forward and reading back what was recorded. The constructor adds the timer,
 * steps one frame so that its start time is taken, then clears the analytics record. A test calls
 * the timer's Event methods with Run in between to let time pass, and reads the result through
 * Sent or Only. xUnit builds a new instance for each test, so no world, clock or record is shared
 * between them.
 */
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Foundation;

public sealed class ExperienceTimerTests : IDisposable
{
    private const double Frame = 1.0 / 30;

    private readonly AppWorld _w = new();
    private readonly ExperienceTimer _timer;

    public ExperienceTimerTests()
    {
        _w.Step();
        _timer = _w.Object("Timer").AddComponent<ExperienceTimer>();
        _w.Step(Frame); // the timer's first frame: "start" begins now
        _w.Analytics.Clear();
    }

    public void Dispose() => _w.Dispose();

    private void Run(double seconds, double dt = Frame) => _w.StepFor(seconds, dt);

    /// <summary>
    /// Flattens an event to its name and parameter names, such as "target_tracked(name)", or
    /// "menu_opened()" when it has none. Values are left out, so a test that cares about them must
    /// read them from the event itself.
    /// </summary>
    private string[] Sent() => _w.Analytics.Events.Select(e => e.Name + "(" + string.Join(" ", e.Parameters.Select(p => p.Name)) + ")").ToArray();

    /// <summary>
    /// Fails both when the event is missing and when it was sent twice, so using it also checks the
    /// count.
    /// </summary>
    private AnalyticsEventRecord Only(string name) => Assert.Single(_w.Analytics.Events, e => e.Name == name);

    [Fact]
    public void FirstTargetTracked_ReportsTheTimeSinceStart_ThenTheTarget_AndASecondTargetNoFurtherStartLap()
    {
        Run(12.5, 0.1);

        _timer.EventTargetTracked("city_poster");
        _timer.EventTargetTracked("city_card");

        Assert.Equal(["content_timer(timer_type timer_name time_value frame_rate_average)", "target_tracked(name)", "target_tracked(name)"], Sent());
        var lap = _w.Analytics.Events[0];
        Assert.Equal(("start", "start"), (lap["timer_type"], lap["timer_name"]));
        Assert.Equal(12.5, (double)lap["time_value"]!, 6);
        Assert.Equal("city_card", _w.Analytics.Events[2]["name"]);
    }

    [Fact]
    public void ExperienceTrackedThenLostTenSecondsLater_AtThirtyFramesASecond_ReportsTimeAndAverageRate()
    {
        _timer.EventExperienceTracked("orrery");
        Run(10.0);
        _timer.EventExperienceLost("orrery");

        Assert.Equal(["experience_loaded(name)", "content_timer(timer_type timer_name time_value frame_rate_average)"], Sent());
        var lap = Only("content_timer");
        Assert.Equal(("experience", "orrery"), (lap["timer_type"], lap["timer_name"]));
        Assert.Equal(10.0, (double)lap["time_value"]!, 6);
        Assert.InRange((double)lap["frame_rate_average"]!, 28.5, 30.5);
    }

    [Fact]
    public void AverageRate_FollowsTheFramesDuringTheExperienceOnly_AtTwentyFramesASecond()
    {
        // These 300 quick frames must not count. Averaged over the whole 9 seconds, 420 frames
        // would give about 46.7, far above the accepted range.
        Run(3.0, 0.01); // a fast menu before
        _timer.EventExperienceTracked("orrery");
        Run(6.0, 0.05);
        _timer.EventExperienceLost("orrery");

        // Samples carry the remainder of their window over, so they read a little under the true rate.
        Assert.InRange((double)Only("content_timer")["frame_rate_average"]!, 16.0, 20.5);
        Assert.InRange(_timer.fps, 16.0f, 20.5f);
    }

    [Fact]
    public void ExperienceLostThatWasNeverTracked_OnlyWarns()
    {
        _timer.EventExperienceLost("ghost");

        Assert.Equal(["warning(log_name object_name print_summery)"], Sent());
        Assert.Contains((Ostrel.Platform.Core.LogLevel.Warning, "!![ExperienceTimer(Timer)] Timer [ghost] doens't exist"), _w.Log.Entries);
    }

    [Fact]
    public void ExperienceTrackedAgain_RestartsItsTimer()
    {
        _timer.EventExperienceTracked("orrery");
        Run(4.0);
        _timer.EventExperienceTracked("orrery");
        Run(2.0);
        _timer.EventExperienceLost("orrery");

        // The 4 seconds before the second tracking are dropped; a timer that kept running would
        // report 6.
        Assert.Equal(2.0, (double)Only("content_timer")["time_value"]!, 6);
    }

    [Fact]
    public void Favourite_BeforeAnyExperience_ReportsZeroTime_AndAfterOneTheTimeOnIt()
    {
        _timer.EventFavouriteClicked(true);
        _timer.EventTargetTracked("city_poster");
        _timer.EventExperienceTracked("orrery");
        Run(3.0, 0.1);
        _timer.EventFavouriteClicked(false);

        var before = Only("favourite");
        var after = Only("unfavourite");
        // With nothing tracked yet, the names are sent as empty strings and the time as a double
        // zero, not as null.
        Assert.Equal(("", "", 0.0), (before["experience_name"], before["target_name"], before["experience_time_in"]));
        Assert.Equal(("orrery", "city_poster"), (after["experience_name"], after["target_name"]));
        Assert.Equal(3.0, (double)after["experience_time_in"]!, 6);
        // Peeking gives the time so far for a running timer, and zero for a name that was never
        // tracked.
        Assert.Equal(3.0, _timer.PeekTimer("orrery"), 6);
        Assert.Equal(0.0, _timer.PeekTimer("lighthouse"));
    }

    [Fact]
    public void Samples_AreTakenAboutFourTimesASecond_AndNeverMoreThanTwoMinutesWorthAreKept()
    {
        _timer.EventExperienceTracked("orrery");
        Run(10.0);
        int tenSeconds = _timer.SampleCount;
        Run(170.0);

        Assert.InRange(tenSeconds, 38, 40);
        // After 180 seconds, four samples a second would make about 720. Two minutes' worth is
        // 480, and the list settles one above that.
        Assert.Equal(481, _timer.SampleCount);
    }

    [Fact]
    public void StopWatch_LapsPeeksAndResets_OnRealTime()
    {
        var watch = new StopWatch(_w.Engine.Time);
        // The clock is advanced without stepping a frame, so the watch must read the clock itself.
        // Peeking leaves the lap running, while LapTime starts a new one, which is why the second
        // lap is 1.5 and not 3.5.
        _w.Clock.Advance(2.0);
        double peek = watch.GetCurrentTimeIn();
        double lap = watch.LapTime();
        _w.Clock.Advance(1.5);
        double second = watch.LapTime();
        _w.Clock.Advance(1.0);
        watch.ResetTime();
        List<float> samples = [30f, 20f];

        Assert.Equal((2.0, 2.0, 1.5, 0.0), (peek, lap, second, watch.GetCurrentTimeIn()));
        // The average of 30 and 20 is 25, and taking it empties the list. The second call
        // therefore meets an empty list and must return zero.
        Assert.Equal(25f, StopWatch.GetAverageFrameRate(samples));
        Assert.Empty(samples);
        Assert.Equal(0f, StopWatch.GetAverageFrameRate(samples));
    }

    [Fact]
    public void AnalyticsEvents_SendTheirNameWithoutParameters_AndTheComponentWarnsItIsDeprecated()
    {
        var component = _w.Object("Analytics").AddComponent<AnalyticsEvent>();
        // Stepping before Fire puts the deprecation warning ahead of menu_opened in the record.
        // The shared-data sender used next adds no warning.
        _w.Step();
        component.Fire("menu_opened");
        _w.Engine.SharedData.FindOrCreate<OstrelAnalytics.AnalyticsEvent>().Fire("menu_closed");

        Assert.Equal(["warning(log_name object_name print_summery)", "menu_opened()", "menu_closed()"], Sent());
        Assert.Contains("!![AnalyticsEvent(Analytics)] This component is deprecated and will be removed in a future release",
            _w.Log.Entries.Select(e => e.Line));
    }
}
