/*
 * Drives the main screen through timed scripts and compares the trace that MainUIWorld writes with
 * the expected lines. Play turns a script such as "1 manifest; 2 next1" into events, key presses
 * and controller calls at those seconds, stepping frames in between. What a step causes at once
 * bears the step's own time, while what needs a frame appears 0.1 s later or more. Since whole
 * sequences are compared, an extra, missing or reordered line fails a test just as a wrong time
 * does.
 */
using Ostrel.Platform.Core;
using Ostrel.App.UI;

namespace Ostrel.App.Tests.ui;

/// <summary>
/// The main screen flow as recorded sequences: what the user and the rest of the app do at which second, and
/// everything the screen does in return, compared whole.
/// </summary>
public class MainUIControllerTests
{
    /// <summary>Plays "second action" steps, each once the frame time reaches its second, then runs to the end.</summary>
    private static List<string> Play(MainUIWorld w, string script, double end)
    {
        // Steps are played in the order written and are not sorted, so their times must not
        // decrease. Empty entries are dropped, which lets a caller join an empty start and a
        // script with ";".
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Split into two parts at most, so that "5 tracked city_poster" keeps "tracked
            // city_poster" together as its action.
            var parts = step.Split(' ', 2);
            // Does nothing if the world is already at that time. The action then falls between two
            // frames: an event raised at 2 is handled at "2.0", and the state it leads to is
            // entered in the next frame, at "2.1".
            w.Until(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            if (parts[1].StartsWith("tracked ") || parts[1].StartsWith("lost "))
            {
                // The target's name travels as the event's payload, unlike the bare events below.
                var what = parts[1].Split(' ', 2);
                w.Engine.Events.Broadcast(what[0] == "tracked" ? "target_tracked" : "target_lost", what[1]);
                continue;
            }
            // Most actions go through the events or the key that the world wires to the
            // controller. "tap", "exit" and "help" call the controller directly, as the world
            // wires no event for them. An unknown word throws, so a misspelt step cannot pass as
            // one that does nothing.
            switch (parts[1])
            {
                case "manifest": w.Raise("manifest_ready"); break;
                case "next1": w.Raise("button_next_1"); break;
                case "next2": w.Raise("button_next_2"); break;
                case "next3": w.Raise("button_next_3"); break;
                case "downloaded": w.Raise("dependencies_ready"); break;
                case "close1": w.Raise("tutorial_close_1"); break;
                case "close2": w.Raise("tutorial_close_2"); break;
                case "initialized": w.Raise("packages_initialized"); break;
                case "options": w.Raise("button_options"); break;
                case "back": w.Back(); break;
                case "tap": w.Controller.EventSingleTap(); break;
                case "exit": w.Controller.EventExit(); break;
                case "landscape": w.Turn(true); break;
                case "portrait": w.Turn(false); break;
                case "help": w.Controller.SetTrigger("open_help"); break;
                default: throw new ArgumentException("unknown step " + step);
            }
        }
        // Frames after the last step let delayed effects arrive. If the end equals the last step's
        // time no frame is run, and the world is left just after the action.
        w.Until(end);
        // This is the world's own list and not a copy: it grows with later steps and still holds
        // the lines of earlier calls.
        return w.Trace;
    }

    // A first start up to the AR view, and a returning one.
    private const string FirstStart = "1 manifest; 2 next1; 3 next2; 4 downloaded; 5 next3; 6 close1; 7 close2; 8 initialized";
    /// <summary>
    /// Reaches the AR view at 4.1, so scripts that follow it start at 5 or later.
    /// </summary>
    private const string ReturningStart = "1 manifest; 2 downloaded; 3 initialized";
    /// <summary>
    /// The tutorial is entered at 5.2, and scripts that follow start at 5.5.
    /// </summary>
    private const string ToTutorial = "1 manifest; 2 next1; 3 next2; 4 downloaded; 5 next3";

