/*
 * Checks how a touch is shared between UI objects and the gesture recogniser. Each test builds a
 * canvas in a rig's world, plays a script of timed pointer steps through the rig, then looks at
 * the gesture events, the click count or the button's state. In the scripts d presses, m moves to
 * a position and u releases, each at the time after the @. Steps without a position land where the
 * rig's pointer already is, which the tests rely on being over the panels centred at 500,500.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Input;

/// <summary>Touches on a 1080 × 1920 screen with a canvas whose panels and buttons sit where the tests put them.</summary>
public class UITouchTests
{
    private static SceneObject Canvas(TestWorld w)
    {
        var c = w.Object("Canvas");
        c.AddComponent<Canvas>();
        return c;
    }

    /// <summary>
    /// Both anchors sit at the parent's zero corner, so the centre is a plain offset from that
    /// corner and the size is absolute. A centre of 500,500 with size 400,400 therefore covers 300
    /// to 700 on both axes.
    /// </summary>
    private static SceneObject Panel(TestWorld w, SceneObject parent, string name, Vector2 centre, Vector2 size, bool raycastTarget = true)
    {
        var o = w.Object(name, parent);
        o.AddComponent<UIRect>(r =>
        {
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.anchoredPosition = centre;
            r.sizeDelta = size;
        });
        o.AddComponent<Image>(i => i.raycastTarget = raycastTarget);
        return o;
    }

    /// <summary>
    /// The answer has three values: false lets the touch through to the gestures, true captures it
    /// for the UI, and null leaves the choice to the default. The two "Panel" rows below show that
    /// default: a raycast target captures, a non-target does not.
    /// </summary>
    private static bool? NameRule(SceneObject o) =>
        o.Name.StartsWith("PassThrough", StringComparison.Ordinal) ? false
        : o.Name.StartsWith("NoPass", StringComparison.Ordinal) ? true
        : null;

    [Theory]
    [InlineData("PassThrough Panel", true, true)]
    [InlineData("NoPass Panel", true, false)]
    [InlineData("Panel", true, false)]
    [InlineData("Panel", false, true)]
    public void TouchStartingOnUi_ReachesTheGesturesAsTheCaptureRuleSays(string name, bool raycastTarget, bool tapped)
    {
        using var rig = new GestureRig();
        rig.Input.Gestures.CaptureRule = NameRule;
        Panel(rig.World, Canvas(rig.World), name, new Vector2(500, 500), new Vector2(400, 400), raycastTarget);

        rig.Run("d@0 u@0.1", until: 1);

        Assert.Equal(tapped, rig.Events.Contains("tap"));
    }

    /// <summary>
    /// The rule would capture anything it is asked about, so a tap can only arrive if no UI object
    /// was found. The panel spans 850 to 950 by 1650 to 1750, far from the touch.
    /// </summary>
    [Fact]
    public void TouchOutsideEveryUiObject_IsNeverCaptured()
    {
        using var rig = new GestureRig();
        rig.Input.Gestures.CaptureRule = _ => true;
        Panel(rig.World, Canvas(rig.World), "NoPass Panel", new Vector2(900, 1700), new Vector2(100, 100));
        rig.Run("d@0 u@0.1", until: 1);
        Assert.Contains("tap", rig.Events);
    }

    /// <summary>
    /// Back and Front both cover 500,500, and Front wins because it is the later sibling. The
    /// expected list has a single entry, so it also fails if the rule is asked more than once for a
    /// press and release.
    /// </summary>
    [Fact]
    public void CaptureRule_IsAskedWithTheTopmostObjectUnderTheTouch()
    {
        using var rig = new GestureRig();
        var asked = new List<string>();
        rig.Input.Gestures.CaptureRule = o => { asked.Add(o.Name); return null; };
        var canvas = Canvas(rig.World);
        Panel(rig.World, canvas, "Back", new Vector2(500, 500), new Vector2(800, 800));
        Panel(rig.World, canvas, "Front", new Vector2(500, 500), new Vector2(200, 200));
        Panel(rig.World, canvas, "Elsewhere", new Vector2(100, 1800), new Vector2(50, 50));
        rig.Run("d@0 u@0.1", until: 0.5);
        Assert.Equal(["Front"], asked);
    }

    /// <summary>
    /// Places a button inside a group under the canvas and counts its clicks. The button covers 400
    /// to 600 by 450 to 550.
    /// </summary>
    private sealed class ClickRig : IDisposable
    {
        public GestureRig Rig = new();
        public Button Button;
        public int Clicks;

        public ClickRig(Action<SceneObject>? tweak = null)
        {
            var canvas = Canvas(Rig.World);
            var panel = Rig.World.Object("Group", canvas);
            // The tweak runs before the button exists, so it can only change the group.
            tweak?.Invoke(panel);
            var b = Panel(Rig.World, panel, "Ok", new Vector2(500, 500), new Vector2(200, 100));
            Button = b.AddComponent<Button>();
            Button.clicked.Add(() => Clicks++);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The move to 550,520 stays on the button and still clicks. Leaving for 900,900 before the
    /// release cancels the click, and so does starting outside and sliding in: press and release
    /// must both be over it.
    /// </summary>
    [Theory]
    [InlineData("d@0 u@0.1", 1)]
    [InlineData("d@0 m@0.05=550,520 u@0.3", 1)]
    [InlineData("d@0 m@0.05=900,900 u@0.1", 0)]
    [InlineData("m@0=900,900 d@0.01 m@0.05=500,500 u@0.1", 0)]
    public void Button_ClicksOnlyWhenPressedAndReleasedOverIt(string script, int clicks)
    {
        using var r = new ClickRig();
        r.Rig.Run(script, until: 0.5);
        Assert.Equal(clicks, r.Clicks);
        Assert.False(r.Button.IsPressed);
    }

    [Fact]
    public void Button_IsPressedWhileHeldOverIt_AndLetsGoWhenThePointerLeaves()
    {
        using var r = new ClickRig();
        r.Rig.Run("d@0", until: 0.1);
        Assert.True(r.Button.IsPressed);
        Assert.Equal(r.Button.pressedColor, r.Button.CurrentTint);
        r.Rig.Run("d@0 m@0.05=900,900", until: 0.3);
        Assert.False(r.Button.IsPressed);
    }

    /// <summary>
    /// The first tap is on the button and the second at 100,100, off the UI, so one script tests
    /// both routes. When on, the first gives the click and the second can give the tap; when off,
    /// neither may appear.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, false)]
    public void UIEventSystem_SwitchedOff_LetsNoTouchReachButtonsOrGestures(bool active, int clicks, bool tapped)
    {
        using var r = new ClickRig();
        var system = r.Rig.World.Object("EventSystem");
        system.AddComponent<UIEventSystem>();
        // One frame runs with the system active, so the false row switches off a system that is
        // already in the world.
        r.Rig.World.Step();
        system.SetActive(active);
        r.Rig.Run("d@0 u@0.1 m@0.4=100,100 d@0.5 u@0.55", until: 1.2);
        Assert.Equal(clicks, r.Clicks);
        Assert.Equal(tapped, r.Rig.Events.Contains("tap"));
    }

    /// <summary>
    /// The first row's tweak does nothing because the button is not built yet when tweaks run. The
    /// test locks it afterwards, choosing that by the label's "button" prefix, so the labels are
    /// more than descriptions.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Locked => new()
    {
        { "button not interactable", _ => { } },
        { "group not interactable", g => g.AddComponent<CanvasGroup>(c => c.interactable = false) },
    };

    [Theory]
    [MemberData(nameof(Locked))]
    public void LockedButton_NeverClicks(string why, Action<SceneObject> tweak)
    {
        using var r = new ClickRig(tweak);
        if (why.StartsWith("button", StringComparison.Ordinal)) r.Button.interactable = false;
        r.Rig.Run("d@0 u@0.1", until: 0.5);
        Assert.Equal(0, r.Clicks);
        Assert.Equal(r.Button.disabledColor, r.Button.CurrentTint);
    }

    /// <summary>
    /// The setting is on the group, yet it must also take the button under it out of the hit test.
    /// The touch then finds no UI object and becomes a tap.
    /// </summary>
    [Fact]
    public void GroupThatDoesNotBlockRaycasts_LetsTheTouchThroughToWhatIsBelow()
    {
        using var r = new ClickRig(g => g.AddComponent<CanvasGroup>(c => c.blocksRaycasts = false));
        r.Rig.Run("d@0 u@0.1", until: 1);
        Assert.Equal(0, r.Clicks);
        Assert.Contains("tap", r.Rig.Events);
    }
}
