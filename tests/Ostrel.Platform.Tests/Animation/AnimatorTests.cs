/*
 * Drives the animator's state machine frame by frame and checks its states, parameters, effects,
 * layer weights, state behaviours and calls. A test builds a controller from the small helpers or
 * from scene JSON, steps the shared TestWorld, then reads the animator or the objects it wrote to.
 * The expected numbers rest on frames of 0.1 s and on a state being entered at time 0, so five
 * frames that begin with an entry end at 0.4 s. The first step enters the default state and can
 * already take one transition. Fader, StateJournal and CallProbe are components that effects reach
 * by name.
 */
using System.Numerics;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.Platform.Tests.Animation;

/// <summary>A stand-in for a fadable UI group: a float and a colour the states can drive.</summary>
public class Fader : Component
{
    /// <summary>
    /// Effects find these fields through the strings "alpha" and "tint", so renaming one means
    /// changing the effects and the scene JSON as well.
    /// </summary>
    public float alpha = 1f;
    public Color tint = Color.White;
}

/// <summary>Writes what it is told about its states into a journal.</summary>
public class StateJournal : AnimatorStateBehaviour
{
    /// <summary>
    /// Callbacks and called operations write to the same list, so their order relative to each
    /// other can be checked.
    /// </summary>
    public List<string> Journal = new();
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"enter {stateInfo.Name}");
    /// <summary>
    /// Writes the time as a share of the state's length, with at most two decimals and a point
    /// whatever the machine's culture: 0.1 s of a 0.4 s state gives "update 0.25".
    /// </summary>
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Journal.Add($"update {stateInfo.NormalizedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"exit {stateInfo.Name}");
    /// <summary>
    /// Note and Ping are reached from Call effects by method name, one with a text argument and one
    /// without.
    /// </summary>
    public void Note(string what) => Journal.Add("note " + what);
    public void Ping() => Journal.Add("ping");
}

