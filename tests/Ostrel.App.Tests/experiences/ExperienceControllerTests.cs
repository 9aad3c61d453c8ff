/*
 * Checks when experience controllers show their container and how the info panel hands its texts
 * to the sticky popup. Controlled builds a root holding the controller and a child container;
 * tests toggle the root, advance simulated time and read the container's own active flag. Enables
 * are counted: the first, which comes with creation, leaves the container hidden, so tests of
 * showing must disable and enable the root again.
 */
using Ostrel.App.Data;
using Ostrel.App.Experiences;
using Ostrel.App.Popups;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Experiences;

public sealed class ExperienceControllerTests : IDisposable
{
    private readonly AppWorld _w = new();

    public ExperienceControllerTests()
    {
        _w.Engine.MakeCurrent();
        _w.Engine.SharedData.FindOrCreate<PersistanceSingleton>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The container is assigned before configure runs. ActiveSelf is the container's own flag, so
    /// toggling the root does not change it and a change must come from the controller.
    /// </summary>
    private (T Controller, SceneObject Root, SceneObject Container) Controlled<T>(Action<T>? configure = null) where T : BaseExperienceController, new()
    {
        var root = _w.Object("experience");
        var container = _w.Object("panel", root);
        var controller = root.AddComponent<T>(c =>
        {
            c.experience_container = container;
            configure?.Invoke(c);
        });
        return (controller, root, container);
    }

    [Fact]
    public void ModelController_FirstEnableLeavesItHidden_LaterEnablesShowItAfterTheDelay_DisableHidesAtOnce()
    {
        var (_, root, container) = Controlled<ModelExperienceController>(c => c.ANIMATION_DELAY = 1.0f);
        // Twice the delay, so a wait wrongly begun by the first enable would have ended by now.
        _w.StepFor(2);
        bool afterCreation = container.ActiveSelf;

        root.SetActive(false);
        bool parked = container.ActiveSelf;
        root.SetActive(true);
        // 0.9 s falls short of the 1.0 s delay; the further 0.2 s makes 1.1 s and passes it.
        _w.StepFor(0.9);
        bool early = container.ActiveSelf;
        _w.StepFor(0.2);
        bool shown = container.ActiveSelf;
        root.SetActive(false);

        Assert.Equal((false, false, false, true), (afterCreation, parked, early, shown));
        Assert.False(container.ActiveSelf);
    }

    [Fact]
    public void ModelController_DisabledBeforeTheDelayEnds_StaysHidden()
    {
        var (_, root, container) = Controlled<InstagramExperienceController>();
        _w.Step();
        root.SetActive(false);
        root.SetActive(true);
        _w.StepFor(0.5);

        root.SetActive(false);
        root.SetActive(true); // a third enable: a new wait
        // This is 1.2 s after the second enable but 0.7 s after the third. A wait left over from
        // the second would have shown the container by now.
        _w.StepFor(0.7);
        bool midway = container.ActiveSelf;
        _w.StepFor(0.4);

        Assert.False(midway);
        Assert.True(container.ActiveSelf);
    }

    [Fact]
    public void StandardController_LeavesItsContainerHidden()
    {
        var (_, _, container) = Controlled<StandardExperienceController>();

        _w.StepFor(3);

        Assert.False(container.ActiveSelf);
    }

    private StickyInfoPopupBuilder StickyPopup() => Ostrel.App.Tests.Popups.StickyInfoPopupTests.Make(_w);

    [Fact]
    public void InfoPanelExpandedTwice_OpensTheStickyPopupTwice_HalfASecondAfterEach_WithThePanelsTexts()
    {
        var popup = StickyPopup();
        var opened = new List<string>();
        // Reads the title at the moment of the event, so the list records both how often the popup
        // opened and what it still held.
        _w.Engine.Events.Add("sticky_popup_open", () => opened.Add(popup.text_title!.text));
        TextLabel Text(string t) => _w.Object("t").AddComponent<TextLabel>(l => l.text = t);
        var (panel, _, container) = Controlled<InfoPanelExperienceController>(c =>
        {
            c.title_text = Text("Lighthouse");
            c.subtitle_text = Text("Harbour, 1874");
            c.body_text = Text("Its lamp turns twice a minute.");
            c.number_text = Text("42");
        });
        _w.Step();

        panel.ExpandClicked();
        _w.Step();
        panel.ExpandClicked();
        // The clicks are one step apart, so both waits overlap. Neither has reached 0.5 s here;
        // the next 0.2 s carries both past it.
        _w.StepFor(0.35);
        int early = opened.Count;
        _w.StepFor(0.2);

        Assert.False(container.ActiveSelf);
        Assert.Equal(0, early);
        Assert.Equal(["", "Lighthouse"], opened); // raised immediately before the texts are shown
        Assert.Equal(("Lighthouse", "Harbour, 1874", "Its lamp turns twice a minute.", "42"),
            (popup.text_title!.text, popup.text_subtitle!.text, popup.text_body!.text, popup.text_number!.text));
        Assert.True(popup.IsOpen);
    }

    [Fact]
    public void InfoPanel_WithNoStickyPopup_LogsItsError()
    {
        var (panel, _, _) = Controlled<InfoPanelExperienceController>();
        _w.Step();

        panel.ExpandClicked();

        Assert.Equal(["[InfoPanelExperienceController(experience)] No popup registered as StickyInfo"],
            _w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line));
    }
}
