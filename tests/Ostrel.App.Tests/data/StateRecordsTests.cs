/*
 * Checks the small in-memory records of the app: screen and scene state, remote config values and
 * dynamic link parameters. The state tests build a StateInfo on a fresh Engine and look at what
 * reaches the engine's services, while the config and link tests fill the parameters table
 * directly and read it back through the getters or the text dump. The expected strings are exact,
 * so a change in spacing or line breaks fails here.
 */
using Ostrel.App.Data;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests.Data;

public class StateRecordsTests
{
    [Fact]
    public void CurrentScreen_EveryWriteIsReported()
    {
        using var engine = new Engine(new ManualClock());
        var analytics = (RecordingAnalytics)engine.Cloud.Analytics;
        var state = new StateInfo(engine);

        state.Current_screen = "Main";
        // The second write has the same value on purpose: the setter must report it again instead
        // of skipping an unchanged screen.
        state.Current_screen = "Main";

        Assert.Equal("Main", state.Current_screen);
        Assert.Equal(["Main", "Main"], analytics.Screens);
    }

    [Fact]
    public void Scenes_ReplaceByName_AndAbsentIsInvalid()
    {
        using var engine = new Engine(new ManualClock());
        var a = engine.Scenes.CreateScene("a");
        var b = engine.Scenes.CreateScene("b");
        var state = new StateInfo(engine);

        state.SetScene("exp_city", a);
        state.SetScene("exp_city", b);

        Assert.Equal(b, state.GetScene("exp_city"));
        Assert.False(state.GetScene("exp_park").IsValid);
        Assert.Empty(state.popup_constructors);
    }

    /// <summary>
    /// The text is read as a 64-bit number and its low 32 bits are kept: 4294967297 is 2^32 + 1 and
    /// gives 1, and 2147483648 is 2^31 and wraps to int.MinValue. A present value that is no number
    /// gives 0, not the default 99, which is for absent keys.
    /// </summary>
    [Theory]
    [InlineData("4294967297", 1)]
    [InlineData("-7", -7)]
    [InlineData("2147483648", int.MinValue)]
    [InlineData("v1", 0)]
    public void GetConfigInt_NarrowsThe64BitValue(string text, int expected)
    {
        var config = new RemoteConfig();
        config.parameters["k"] = new RemoteConfigValue(text, ValueSource.Remote);

        Assert.Equal(expected, config.GetConfigInt("k", 99));
    }

    [Fact]
    public void Config_AbsentKeysGiveTheDefault_AndDumpListsEntries()
    {
        var config = new RemoteConfig();
        config.parameters["manifest_subversion_1_0"] = new RemoteConfigValue("3", ValueSource.Remote);
        config.parameters["label"] = new RemoteConfigValue("Hello", ValueSource.Default);

        Assert.Equal("fallback", config.GetConfigString("missing", "fallback"));
        Assert.Equal(42, config.GetConfigInt("missing", 42));
        Assert.Equal("Hello", config.GetConfigString("label", "fallback"));
        Assert.Equal("\nREMOTE_CONFIG PARAMS\n---------------\n  manifest_subversion_1_0 = 3\n  label = Hello\n", config.ToString());
    }

    [Fact]
    public void DynamicLink_DumpHasNoBreaksBetweenEntries()
    {
        var link = new DynamicLink();
        link.parameters["a"] = "1";
        link.parameters["b"] = "2";

        // Entries follow one another with just their two-space indent, unlike the config dump,
        // which ends each entry with a line break.
        Assert.Equal("\nDYNAMIC LINK PARAMS\n---------------\n  a = 1  b = 2", link.ToString());
    }
}
