using Ostrel.Platform.Cloud;

namespace Ostrel.App.Foundation;

/// <summary>
/// Turns the trackable handlers' target and experience events (bound in the scene) into analytics: how long
/// after start the first target was found, how long each experience stayed tracked and at what frame rate.
/// </summary>
public class ExperienceTimer : CustomBehaviour
{
    private const string StartTimer = "start";

    public override bool DEBUG => true;
    public override string LOG_NAME => "ExperienceTimer";

    /// <summary>Frame-rate samples taken per second.</summary>
    public float updateRateSeconds = 4.0f;
    /// <summary>The last frame-rate sample.</summary>
    public float fps;

    private string? current_experience;
    private string? current_target;
    private int frameCount;
    private float dt;
    private Dictionary<string, StopWatch> timers = new();
    private List<float> frames_per_second = new();

    /// <summary>Samples held now; bounded to two minutes' worth.</summary>
    internal int SampleCount => frames_per_second.Count;

    protected override void OnFirstFrame()
    {
        timers = new Dictionary<string, StopWatch>();
        frames_per_second = new List<float>();
        UpdateTimer(StartTimer);
    }

    protected override void OnUpdate()
    {
        frameCount++;
        dt += (float)Engine.Time.UnscaledDeltaTime;
        double period = 1.0 / updateRateSeconds;
        if (period < dt)
        {
            fps = frameCount / dt;
            if (frames_per_second.Count > updateRateSeconds * 120) frames_per_second.RemoveAt(0);
            frames_per_second.Add(fps);
            frameCount = 0;
            dt -= (float)period;
        }
    }

    public void EventTargetTracked(string target_name)
    {
        // Only the run's first target closes the "start" lap.
        if (current_target is null) LapTimer(StartTimer, "start", true);
        current_target = target_name;
        FireParameter("target_tracked", [new AnalyticsParameter("name", target_name)]);
    }

    public void EventTargetLost(string target_name) =>
        FireParameter("target_lost", [new AnalyticsParameter("name", target_name)]);

    public void EventExperienceTracked(string experience_name)
    {
        current_experience = experience_name;
        UpdateTimer(experience_name);
        FireParameter("experience_loaded", [new AnalyticsParameter("name", experience_name)]);
    }

    public void EventExperienceLost(string experience_name) => LapTimer(experience_name, "experience", true);

    public void EventFavouriteClicked(bool flag) =>
        FireParameter(flag ? "favourite" : "unfavourite",
        [
            new AnalyticsParameter("experience_name", current_experience ?? ""),
            new AnalyticsParameter("target_name", current_target ?? ""),
            new AnalyticsParameter("experience_time_in", PeekTimer(current_experience)),
        ]);

    /// <summary>Seconds on the experience's timer since its last lap or reset; 0 without such a timer.</summary>
    public double PeekTimer(string? experience_name) =>
        experience_name is not null && timers.TryGetValue(experience_name, out var timer) ? timer.GetCurrentTimeIn() : 0;

    private void UpdateTimer(string timer_name)
    {
        frames_per_second.Clear();
        if (timers.TryGetValue(timer_name, out var timer)) timer.ResetTime();
        else timers[timer_name] = new StopWatch(Engine.Time);
    }

    private void LapTimer(string timer_name, string timer_type, bool get_frame_stats)
    {
        if (!timers.TryGetValue(timer_name, out var timer))
        {
            DebugLogWarning("Timer [{0}] doens't exist", timer_name);
            return;
        }
        double time_value = timer.LapTime();
        var parameters = new List<AnalyticsParameter>
        {
            new("timer_type", timer_type),
            new("timer_name", timer_name),
            new("time_value", time_value),
        };
        if (get_frame_stats) parameters.Add(new AnalyticsParameter("frame_rate_average", (double)StopWatch.GetAverageFrameRate(frames_per_second)));
        FireParameter("content_timer", parameters.ToArray());
    }
}
