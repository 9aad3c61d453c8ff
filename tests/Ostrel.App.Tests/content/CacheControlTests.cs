/*
 * Exercises the button that clears downloaded experience bundles and the switch that holds the
 * always-download preference, both run as components in a simulated scene. Most tests arrange the
 * store first, through the download helper or by setting preferences, then build the component,
 * which steps one frame so that it shows that state. They then click or flip and read back the
 * label, animator, toasts, files and store tables. The order matters, because what the component
 * shows after that first frame comes from what the store held by then. Restarting the store checks
 * what was really saved, and one test uses a separate store fixture to see the database writes.
 */
using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.App.Experiences;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Content;

public sealed class CacheControlTests : IDisposable
{
    private readonly ContentWorld _w = new();

    public CacheControlTests()
    {
        // A store that has seen a manifest is no longer fresh: only then is there anything to clean.
        _w.SetManifest("""{ "experiences": { "all": { "orrery": { "version": 2, "size": 12.5 } } } }""");
        // Several tests dereference the preferences with "!", so they must exist by default; the
        // test of missing preferences sets them back to null itself.
        _w.Store.user_preferences_data = new();
    }

    public void Dispose() => _w.Dispose();

    private string Experiences => _w.DataPath + "/experiences";

    /// <summary>
    /// Registers a download in both places that clearing has to touch: a bundle file on disk and an
    /// entry in the store's table. The file is always three bytes, so the sizes the tests expect
    /// can only come from the table's figure.
    /// </summary>
    private void Downloaded(string name, float size)
    {
        Directory.CreateDirectory(Experiences);
        File.WriteAllBytes(Path.Combine(Experiences, name + ".bundle"), [1, 2, 3]);
        _w.Store.local_files.experiences.Add(name, 1, size);
    }

    /// <summary>
    /// Call this after the downloads are in place. The label starts with the text for no downloads,
    /// so a test can tell a label left alone from one rewritten with the size.
    /// </summary>
    private (ButtonClearCache Button, TextLabel Label, Animator Animator) Button(bool active = true)
    {
        var sheet = _w.World.Object("Sheet");
        sheet.SetActive(active);
        var label = _w.World.Object("Description", sheet).AddComponent<TextLabel>(l => l.text = "No downloaded experiences");
        var o = _w.World.Object("Button", sheet);
        var animator = o.AddComponent<Animator>();
        var button = o.AddComponent<ButtonClearCache>(b =>
        {
            b.description_text_field = label;
            b.description_text = "{0} MiB downloaded";
            b.animator = animator;
        });
        // One short frame lets the new components come up; callers read the label and animator
        // straight after this.
        _w.World.Step(0.01);
        return (button, label, animator);
    }

    /// <summary>
    /// In the third row 12.5 + 0.25 gives 12.75 and the tutorial's 3 is left out. These sizes are
    /// exact in binary, so comparing floats for equality is sound here.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new float[0], 0f)]
    [InlineData(new[] { "exp_tutorial_1", "exp_tutorial_2" }, new[] { 2f, 3f }, 0f)]
    [InlineData(new[] { "orrery", "exp_tutorial_1", "lighthouse" }, new[] { 12.5f, 3f, 0.25f }, 12.75f)]
    [InlineData(new[] { "orrery", "tutorial_exp" }, new[] { 1f, 2f }, 3f)] // only the prefix marks a tutorial
    public void CachedSize_SumsTheDownloadedExperiences_LeavingTutorialsOut(string[] names, float[] sizes, float expected)
    {
        for (int i = 0; i < names.Length; i++) Downloaded(names[i], sizes[i]);
        var (button, _, _) = Button();

        Assert.Equal(expected, button.CachedSize());
    }

