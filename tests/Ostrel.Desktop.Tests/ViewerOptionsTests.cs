/*
 * Checks how the viewer's command line becomes a ViewerOptions, and how the pauses it schedules
 * are handed out while time runs. Nearly all tests go through the Parse helper, which turns one
 * string into an argument list, and then compare a single property or the OptionsException thrown.
 * No viewer is started and no test shares state with another. The last test leaves parsing aside
 * and drives a ScriptedHolds directly, where the order of calls matters because each call can use
 * up a hold.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;

namespace Ostrel.Desktop.Tests;

public class ViewerOptionsTests
{
    /// <summary>
    /// Splits on spaces alone, so quotes mean nothing and a value cannot contain a space. Dropping
    /// empty entries makes "" an empty argument list rather than one empty argument.
    /// </summary>
    private static ViewerOptions Parse(string line) => ViewerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// --landscape puts the longer side across: 600 × 800 becomes 800 × 600, while 800 × 600
    /// without the flag stays as given.
    /// </summary>
    [Theory]
    [InlineData("", 1080, 1920)]
    [InlineData("--device tall", 1080, 2400)]
    [InlineData("--device tablet", 1600, 2560)]
    [InlineData("--device tablet --landscape", 2560, 1600)]
    [InlineData("--landscape", 1920, 1080)]
    [InlineData("--width 800 --height 600", 800, 600)]
    [InlineData("--width 600 --height 800 --landscape", 800, 600)]
    public void Screen_IsThePresetOrTheGivenSize_TurnedForLandscape(string line, int width, int height)
    {
        Assert.Equal((width, height), Parse(line).ScreenSize);
    }

    /// <summary>
    /// Null means that nothing ends the run. Without --run-seconds the latest shot decides, so
    /// shots at 1.5 and 3 stop at 3; with it the given time wins, 4 over a shot at 1.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--run-seconds 2 --screenshot a.png", 2.0)]
    [InlineData("--shot 1.5:a.png --shot 3:b.png", 3.0)]
    [InlineData("--run-seconds 4 --shot 1:a.png", 4.0)]
    public void ScriptedRun_StopsAtItsRunTimeOrAfterItsLastShot(string line, double? stop)
    {
        Assert.Equal(stop, Parse(line).StopAtSeconds);
    }

    [Fact]
    public void ScriptedRun_KeepsShotsTapsAndKeysWithTheirTimes()
    {
        var o = Parse("--shot 0.5:/tmp/x/a.png --tap 1.25:540,960 --key 2:escape --run-seconds 3 --screenshot end.png --data d --cloud c --offline");
        // Only the first colon-separated part is the time; the path keeps its slashes.
        Assert.Equal([new ScheduledShot(0.5, "/tmp/x/a.png")], o.Shots);
        // Taps and keys share one list, and each entry leaves the other kind's field null.
        Assert.Equal([new ScriptedInput(1.25, new Vector2(540, 960), null), new ScriptedInput(2, null, Key.Escape)], o.Inputs);
        Assert.Equal(("end.png", "d", "c", true), (o.FinalScreenshot, o.DataDir, o.CloudDir, o.Offline));
    }

    [Theory]
    // The wall clock drives a window unless --step is given; a headless run always steps, by default at 1/30 s.
    [InlineData("", null)]
    [InlineData("--run-seconds 2 --step 0.05", 0.05)]
    [InlineData("--headless --run-seconds 2", 1.0 / 30)]
    [InlineData("--headless --run-seconds 2 --step 0.1", 0.1)]
    [InlineData("--step 0.25 --shot 9:a.png", 0.25)]
    [InlineData("--shot 9:a.png", null)]
    public void FrameClock_IsTheWallClockInAWindowUnlessAStepIsGiven(string line, double? step)
    {
        Assert.Equal(step, Parse(line).FixedStep);
    }

    /// <summary>
    /// Each row isolates one rule. The malformed holds carry --step 0.1 because a hold without a
    /// steppable clock is refused for that reason instead, and --data --offline shows that a
    /// following option is not taken as a value.
    /// </summary>
    [Theory]
    [InlineData("--step 0", "more than 0")]
    [InlineData("--device watch", "unknown device")]
    [InlineData("--screenshot a.png", "needs --run-seconds")]
    [InlineData("--width 800", "go together")]
    [InlineData("--width 10 --height 800", "from 64 to 8192")]
    [InlineData("--run-seconds 0", "more than 0")]
    [InlineData("--run-seconds soon", "expected a number")]
    [InlineData("--run-seconds 2 --shot 5:a.png", "after the end")]
    [InlineData("--shot a.png", "SECONDS:FILE")]
    [InlineData("--shot 1:", "SECONDS:FILE")]
    [InlineData("--tap 1:540", "SECONDS:X,Y")]
    [InlineData("--key 1:Banana", "unknown key")]
    [InlineData("--scale 9", "from 0.05 to 4")]
    [InlineData("--data", "needs a value")]
    [InlineData("--data --offline", "needs a value")]
    [InlineData("--frobnicate", "unknown option")]
    [InlineData("--log-level loud", "information, warning or error")]
    [InlineData("--test smoke", "fresh_install, updated_fresh_install, second_install or app_store")]
    [InlineData("--test 1", "fresh_install, updated_fresh_install, second_install or app_store")]
    [InlineData("--hold 2:go", "needs a clock that can stop")]
    [InlineData("--step 0.1 --hold go", "SECONDS:FILE")]
    [InlineData("--step 0.1 --hold -1:go", "SECONDS:FILE")]
    [InlineData("--streaming /no/such/folder", "no folder \"/no/such/folder\"")]
    public void BadCommandLine_IsRefusedSayingWhatIsWrong(string line, string message)
    {
        // Assert.Throws accepts exactly OptionsException, so a stray FormatException from number
        // parsing would fail the row.
        var e = Assert.Throws<OptionsException>(() => Parse(line));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// An unknown option or a missing value brings the usage text; a bad value or combination does
    /// not. A bare --headless is refused too, though it parses with --run-seconds.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", true)]
    [InlineData("--cloud", true)]
    [InlineData("--data --offline", true)]
    [InlineData("--run-seconds soon", false)]
    [InlineData("--device watch", false)]
    [InlineData("--width 800", false)]
    [InlineData("--headless", false)]
    public void UsageText_FollowsOnlyAMistakeInTheLinesShape(string line, bool showUsage)
    {
        Assert.Equal(showUsage, Assert.Throws<OptionsException>(() => Parse(line)).ShowUsage);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--log-level information", LogLevel.Information)]
    [InlineData("--log-level info", LogLevel.Information)]
    [InlineData("--log-level Warning", LogLevel.Warning)]
    [InlineData("--log-level error", LogLevel.Error)]
    public void LogLevel_IsTheOneAskedFor_OrLeftToTheApp(string line, LogLevel? level)
    {
        Assert.Equal(level, Parse(line).LogLevel);
    }

    /// <summary>
    /// Names match in either case, but a number is refused above, although Enum.Parse would take
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--test fresh_install", Ostrel.App.Runner.TestMode.FRESH_INSTALL)]
    [InlineData("--test SECOND_INSTALL", Ostrel.App.Runner.TestMode.SECOND_INSTALL)]
    [InlineData("--test updated_fresh_install", Ostrel.App.Runner.TestMode.UPDATED_FRESH_INSTALL)]
    [InlineData("--test app_store", Ostrel.App.Runner.TestMode.APP_STORE)]
    public void TestMode_IsTheScenarioNamed(string line, Ostrel.App.Runner.TestMode? mode)
    {
        Assert.Equal(mode, Parse(line).Test);
    }

    [Theory]
    [InlineData("--step 0.05 --hold 1:/tmp/go", "1:/tmp/go")]
    [InlineData("--headless --run-seconds 3 --hold 2.5:a --hold 0.5:b", "2.5:a 0.5:b")]
    [InlineData("--step 0.05", "")]
    public void Hold_KeepsEachPauseWithItsTimeAndFile_OnAClockThatCanStop(string line, string holds)
    {
        // Holds stay in the order given, 2.5 before 0.5. The invariant culture keeps the decimal
        // point on machines that write a comma.
        Assert.Equal(holds, string.Join(" ", Parse(line).Holds.Select(h => $"{h.AtSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}:{h.Path}")));
    }

    [Fact]
    public void Streaming_IsTheFolderNamed_OrNoneForTheOneBesideTheViewer()
    {
        // The folder has to exist, since parsing refuses a missing one.
        string folder = Directory.CreateTempSubdirectory("ostrel-streaming-").FullName;
        try
        {
            Assert.Equal((folder, (string?)null), (Parse("--streaming " + folder).StreamingDir, Parse("").StreamingDir));
        }
        finally { Directory.Delete(folder); }
    }

    [Fact]
    public void Holds_FallDueOnceEachInTimeOrder_WhateverTheOrderGiven()
    {
        var holds = new ScriptedHolds([new ScriptedHold(1, "a"), new ScriptedHold(0.5, "b"), new ScriptedHold(1, "c")]);

        // Time may jump past several holds, yet each call returns one at most: at 2 the first call
        // gives a, the second c, the third nothing. Equal times keep their given order, and a hold
        // is due at exactly its time, as b at 0.5. The query is lazy, so walking it twice would
        // call Due on holds already used up.
        var due = new[] { 0.4, 0.5, 0.6, 2, 2, 2 }.Select(t => holds.Due(t)?.Path ?? "-");

        Assert.Equal(["-", "b", "-", "a", "c", "-"], due);
    }
}