    /// <summary>
    /// Keeps the lines from that second on, including those stamped with the second itself, such as
    /// "5.0 screen options" for a script starting at 5.
    /// </summary>
    private static string[] From(List<string> trace, double from) =>
        trace.Where(l => double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) >= from - 1e-6).ToArray();

    [Fact]
    public void FirstStart_WelcomePagesThenTutorialThenLaunch_KeepsTheIntroAndReachesTheARView()
    {
        using var w = new MainUIWorld(introDone: false);
        var trace = Play(w, FirstStart, 10);

        Assert.Equal(
        [
            "0.1 ui_fps", "0.1 state Loading",
            // The manifest at 1 s asks for nothing: a first-time user's fetch starts on the second page.
            "1.3 state Welcome1",
            "2.1 state Welcome2",
            "3.0 get_main_packages",
            "3.1 state Welcome3",
            "5.1 state Waiting",
            "5.2 state Tutorial",
            "6.1 state TutorialClosing",
            // Launch: the screen is recorded without a frame-rate event; the AR rate comes with the camera.
            "7.0 analytics event_intro_done",
            "7.0 screen ar_camera",
            "7.5 load_main_packages",
            "8.1 ar_fps",
            "9.1 state ARView",
        ], trace);
        // The world sets the preferences in memory only, so a true flag and an existing file show
        // that the run both changed and saved them.
        Assert.True(w.Store.user_preferences_data!.intro_done);
        Assert.True(File.Exists(Path.Combine(w.Engine.Device.PersistentDataPath, "prefs.dat")));
    }

    /// <summary>
    /// Splits the hand-over into two half frames. A usual frame of 0.1 s would carry the world past
    /// the moment in between, when neither camera holds the device.
    /// </summary>
    [Fact]
    public void FirstStart_HandsTheCameraOverToTheARCamera()
    {
        using var w = new MainUIWorld(introDone: false);
        // "initialized" falls at 8 and the run ends at 8, so no frame has followed the event yet.
        Play(w, FirstStart, 8);
        // Copied into a tuple now, because the cameras change in the steps below while the assert
        // on these values comes later.
        var before = (w.LoadingCamera.Enabled, w.ArCamera.Enabled, w.ArCamera.SceneObject.ActiveSelf);
        w.Step(0.05);
        // The loading camera has let the device camera go, the AR camera has not yet taken it.
        Assert.Null(w.LoadingCamera.GetComponent<Ostrel.Platform.Tracker.TrackerCamera>());
        Assert.False(w.Tracker.IsInitialized);
        w.Step(0.05);

        Assert.Equal((true, false, false), before);
        Assert.True(w.ArCamera.SceneObject.ActiveSelf && w.ArCamera.Enabled);
        Assert.False(w.LoadingBox.IsAlive());
        Assert.True(w.Tracker.IsInitialized && w.Tracker.IsCameraOpen);
        Assert.True(w.ArCamera.GetComponent<Ostrel.Platform.Tracker.TrackerCamera>()!.IsActiveAndEnabled);
        Assert.True(w.ArCamera.GetComponent<Ostrel.Platform.Tracker.TrackerInitErrorHandler>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// With the intro done, the manifest at 1 s starts the fetch at once and the finished download
    /// at 2 s launches. No preference changes, so no file may appear.
    /// </summary>
    [Fact]
    public void ReturningStart_SkipsWelcomeAndTutorial_AndSavesNothing()
    {
        using var w = new MainUIWorld(introDone: true);
        var trace = Play(w, ReturningStart, 5);

        Assert.Equal(
        [
            "0.1 ui_fps", "0.1 state Loading",
            "1.0 get_main_packages",
            "2.0 screen ar_camera",
            "2.5 load_main_packages",
            "3.1 ar_fps",
            "4.1 state ARView",
        ], trace);
        Assert.False(File.Exists(Path.Combine(w.Engine.Device.PersistentDataPath, "prefs.dat")));
        Assert.False(w.HideOnTutorial.ActiveSelf);
    }

    /// <summary>
    /// There is no "next3" and no closing of the tutorial in the script: the download at 4 s
    /// launches by itself. Comparing the whole trace also proves that event_intro_done is reported
    /// a single time.
    /// </summary>
    [Fact]
    public void FirstStart_SkippingTheTutorial_LaunchesOnTheDownload_AndKeepsTheIntroOnce()
    {
        using var w = new MainUIWorld(introDone: false, skipTutorial: true, startDelay: 2);
        var trace = Play(w, "1 manifest; 2 next1; 3 next2; 4 downloaded; 5 initialized", 9);

        Assert.Equal(
        [
            "0.1 ui_fps", "0.1 state Loading",
            "1.3 state Welcome1",
            "2.1 state Welcome2",
            "3.0 get_main_packages",
            "3.1 state Welcome3",
            "4.0 analytics event_intro_done",
            "4.0 screen ar_camera",
            "4.5 load_main_packages",
            // START_DELAY 2, the hand-over's 0.1 and the 1 second before the camera counts as started.
            "7.1 ar_fps",
            "8.1 state ARView",
        ], trace);
        Assert.True(w.Store.user_preferences_data!.intro_done);
    }

    /// <summary>A start, a script from some second on, and everything that happens from that second on.</summary>
    public static TheoryData<string, bool, string, string, double, string[]> Screens => new()
    {
        {
            "back on a welcome page arms the exit (no screen yet counts as the AR view)", false, "", "2.5 back", 3,
            ["2.6 analytics semi_exit", "2.6 back_button", "2.6 toast Tap back again to exit"]
        },
        {
            "back on the tutorial arms the exit, and a second press leaves", false, ToTutorial, "5.5 back; 6 back", 6.5,
            ["5.6 analytics semi_exit", "5.6 back_button", "5.6 toast Tap back again to exit", "6.1 analytics full_exit", "6.1 background"]
        },
        {
            "back twice on the AR view moves the app to the background", true, ReturningStart, "5 back; 6 back", 7,
            ["5.1 analytics semi_exit", "5.1 back_button", "5.1 toast Tap back again to exit", "6.1 analytics full_exit", "6.1 background"]
        },
        {
            "back on the options closes them; the AR screen and its rate come 0.5 s later", true, ReturningStart, "5 options; 6 back", 7,
            ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "6.1 back_button", "6.1 state ARView", "6.6 screen ar_camera", "6.6 ar_fps"]
        },
        {
            "a second back on the options, after they closed, arms the exit", true, ReturningStart + "; 5 options; 6 back", "7 back", 7.5,
            ["7.1 analytics semi_exit", "7.1 back_button", "7.1 toast Tap back again to exit"]
        },
        {
            "the options button twice opens and closes them", true, ReturningStart, "5 options; 6 options", 7,
            ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "6.1 state ARView", "6.5 screen ar_camera", "6.5 ar_fps"]
        },
        {
            "a tap on the AR view closes the options", true, ReturningStart, "5 options; 6 tap", 7,
            ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "6.1 state ARView", "6.5 screen ar_camera", "6.5 ar_fps"]
        },
        {
            "reopened within 0.5 s, the options stay the screen", true, ReturningStart, "5 options; 6 options; 6.2 options", 7,
            ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "6.1 state ARView", "6.2 screen options", "6.2 ui_fps", "6.3 state Options"]
        },
        {
            "exit from the options closes them and leaves after 0.5 s", true, ReturningStart, "5 options; 6 exit", 7,
            ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "6.1 state ARView", "6.5 screen ar_camera", "6.5 ar_fps", "6.5 background"]
        },
        {
            "the help from the AR view closes to the AR view", true, ReturningStart, "5 help; 6 close1; 7 close2", 8,
            ["5.1 state Tutorial", "6.1 state TutorialClosing", "7.1 state ARView"]
        },
        {
            "the help closed while the options are open closes them too", true, ReturningStart, "5 options; 5.5 help; 6 close1; 7 close2", 8,
            ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "5.6 state Tutorial", "6.1 state TutorialClosing", "7.1 state ARView", "7.5 screen ar_camera", "7.5 ar_fps"]
        },
        {
            "the hint goes when a print is tracked and comes back only once every tracked print is lost", true, ReturningStart,
            "5 tracked city_poster; 6 tracked city_museum; 7 lost city_poster; 8 lost city_museum", 9,
            ["5.1 hint Tracking", "8.1 hint Searching"]
        },
        {
            "a print tracked twice in a row is one print", true, ReturningStart,
            "5 tracked city_poster; 5.5 tracked city_poster; 6 lost city_poster", 7,
            ["5.1 hint Tracking", "6.1 hint Searching"]
        },
        { "turned on the loading view", true, "", "0.5 landscape", 1, ["0.6 orientation Landscape"] },
        { "turned on a welcome page", false, "", "2.5 landscape", 3, ["2.6 orientation Landscape"] },
        { "turned on the tutorial", false, ToTutorial, "5.5 landscape", 6, ["5.6 orientation Landscape"] },
        { "turned on the AR view", true, ReturningStart, "5 landscape", 5.5, ["5.1 orientation Landscape"] },
        { "turned on the options", true, ReturningStart, "5 options; 5.5 landscape", 6, ["5.0 screen options", "5.0 ui_fps", "5.1 state Options", "5.6 orientation Landscape"] },
        { "turned and back on the AR view", true, ReturningStart, "5 landscape; 6 portrait", 7, ["5.1 orientation Landscape", "6.1 orientation Portrait"] },
    };

    /// <summary>
    /// Only lines from the script's first second on are compared, so each row states just what its
    /// own steps cause. The way in matters to the times: the options button at 6 acts at once and
    /// the AR screen follows at 6.5, while the back key at 6 is read in the next frame, so the same
    /// screen comes at 6.6. With two prints tracked, losing one at 7 changes nothing, and the hint
    /// returns at 8.1 after the second is lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void OnEachScreen(string what, bool introDone, string start, string script, double end, string[] expected)
    {
        using var w = new MainUIWorld(introDone);
        // The script must begin with its number, without a leading space, because that number also
        // sets where the comparison starts.
        double from = double.Parse(script.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var trace = Play(w, start + ";" + script, end);
        // On failure the message shows the row's description and the whole recorded part, which
        // can be compared with the row line by line.
        Assert.True(expected.SequenceEqual(From(trace, from)), what + ":\n" + string.Join("\n", From(trace, from)));
    }

    /// <summary>
    /// Runs once on the AR view and once on the second welcome page, where the shorter script
    /// stops.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_SetsLandscapeOnTheLayout_AndLeavesTheScreenWhereItWas(bool introDone)
    {
        using var w = new MainUIWorld(introDone);
        Play(w, introDone ? ReturningStart : "1 manifest; 2 next1", 5);
        // Read before turning, so that the layer 0 state can be compared afterwards; the
        // orientation lives in layer 1 and must be the only one of the two to move.
        string? screen = w.Animator.GetCurrentState(0);
        // Continues on the same world, which already stands at 5, so the turn happens without
        // further waiting.
        Play(w, "5 landscape", 5.5);
        Assert.True(w.Animator.GetBool("isLandscape"));
        Assert.Equal(screen, w.Animator.GetCurrentState(0));
        Assert.Equal("Landscape", w.Animator.GetCurrentState(1));
    }

    /// <summary>
    /// No script is played: the single frame run by the world's constructor must be enough for the
    /// animator to know the orientation.
    /// </summary>
    [Fact]
    public void StartedInLandscape_TheLayoutKnowsAtOnce()
    {
        using var w = new MainUIWorld(introDone: true, landscape: true);
        Assert.True(w.Animator.GetBool("isLandscape"));
        Assert.False(w.Animator.GetBool("do_skip_tutorial"));
    }

    /// <summary>
    /// Uses a bare AppWorld without a selector, so the controller has no layout and no animator.
    /// The call must return without throwing and must not create one.
    /// </summary>
    [Fact]
    public void RotationBeforeTheLayout_IsIgnored()
    {
        using var world = new AppWorld();
        var c = world.Object("UI").AddComponent<MainUIController>();
        c.EventRotationChange("Landscape");
        Assert.Null(c.Animator);
    }
}