    [Theory]
    [InlineData(false, false, "No downloaded experiences")]
    [InlineData(true, true, "12.5 MiB downloaded")]
    public void Enabled_ShowsTheSize_OrWithOnlyTutorialsShowsDisabledAndLeavesTheLabel(bool withOrrery, bool enabled, string label)
    {
        Downloaded("exp_tutorial_1", 3);
        if (withOrrery) Downloaded("orrery", 12.5f);

        var (_, text, animator) = Button();

        Assert.Equal(enabled, animator.GetBool("enabled"));
        Assert.Equal(label, text.text);
    }

    // Sizes whose float sum is not exactly the number the user reads: the label and the toast show it short.
    [Fact]
    public void SizeWithAFloatSumsRoundingError_ShowsInTheShortForm()
    {
        // As floats, 1.1 + 2.2 comes to 3.3000002, which unrounded formatting would put on the
        // label.
        Downloaded("orrery", 1.1f);
        Downloaded("lighthouse", 2.2f);
        var (button, text, _) = Button();

        button.Click();

        Assert.Equal("3.3 MiB downloaded", text.text);
        Assert.Equal("3.3 MiB Cleared", _w.Engine.Device.Toasts.History[^1]);
    }

    /// <summary>
    /// The toast counts 12.5 + 2 + 1 = 15.5: the saved and the shown experience are included, the
    /// tutorial's 3 is not. Afterwards only the saved lighthouse counts, hence 2 on the label. For
    /// bridge, what survives is its scene object; its bundle and table entry go.
    /// </summary>
    [Fact]
    public void Click_ToastsTheSizeBeforeClearing_AndClearsAfterItsDelay_KeepingSavedModelsTutorialsAndTheShownExperience()
    {
        Downloaded("orrery", 12.5f);
        Downloaded("lighthouse", 2f);   // saved by the user
        Downloaded("bridge", 1f);       // on show
        Downloaded("exp_tutorial_1", 3f);
        _w.Store.user_preferences_data!.saved_models_current.Add("lighthouse");
        var pool = ExperiencePoolSingleton.Of(_w.Engine);
        var parked = Parked("orrery");
        // Orrery's object waits in the pool while bridge's is never returned to it; that
        // difference decides which one is destroyed.
        pool.ReturnObject(parked, "orrery");
        var shown = Parked("bridge");
        var (button, text, animator) = Button();

        button.Click();
        // Read before any frame runs, so this shows that the click itself sets the trigger.
        bool disappearing = animator.IsTriggerSet("dissappear");
        _w.World.StepFor(0.5, 0.01);
        // At 0.5 seconds the file must still exist and by 0.7 it must be gone, which brackets the
        // delay without fixing its exact length.
        var early = File.Exists(Path.Combine(Experiences, "orrery.bundle"));
        _w.World.StepFor(0.2, 0.01);

        Assert.Equal(["15.5 MiB Cleared"], _w.Engine.Device.Toasts.History.ToArray()[^1..]);
        Assert.True(disappearing);
        Assert.True(early);
        Assert.Empty(pool.inactiveList);
        Assert.False(parked.IsAlive());
        Assert.True(shown.IsAlive());
        // Directory listings have no guaranteed order, so the names are sorted and then reversed
        // to put lighthouse first.
        Assert.Equal(["lighthouse.bundle", "exp_tutorial_1.bundle"], Directory.GetFiles(Experiences).Select(Path.GetFileName).Order().Reverse());
        Assert.Equal(["lighthouse", "exp_tutorial_1"], _w.Store.local_files.experiences.keys);
        Assert.Equal("2 MiB downloaded", text.text);
        Assert.True(animator.GetBool("enabled"));
        // Kept: the next run reads the same table.
        Assert.Equal(["lighthouse", "exp_tutorial_1"], _w.Restart().local_files.experiences.keys);
    }

    [Fact]
    public void Click_WhenEverythingGoes_DisablesTheButtonAndPutsTheLabelBack()
    {
        Downloaded("orrery", 12.5f);
        var (button, text, animator) = Button();
        // Copied now because clearing rewrites this same label.
        var shownBefore = text.text;

        button.Click();
        _w.World.StepFor(1, 0.01);

        Assert.Equal("12.5 MiB downloaded", shownBefore);
        Assert.False(animator.GetBool("enabled"));
        Assert.Equal("No downloaded experiences", text.text);
    }