/// <summary>Operations of every shape a Call effect may name.</summary>
public class CallProbe : Component
{
    public List<string> Calls = new();
    public void Both() => Calls.Add("both");
    public void Both(string text) => Calls.Add("both " + text);
    /// <summary>
    /// Writes "both int", which no row expects, so choosing this overload by mistake would show.
    /// </summary>
    public void Both(int n) => Calls.Add("both int");
    public void OnlyText(string text) => Calls.Add($"text '{text}'");
    public void OnlyPlain() => Calls.Add("plain");
    /// <summary>
    /// Has a return value, to show that an operation need not be void to be called.
    /// </summary>
    public int Counted() { Calls.Add("counted"); return Calls.Count; }
    public void OnlyNumber(float n) => Calls.Add("number");
    /// <summary>
    /// The two throwing operations have different exception types and messages, so the log line can
    /// be checked for the exception thrown here rather than a wrapper put round it by reflection.
    /// </summary>
    public void Throws() => throw new InvalidOperationException("boom");
    public int ThrowsToo(string text) => throw new ArgumentException("bang " + text);
}

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so worlds, logs and parameters are
    /// not shared between them.
    /// </summary>
    private readonly TestWorld _w = new();

    /// <summary>
    /// The scene JSON below gives components by type name, so the types are registered before any
    /// scene is loaded.
    /// </summary>
    public AnimatorTests()
    {
        _w.Engine.Types.Register<Fader>();
        _w.Engine.Types.Register<StateJournal>();
        _w.Engine.Types.Register<CallProbe>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Makes a state without effects, for tests that look at transitions alone. The order of the
    /// transitions is kept.
    /// </summary>
    private static AnimatorState State(string name, params AnimatorTransition[] transitions) =>
        new() { name = name, transitions = transitions.ToList() };

    /// <summary>
    /// Without conditions the transition is free to be taken at the next chance; with several, all
    /// must hold.
    /// </summary>
    private static AnimatorTransition To(string to, params AnimatorCondition[] conditions) =>
        new() { to = to, conditions = conditions.ToList() };

    /// <summary>
    /// The default mode, If, serves both triggers and bools, and the threshold matters just for the
    /// modes that compare numbers.
    /// </summary>
    private static AnimatorCondition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    /// <summary>
    /// The controller is given layers but no parameter declarations; the tests set parameters by
    /// name and the conditions still see them.
    /// </summary>
    private Animator Make(params AnimatorLayer[] layers)
    {
        var o = _w.Object("ui");
        return o.AddComponent<Animator>(a => a.controller = new AnimatorController { layers = layers.ToList() });
    }

    /// <summary>
    /// Names no default state, so the machine starts in the first state listed. The layer keeps its
    /// default weight, at which its effects are written in full.
    /// </summary>
    private static AnimatorLayer Layer(params AnimatorState[] states) => new() { states = states.ToList() };

    [Fact]
    public void Trigger_TakesTransitionOnce_AndIsConsumed()
    {
        var a = Make(Layer(State("A", To("B", When("next"))), State("B", To("C", When("next"))), State("C")));
        _w.Step();
        Assert.Equal("A", a.GetCurrentState());

        a.SetTrigger("next");
        _w.Step();
        Assert.Equal("B", a.GetCurrentState());
        Assert.False(a.IsTriggerSet("next"));
        // B also waits for "next". If the trigger were still set after the first transition, this
        // frame would go on to C.
        _w.Step();
        Assert.Equal("B", a.GetCurrentState());
    }

    /// <summary>
    /// A trigger is used up by the transition that tests it, not by the end of the frame. "later"
    /// means nothing to A, so it must survive the step to B and be spent on the way to C.
    /// </summary>
    [Fact]
    public void UnusedTrigger_StaysSetUntilAStateUsesIt()
    {
        var a = Make(Layer(State("A", To("B", When("go"))), State("B", To("C", When("later"))), State("C")));
        a.SetTrigger("later");
        a.SetTrigger("go");
        // Enters A and leaves it within this one frame, as "go" was set before the first step. B's
        // own transition has to wait for the next frame although its trigger is set.
        _w.Step();
        Assert.Equal("B", a.GetCurrentState());
        Assert.True(a.IsTriggerSet("later"));
        _w.Step();
        Assert.Equal("C", a.GetCurrentState());
        Assert.False(a.IsTriggerSet("later"));
    }

    /// <summary>
    /// Mode, kind, value, threshold, and whether the transition is taken. The value is a float for
    /// every kind: a bool reads it as non-zero, an int casts it. The rows with 0.5 against 0.5 pin
    /// Greater and Less as strict comparisons.
    /// </summary>
    public static TheoryData<AnimatorConditionMode, AnimatorParameterKind, float, float, bool> Conditions => new()
    {
        { AnimatorConditionMode.If, AnimatorParameterKind.Bool, 1, 0, true },
        { AnimatorConditionMode.If, AnimatorParameterKind.Bool, 0, 0, false },
        { AnimatorConditionMode.IfNot, AnimatorParameterKind.Bool, 0, 0, true },
        { AnimatorConditionMode.IfNot, AnimatorParameterKind.Bool, 1, 0, false },
        { AnimatorConditionMode.Greater, AnimatorParameterKind.Float, 0.6f, 0.5f, true },
        { AnimatorConditionMode.Greater, AnimatorParameterKind.Float, 0.5f, 0.5f, false },
        { AnimatorConditionMode.Less, AnimatorParameterKind.Float, 0.4f, 0.5f, true },
        { AnimatorConditionMode.Less, AnimatorParameterKind.Float, 0.5f, 0.5f, false },
        { AnimatorConditionMode.Equals, AnimatorParameterKind.Int, 2, 2, true },
        { AnimatorConditionMode.Equals, AnimatorParameterKind.Int, 3, 2, false },
        { AnimatorConditionMode.NotEqual, AnimatorParameterKind.Int, 3, 2, true },
        { AnimatorConditionMode.NotEqual, AnimatorParameterKind.Int, 2, 2, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Condition_OnParameterValue_DecidesTheTransition(AnimatorConditionMode mode, AnimatorParameterKind kind, float value, float threshold, bool taken)
    {
        var a = Make(Layer(State("A", To("B", When("p", mode, threshold))), State("B")));
        // The setter must match the kind, since the parameter is stored through it; the int rows
        // go through the default branch.
        switch (kind)
        {
            case AnimatorParameterKind.Bool: a.SetBool("p", value != 0); break;
            case AnimatorParameterKind.Float: a.SetFloat("p", value); break;
            default: a.SetInteger("p", (int)value); break;
        }
        _w.Step();
        Assert.Equal(taken ? "B" : "A", a.GetCurrentState());
    }

    [Fact]
    public void AllConditionsOfATransition_MustHold()
    {
        // With x alone the machine must stay in A. A bool is not used up like a trigger, so x
        // still holds when y is set a frame later.
        var a = Make(Layer(State("A", To("B", When("x"), When("y"))), State("B")));
        a.SetBool("x", true);
        _w.Step();
        Assert.Equal("A", a.GetCurrentState());
        a.SetBool("y", true);
        _w.Step();
        Assert.Equal("B", a.GetCurrentState());
    }

    /// <summary>
    /// "open" stays true for all five frames in Options. Entering it again on each of them would
    /// keep its time at 0 and repeat its name in the list.
    /// </summary>
    [Fact]
    public void AnyStateTransition_LeavesEveryState_ButDoesNotReenterItsTarget()
    {
        var layer = Layer(State("A", To("B", When("b"))), State("B"), State("Options", To("A", When("open", AnimatorConditionMode.IfNot))));
        // Belongs to the layer and not to a state, so it applies in B, which has no transition of
        // its own.
        layer.any_state_transitions.Add(To("Options", When("open")));
        var a = Make(layer);
        var entered = new List<string>();
        a.StateEntered += (_, s) => entered.Add(s);

        a.SetBool("b", true);
        _w.Step();
        _w.Step();
        a.SetBool("open", true);
        _w.StepFor(0.5);
        Assert.Equal("Options", a.GetCurrentState());
        // The first of the five frames enters Options at time 0 and the other four add 0.1 s each.
        Assert.Equal(0.4f, a.GetStateTime(), 3);
        Assert.Equal(["A", "B", "Options"], entered);
    }

    /// <summary>
    /// The first step enters Splash at time 0. Nine more frames bring it to 0.9 s, still short of
    /// the exit time, and the tenth reaches 1.0 s and leaves. The transition has no conditions, so
    /// time alone decides.
    /// </summary>
    [Fact]
    public void ExitTime_LeavesAfterExactlyThatManySeconds()
    {
        var a = Make(Layer(State("Splash", new AnimatorTransition { to = "Main", exit_time = 1.0f }), State("Main")));
        _w.Step();
        _w.StepFor(0.9);
        Assert.Equal("Splash", a.GetCurrentState());
        _w.Step();
        Assert.Equal("Main", a.GetCurrentState());
    }

    /// <summary>
    /// A is not seen at the end of any frame, because the first step both enters it and moves on to
    /// B. The limit of one transition per frame keeps the same step from running through to C.
    /// </summary>
    [Fact]
    public void ChainWithoutConditions_TakesOneTransitionPerFrame()
    {
        var a = Make(Layer(State("A", To("B")), State("B", To("C")), State("C")));
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++) { _w.Step(); seen.Add(a.GetCurrentState()); }
        Assert.Equal(["B", "C", "C"], seen);
    }

    /// <summary>
    /// A delay counts from the entry into the state. Hide has none and acts in the entry frame;
    /// Show waits through times 0, 0.1 and 0.2 and acts in the fourth frame, at 0.3 s.
    /// </summary>
    [Fact]
    public void ShowAndHide_HappenAtTheirDelay()
    {
        var ui = _w.Object("ui");
        var page = _w.Object("Page", ui);
        var spinner = _w.Object("Spinner", ui);
        page.SetActive(false);
        var a = ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers = [Layer(new AnimatorState
            {
                name = "A",
                effects =
                [
                    new AnimatorEffect { kind = AnimatorEffectKind.Hide, target = "Spinner" },
                    new AnimatorEffect { kind = AnimatorEffectKind.Show, target = "Page", delay = 0.3f },
                ],
            })],
        });
        _w.Step();
        Assert.False(spinner.ActiveSelf);
        Assert.False(page.ActiveSelf);
        _w.Step();
        _w.Step();
        Assert.False(page.ActiveSelf);
        _w.Step();
        Assert.True(page.ActiveSelf);
    }

    /// <summary>
    /// Builds a panel that fades in while "open" is true and out when it turns false. A null start
    /// value makes a fade begin at whatever the panel shows. A given one is used for both
    /// directions, so a from of 0 suits tests that only open it.
    /// </summary>
    private (Animator Animator, Fader Fader) FadeMachine(float? from, float duration = 0.5f)
    {
        var ui = _w.Object("ui");
        var panel = _w.Object("Panel", ui);
        var fader = panel.AddComponent<Fader>(f => f.alpha = 0f);
        // A new effect is made for each state, so the two fades do not share an object. Linear
        // easing lets the expected values be worked out by simple division.
        AnimatorEffect Fade(float to) => new()
        {
            kind = AnimatorEffectKind.Alpha, target = "Panel", component = "Fader", property = "alpha",
            from_value = from, to_value = to, duration = duration, ease = AnimatorEase.Linear,
        };
        var a = ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers = [Layer(
                new AnimatorState { name = "Closed", transitions = [To("Open", When("open"))] },
                new AnimatorState { name = "Open", effects = [Fade(1f)], transitions = [To("Closing", When("open", AnimatorConditionMode.IfNot))] },
                new AnimatorState { name = "Closing", effects = [Fade(0f)], transitions = [To("Open", When("open"))] })],
        });
        return (a, fader);
    }

    [Fact]
    public void Fade_RampsTheValueOverItsDuration()
    {
        var (a, fader) = FadeMachine(from: 0f);
        _w.Step();
        a.SetBool("open", true);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++) { _w.Step(); seen.Add(MathF.Round(fader.alpha, 3)); }
        // Each 0.1 s frame adds 0.1 / 0.5 = 0.2 after the entry frame at 0. The seventh value
        // shows that the fade holds at its end and does not overshoot.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f], seen);
    }

    [Fact]
    public void FadeWithoutStartValue_LeftHalfWay_ContinuesFromWhereItWas()
    {
        // Closing may interrupt the opening fade, so the start is left open; a fixed start value
        // would make the panel jump.
        var (a, fader) = FadeMachine(from: null);
        _w.Step();
        a.SetBool("open", true);
        _w.StepFor(0.3); // entry frame plus 0.2 s of fading in
        Assert.Equal(0.4f, fader.alpha, 3);
        a.SetBool("open", false);
        // The entry frame of Closing is its time 0, so the value must not move yet. It is also
        // where the fade takes its start, 0.4.
        _w.Step();
        Assert.Equal(0.4f, fader.alpha, 3);
        _w.Step();
        // One fifth of the way from 0.4 to 0: 0.4 × (1 − 0.1 / 0.5) = 0.32. The fade takes its
        // full duration from where it starts, not a share of it.
        Assert.Equal(0.32f, fader.alpha, 3);
    }

    /// <summary>
    /// The effect names no target, so it works on the animator's own object, where the Fader is.
    /// Without a duration the colour is there in full in the entry frame.
    /// </summary>
    [Fact]
    public void ColourEffect_WritesTheColourMember()
    {
        var ui = _w.Object("ui");
        var fader = ui.AddComponent<Fader>();
        var blue = new Color(0.16f, 0.6f, 0.97f);
        ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers = [Layer(new AnimatorState
            {
                name = "A",
                effects = [new AnimatorEffect { kind = AnimatorEffectKind.Color, component = "Fader", property = "tint", to_color = blue }],
            })],
        });
        _w.Step();
        Assert.Equal(blue, fader.tint);
    }

    /// <summary>
    /// With 0.2 s and linear easing the sheet is at -400 on entry, halfway at -200 after one frame,
    /// and at its place after two.
    /// </summary>
    [Fact]
    public void Move_TakesTheTargetToItsPosition()
    {
        var ui = _w.Object("ui");
        var sheet = _w.Object("Sheet", ui);
        ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers = [Layer(new AnimatorState
            {
                name = "A",
                effects = [new AnimatorEffect
                {
                    kind = AnimatorEffectKind.Move, target = "Sheet", from_vector = new Vector3(0, -400, 0),
                    to_vector = Vector3.Zero, duration = 0.2f, ease = AnimatorEase.Linear,
                }],
            })],
        });
        _w.Step();
        Assert.Equal(new Vector3(0, -400, 0), sheet.Transform.LocalPosition);
        _w.Step();
        Assert.Equal(-200f, sheet.Transform.LocalPosition.Y, 3);
        _w.Step();
        Assert.Equal(Vector3.Zero, sheet.Transform.LocalPosition);
    }

    /// <summary>
    /// The second layer is built by hand to give it weight 0. Its one effect shows a frame that
    /// starts hidden, so any write by that layer can be seen.
    /// </summary>
    private (Animator Animator, SceneObject Frame) TwoLayers()
    {
        var ui = _w.Object("ui");
        var frame = _w.Object("Frame", ui);
        frame.SetActive(false);
        var a = ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers =
            [
                Layer(State("Base")),
                new AnimatorLayer
                {
                    weight = 0f,
                    states = [new AnimatorState { name = "Tablet", effects = [new AnimatorEffect { kind = AnimatorEffectKind.Show, target = "Frame" }] }],
                },
            ],
        });
        return (a, frame);
    }

    /// <summary>
    /// States advance whatever the weight, so layer 1 is in "Tablet" from the start. Raising the
    /// weight brings out the effect of a state entered long before, without entering it again.
    /// </summary>
    [Fact]
    public void LayerAtWeightZero_RunsButWritesNothing_UntilItsWeightIsRaised()
    {
        var (a, frame) = TwoLayers();
        _w.StepFor(0.5);
        Assert.Equal("Tablet", a.GetCurrentState(1));
        Assert.False(frame.ActiveSelf);

        a.SetLayerWeight(1, 1f);
        _w.Step();
        Assert.True(frame.ActiveSelf);
        Assert.Equal(1f, a.GetLayerWeight(1));
    }

    [Fact]
    public void LayerAtHalfWeight_WritesHalfWayFromWhereTheTargetStood()
    {
        // The badge starts at x 0 and the move aims at 100, so weight 0.5 must give 50.
        var ui = _w.Object("ui");
        var badge = _w.Object("Badge", ui);
        badge.Transform.LocalPosition = new Vector3(0, 10, 0);
        var a = ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers =
            [
                Layer(State("Base")),
                new AnimatorLayer
                {
                    weight = 0.5f,
                    states = [new AnimatorState { name = "Up", effects = [new AnimatorEffect
                    {
                        kind = AnimatorEffectKind.Move, target = "Badge", to_vector = new Vector3(100, 10, 0), duration = 0.2f,
                    }] }],
                },
            ],
        });
        _w.StepFor(0.5);
        // The move ended after 0.2 s, but the layer has run for further frames. Blending from the
        // last result instead of the starting position would have crept on to 75 and beyond.
        Assert.Equal(new Vector3(50, 10, 0), badge.Transform.LocalPosition);
        a.SetLayerWeight(1, 1f);
        _w.Step();
        Assert.Equal(new Vector3(100, 10, 0), badge.Transform.LocalPosition);
    }

    /// <summary>
    /// Main and Intro both hide the page, so whether it is still showing tells if the path was
    /// found, whichever state is current.
    /// </summary>
    [Fact]
    public void Rebind_FindsATargetCreatedLater_AndRestartsAtTheDefaultState()
    {
        var ui = _w.Object("selector");
        AnimatorEffect HidePage() => new() { kind = AnimatorEffectKind.Hide, target = "Layout/Page" };
        var a = ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers = [new AnimatorLayer
            {
                // Main is listed first, so a start in Intro shows that this name is what decides.
                default_state = "Intro",
                states =
                [
                    new AnimatorState { name = "Main", effects = [HidePage()] },
                    new AnimatorState { name = "Intro", effects = [HidePage()], transitions = [To("Main", When("go"))] },
                ],
            }],
        });
        // Enters Intro while "Layout/Page" does not exist yet, so its path is looked up and
        // missed.
        _w.Step();
        var layout = _w.Object("Clone", ui);
        var page = _w.Object("Page", layout);
        // The object gets the name the path needs after it was made, as a clone would.
        layout.Name = "Layout";
        a.SetTrigger("go");
        a.SetBool("kept", true);
        _w.Step();
        Assert.Equal("Main", a.GetCurrentState());
        // Main hides the same path, yet the page stays: a target that was missed is not looked for
        // again until Rebind.
        Assert.True(page.ActiveSelf);

        // Looks the targets up afresh and goes back to the default state, but leaves the
        // parameters alone, so "kept" is still true. "go" was spent on the way to Main, so the
        // machine remains in Intro.
        a.Rebind();
        _w.Step();
        Assert.Equal("Intro", a.GetCurrentState());
        Assert.False(page.ActiveSelf);
        Assert.True(a.GetBool("kept"));
    }

    [Fact]
    public void MissingTarget_IsReportedOnce()
    {
        var ui = _w.Object("ui");
        ui.AddComponent<Animator>(x => x.controller = new AnimatorController
        {
            layers = [Layer(
                new AnimatorState { name = "A", effects = [new AnimatorEffect { kind = AnimatorEffectKind.Show, target = "Nope" }], transitions = [To("B", When("t"))] },
                new AnimatorState { name = "B", transitions = [To("A", When("t"))] })],
        });
        var a = ui.GetComponent<Animator>()!;
        // The trigger sends the machine back and forth between A and B, so A, whose effect has the
        // missing target, is entered more than once. The warning must still be logged a single
        // time.
        for (int i = 0; i < 4; i++) { a.SetTrigger("t"); _w.Step(); }
        Assert.Single(_w.Log.Lines, l => l.Contains("no object at 'Nope'"));
    }

    /// <summary>
    /// Pins the order within a frame: enter, then effects that are due, then the update. "note
    /// half" has a delay of 0.2 s and so comes just before "update 0.5", since the state's length
    /// is 0.4 s.
    /// </summary>
    [Fact]
    public void StateBehaviours_AreToldEntryEveryEvaluationWithNormalisedTime_AndExit()
    {
        const string json = """
        { "objects": [ { "name": "Page",
            "components": [
              { "type": "StateJournal" },
              { "type": "Animator", "controller": { "layers": [ { "states": [
                { "name": "Intro", "length": 0.4, "behaviours": ["Page"],
                  "transitions": [ { "to": "Outro", "conditions": [ { "parameter": "next" } ] } ],
                  "effects": [ { "kind": "Call", "component": "StateJournal", "method": "Note", "argument": "half", "delay": 0.2 },
                               { "kind": "Call", "component": "StateJournal", "method": "Ping" } ] },
                { "name": "Outro" } ] } ] } } ] } ] }
        """;
        var root = _w.Engine.Scenes.LoadScene(SceneDocument.Parse(json, "page.json")).GetRootObjects()[0];
        var journal = root.GetComponent<StateJournal>()!;
        // Six frames, at times 0 to 0.5 s. The last is past the state's length and gives 1.25, so
        // the normalised time is not clamped and the state does not end by itself.
        _w.StepFor(0.6);
        root.GetComponent<Animator>()!.SetTrigger("next");
        _w.Step();
        // The frame that takes the trigger writes "exit Intro" and no further update, so
        // transitions are tested before the old state is told of its time.
        Assert.Equal(["enter Intro", "ping", "update 0", "update 0.25", "note half", "update 0.5", "update 0.75", "update 1", "update 1.25", "exit Intro"],
            journal.Journal);
    }

    /// <summary>
    /// Runs the parts tested above together, read from JSON: a start state by name, show and hide,
    /// an exit time with a condition, a fade, and a transition from any state.
    /// </summary>
    [Fact]
    public void ControllerFromSceneData_RunsTheScreenFlow()
    {
        const string json = """
        { "objects": [ { "name": "Layout",
            "components": [ { "type": "Animator", "controller": {
              "parameters": [ { "name": "intro_done", "kind": "Bool" } ],
              "layers": [ { "name": "screens", "default_state": "Loading",
                "any_state_transitions": [ { "to": "Options", "conditions": [ { "parameter": "options_open" } ] } ],
                "states": [
                  { "name": "Loading", "effects": [ { "kind": "Show", "target": "Loading" }, { "kind": "Hide", "target": "Welcome1" } ],
                    "transitions": [ { "to": "Welcome1", "exit_time": 0.5, "conditions": [ { "parameter": "intro_done", "mode": "IfNot" } ] } ] },
                  { "name": "Welcome1", "effects": [ { "kind": "Hide", "target": "Loading" }, { "kind": "Show", "target": "Welcome1" },
                      { "kind": "Alpha", "target": "Welcome1", "component": "Fader", "property": "alpha", "from_value": 0, "to_value": 1, "duration": 0.2 } ] },
                  { "name": "Options" } ] } ] } } ],
            "children": [ { "name": "Loading", "active": false }, { "name": "Welcome1", "components": [ { "type": "Fader" } ] } ] } ] }
        """;
        var scene = _w.Engine.Scenes.LoadScene(SceneDocument.Parse(json, "flow.json"));
        var root = scene.GetRootObjects()[0];
        var a = root.GetComponent<Animator>()!;
        // Loading is inactive in the scene and Welcome1 active, so both checks below fail unless
        // the entry effects of the default state ran.
        _w.Step();
        Assert.True(root.Find("Loading")!.ActiveSelf);
        Assert.False(root.Find("Welcome1")!.ActiveSelf);
        // Brings Loading to its exit time of 0.5 s. The transition also needs "intro_done" to be
        // false, which it is, as nothing sets it.
        _w.StepFor(0.5);
        Assert.Equal("Welcome1", a.GetCurrentState());
        Assert.False(root.Find("Loading")!.ActiveSelf);
        // Welcome1 was entered in the last frame above, at time 0, so two more frames complete its
        // 0.2 s fade.
        _w.StepFor(0.2);
        Assert.Equal(1f, root.Find("Welcome1")!.GetComponent<Fader>()!.alpha);
        // "options_open" is missing from the declared parameters, and setting it by name is enough
        // for the condition.
        a.SetBool("options_open", true);
        _w.Step();
        Assert.Equal("Options", a.GetCurrentState());
    }

    /// <summary>
    /// With an argument the overload taking a text is chosen, or else the one without parameters;
    /// with none it is the other way round. Overloads taking a number do not count, even for the
    /// text "1". The logged column starts with W or E for the level, which the last check reads
    /// before it compares the rest, from the third character on. A null there means that no line
    /// may mention the animator.
    /// </summary>
    [Theory]
    [InlineData("Both", "x", "both x", null)]
    [InlineData("Both", null, "both", null)]
    [InlineData("OnlyText", null, "text ''", null)]
    [InlineData("OnlyText", "x", "text 'x'", null)]
    [InlineData("OnlyPlain", "x", "plain", null)]
    [InlineData("Counted", null, "counted", null)]
    [InlineData("OnlyNumber", "1", "", "W Animator on 'ui': CallProbe has no operation 'OnlyNumber' without argument or with a text")]
    [InlineData("Missing", null, "", "W Animator on 'ui': CallProbe has no operation 'Missing' without argument or with a text")]
    [InlineData("Throws", null, "", "E Animator on 'ui': CallProbe.Throws threw InvalidOperationException: boom")]
    [InlineData("ThrowsToo", "y", "", "E Animator on 'ui': CallProbe.ThrowsToo threw ArgumentException: bang y")]
    public void CallEffect_PicksTheOperationByItsArgument_AndReportsWhatGoesWrong(string method, string? argument, string called, string? logged)
    {
        var ui = _w.Object("ui");
        var probe = ui.AddComponent<CallProbe>();
        ui.AddComponent<Animator>(a => a.controller = new AnimatorController
        {
            layers = [Layer(new AnimatorState
            {
                name = "A",
                effects = [new AnimatorEffect { kind = AnimatorEffectKind.Call, component = "CallProbe", method = method, argument = argument }],
            })],
        });
        _w.Step();
        // A second frame in the same state would repeat the call, or the warning, if it were not
        // tied to the entry.
        _w.Step();
        Assert.Equal(called, string.Join(", ", probe.Calls));
        // The call is made once on entry; a missing operation is told once.
        if (logged is null) Assert.DoesNotContain(_w.Log.Lines, l => l.Contains("Animator"));
        else Assert.Single(_w.Log.Entries, e => e.Level == (logged[0] == 'W' ? LogLevel.Warning : LogLevel.Error) && e.Line.Contains(logged[2..]));
    }
}