    /// <summary>An experience root in a scene of its name, as a loaded experience is.</summary>
    private SceneObject Parked(string name)
    {
        var scene = _w.Engine.Scenes.CreateScene(name);
        var root = new SceneObject(_w.Engine, name);
        scene.AddRootObject(root);
        var content = new SceneObject(_w.Engine, "content");
        content.SetParent(root);
        root.AddComponent<ExperienceHandler>(h => h.content = content);
        return root;
    }

    private (SwitchAlwaysDownload Switch, Animator Animator) Switch()
    {
        var o = _w.World.Object("Switch");
        var animator = o.AddComponent<Animator>();
        var s = o.AddComponent<SwitchAlwaysDownload>(x => x.animator = animator);
        _w.World.Step(0.01);
        return (s, animator);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switch_ShowsThePreference_WhenEnabled(bool preference)
    {
        // Set before the switch is built, since the test is about what it shows on coming up.
        _w.Store.user_preferences_data!.always_download = preference;

        var (s, animator) = Switch();

        Assert.Equal((preference, preference), (s.always_download, animator.GetBool("state_on")));
    }

    /// <summary>
    /// The preference starts false, so the first flip gives true and the second false; the switch,
    /// the animator and the store must agree each time.
    /// </summary>
    [Fact]
    public void Flip_SwitchesThePreference_AndKeepsIt_FlipTwiceRestoresIt()
    {
        var (s, animator) = Switch();

        s.Flip();
        var once = (s.always_download, animator.GetBool("state_on"), _w.Store.user_preferences_data!.always_download);
        // Reads the preference back through a restarted store, so it passes only if the flip was
        // saved. A null would fail the later assertion too.
        var kept = _w.Restart().user_preferences_data?.always_download;
        _w.Store.user_preferences_data ??= new() { always_download = true };
        // The second flip has to act on the store that the assertions below read.
        s.persistance = _w.Store;
        s.Flip();

        Assert.Equal((true, true, true), once);
        Assert.True(kept);
        Assert.Equal((false, false, false), (s.always_download, animator.GetBool("state_on"), _w.Store.user_preferences_data!.always_download));
        Assert.False(_w.Restart().user_preferences_data?.always_download);
    }

    [Fact]
    public void FlipTwice_WritesThePreferencesToTheUserRecordTwice_LastWithTheFirstValue()
    {
        using var f = new Ostrel.App.Tests.Data.StoreFixture();
        var store = f.Init();
        store.user_db_version = "v1";
        store.SetManifest("""{ "android": { "experiences": {} } }""");
        store.SetUserPreferences("{}", Ostrel.App.Tests.Data.StoreFixture.User);
        f.Engine.Scenes.CreateScene("main");
        var s = f.Engine.CreateObject("Switch").AddComponent<SwitchAlwaysDownload>();
        f.Engine.Step();

        s.Flip();
        s.Flip();

        var writes = f.Database.Writes;
        // Comparing the whole list also proves that two flips make exactly two writes, neither
        // merged nor repeated.
        Assert.Equal(["users/v1/uid-1/preferences", "users/v1/uid-1/preferences"], writes.Select(w => w.Path));
        Assert.False(store.user_preferences_data!.always_download);
        Assert.Equal(store.user_preferences_data.ToJSON(), writes[1].Value);
    }

    [Fact]
    public void Flip_WithoutPreferences_ChangesNothing()
    {
        // Must come before the switch is built, so that it also comes up without preferences.
        _w.Store.user_preferences_data = null;
        var (s, animator) = Switch();

        s.Flip();

        Assert.False(s.always_download || animator.GetBool("state_on"));
        // The list must hold this single error, so coming up without preferences and flipping log
        // nothing else.
        Assert.Equal(["[SwitchAlwaysDownload(Switch)] No user preferences to change"], _w.Errors);
    }
}
