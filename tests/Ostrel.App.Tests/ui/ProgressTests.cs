/*
 * Drives the progress components through an AppWorld and checks the events they raise and what
 * they write to labels, images, materials and animator parameters. The component tests build scene
 * objects, set fields in the AddComponent callback, step the world once, then feed in values.
 * Further steps of a fixed length make ramps, scrolls and fills come out as exact numbers. The
 * builders Dampener, Diamond and Plate share that setup, first step included, so the tests that
 * call them start from a running component.
 */
using System.Numerics;
using Ostrel.App.UI;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.ui;

public class ProgressTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no handlers, objects or engine
    /// time carry over between rows.
    /// </summary>
    private readonly AppWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each row pairs the values fed in with the events expected. In the first, 0.2 raises start,
    /// 0.5 raises nothing and 1 raises done. A 1 with no start before it still raises done, and
    /// after a done the next lower value starts a new round.
    /// </summary>
    public static TheoryData<float[], string[]> ControllerStreams => new()
    {
        { [0.2f, 0.5f, 1f], ["start", "done"] },
        { [1f, 1f], ["done", "done"] },
        { [0.2f, 0.5f], ["start"] },
        { [0.3f, 1f, 0.1f, 1f], ["start", "done", "start", "done"] },
    };

    [Theory]
    [MemberData(nameof(ControllerStreams))]
    public void ProgressController_TurnsAStreamIntoStartAndDone(float[] stream, string[] expected)
    {
        var seen = new List<string>();
        _w.Engine.Events.Add("dl_start", () => seen.Add("start"));
        _w.Engine.Events.Add("dl_done", () => seen.Add("done"));
        // These names have to match the ones registered above, or seen stays empty.
        var c = _w.Object("progress").AddComponent<ProgressController>(p => { p.event_progress_start = "dl_start"; p.event_progress_done = "dl_done"; });
        _w.Step();
        foreach (var v in stream) c.UpdateProgress(v);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void ProgressController_Disabled_RaisesDoneAndIsIdleAgain()
    {
        var seen = new List<string>();
        _w.Engine.Events.Add("dl_start", () => seen.Add("start"));
        _w.Engine.Events.Add("dl_done", () => seen.Add("done"));
        var c = _w.Object("progress").AddComponent<ProgressController>(p => { p.event_progress_start = "dl_start"; p.event_progress_done = "dl_done"; });
        _w.Step();
        c.UpdateProgress(0.4f);
        // No 1 was ever sent, yet switching off and on again yields one done. The repeated 0.4
        // then counts as a first value and raises start once more.
        c.Enabled = false;
        c.Enabled = true;
        c.UpdateProgress(0.4f);
        Assert.Equal(["start", "done", "start"], seen);
    }

    /// <summary>
    /// Records each emitted value with the engine time at which it came. The handler is added
    /// before the component exists, so that no early emission is missed.
    /// </summary>
    private (ProgressDampener Dampener, List<(double Time, float Value)> Seen) Dampener()
    {
        var seen = new List<(double, float)>();
        _w.Engine.Events.Add<float>("dampend_progress", v => seen.Add((_w.Engine.Time.RealTimeSinceStartup, v)));
        var d = _w.Object("dampener").AddComponent<ProgressDampener>();
        _w.Step(0.005);
        return (d, seen);
    }

    /// <summary>
    /// One frame lasts as long as one step of the dampener's ramp, so 100 frames cover a whole ramp
    /// of 0.5 s.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _w.Step(0.005);
    }

    [Theory]
    [InlineData(new[] { 1f })]
    [InlineData(new[] { 0.4f, 0f, 1f })]
    public void Dampener_OneAtTheStartOfAStream_IsEmittedAtOnce(float[] stream)
    {
        var (d, seen) = Dampener();
        foreach (var v in stream) d.UpdateProgress(v);
        // Counts what UpdateProgress emitted by itself, before any frame ran; the 50 frames that
        // follow must add nothing. In the second row the 0 begins a new stream, so the 1 after it
        // is not ramped up from 0.4.
        int before = seen.Count;
        Frames(50);
        Assert.Equal(1f, seen[^1].Value);
        Assert.Equal(before, seen.Count);
    }

    [Fact]
    public void Dampener_RampsFromZeroToHalf_InStepsOfAHundredth_EveryFiveMilliseconds()
    {
        var (d, seen) = Dampener();
        double start = _w.Engine.Time.RealTimeSinceStartup;
        d.UpdateProgress(0.5f);
        // The ramp needs 100 steps of 5 ms; the other 20 frames show that it ends at the target.
        Frames(120);

        Assert.Equal(0f, seen[0].Value);
        Assert.Equal(start, seen[0].Time, 9);
        Assert.Equal(0.5f, seen[^1].Value);
        // Steps of 0.5 / 100 = 0.005 give 101 values with both ends counted. One more is allowed,
        // and the loop below leaves out the last pair, whose gap may be smaller.
        Assert.InRange(seen.Count, 101, 102);
        for (int i = 1; i < seen.Count - 1; i++)
        {
            Assert.Equal(0.005f, seen[i].Value - seen[i - 1].Value, 4);
            Assert.Equal(0.005, seen[i].Time - seen[i - 1].Time, 6);
        }
    }

    [Fact]
    public void Dampener_NewValueMidRamp_RestartsFromTheValueReached()
    {
        var (d, seen) = Dampener();
        d.UpdateProgress(0.5f);
        Frames(20);
        // The dampener already stands one step past the last value it emitted, and the new ramp
        // begins there. If the last value was 0.1, reached is 0.105 and the new step is (0.8 -
        // 0.105) / 100 = 0.00695.
        float reached = seen[^1].Value + 0.005f;
        seen.Clear();
        d.UpdateProgress(0.8f);
        Frames(2);
        Assert.Equal(reached, seen[0].Value, 4);
        Assert.Equal((0.8f - reached) / 100f, seen[1].Value - seen[0].Value, 5);
    }

    [Fact]
    public void Dampener_LowerTarget_IsEmittedAtOnce()
    {
        var (d, seen) = Dampener();
        d.UpdateProgress(0.5f);
        Frames(120);
        seen.Clear();
        d.UpdateProgress(0.2f);
        // Going down is not ramped: the new value comes out once, and these frames would reveal
        // any further steps.
        Frames(10);
        Assert.Equal([0.2f], seen.Select(s => s.Value));
    }

    [Fact]
    public void AnimatorProgress_SetsTheScaledValue_AndWarnsAboutIt()
    {
        var o = _w.Object("logo");
        var animator = o.AddComponent<Animator>();
        var p = o.AddComponent<AnimatorProgress>(a => a.animator = animator);
        _w.Step();
        Assert.Equal(0f, animator.GetFloat("progress_speed"));
        p.ProgressUpdate(0.4f);
        // 0.4 reads back as 2, a factor of five.
        Assert.Equal(2f, animator.GetFloat("progress_speed"));
        // The tag in the line is LogoProgressL with the object's name, not the component's type
        // name. The same update also leaves an analytics event called warning.
        Assert.Contains("!![LogoProgressL(logo)] Setting progress_speed to 2", _w.Log.Lines);
        Assert.Contains(_w.Analytics.Events, e => e.Name == "warning");
        p.SetBool(true);
        Assert.True(animator.GetBool("bool_key"));
    }

    /// <summary>
    /// The rounded percent decides, not the raw value: 0.426 gives 43, while 0.996 gives 100, which
    /// hides the display and leaves the old text in place.
    /// </summary>
    [Theory]
    [InlineData(0.426f, true, "43%")]
    [InlineData(0.05f, true, "5%")]
    [InlineData(0.996f, false, "before")]
    [InlineData(1f, false, "before")]
    public void ExperienceProgressText_ShowsThePercentUntilItRoundsTo100(float progress, bool shown, string text)
    {
        var o = _w.Object("exp");
        var animator = o.AddComponent<Animator>();
        var label = o.AddComponent<TextLabel>(t => t.text = "before");
        var p = o.AddComponent<ExperienceProgressText>(e => { e.loading_text = label; e.animator = animator; });
        _w.Step();
        p.ProgressUpdate(progress);
        Assert.Equal(shown, animator.GetBool("show_progress"));
        Assert.Equal(text, label.text);

        // Switching the object off and on must clear the flag, also in the rows where progress had
        // set it.
        o.SetActive(false);
        o.SetActive(true);
        Assert.False(animator.GetBool("show_progress"));
    }

    [Fact]
    public void ExperienceProgressText_WithoutAnimator_StillShowsText()
    {
        var label = _w.Object("exp").AddComponent<TextLabel>();
        // The animator stays null here, and both updates must still reach the label.
        var p = _w.Object("exp2").AddComponent<ExperienceProgressText>(e => e.loading_text = label);
        _w.Step();
        p.ProgressUpdate(0.3f);
        p.MessageUpdate("Loading");
        Assert.Equal("Loading", label.text);
    }

    [Fact]
    public void DownloadProgress_RaisedOnAStorageThread_ReachesTheTextAndTheBarOnlyOnTheMainThread_InOrder()
    {
        var o = _w.Object("exp");
        var animator = o.AddComponent<Animator>();
        var label = o.AddComponent<TextLabel>(t => t.text = "before");
        var text = o.AddComponent<ExperienceProgressText>(e => { e.loading_text = label; e.animator = animator; });
        var fill = _w.Object("fill").AddComponent<Image>(i => i.fillAmount = 0);
        var bar = o.AddComponent<ProgressBar>(b => b.fill = fill);
        _w.Step();

        var worker = new Thread(() =>
        {
            foreach (float p in new[] { 0.25f, 0.5f })
            {
                text.ProgressUpdate(p);
                bar.SetProgress(p);
            }
        });
        worker.Start();
        // Join ensures that both values were handed over before the state is read. No step has run
        // since, so the screen must still show its old state.
        worker.Join();
        var offThread = (label.text, fill.fillAmount, animator.GetBool("show_progress"));
        _w.Step();

        Assert.Equal(("before", 0f, false), offThread);
        // One step applies both values. Taken in the wrong order they would end at 25% and 0.25.
        Assert.Equal(("50%", 0.5f, true), (label.text, fill.fillAmount, animator.GetBool("show_progress")));
    }

    private (DiamondProgress Diamond, Material Material) Diamond()
    {
        var m = new Material("diamond");
        var line = _w.Object("line").AddComponent<LineRenderer>(l => l.materials = [m]);
        var d = _w.Object("diamond").AddComponent<DiamondProgress>(x => x.lines = [line]);
        _w.Step(0.05);
        return (d, m);
    }

    [Fact]
    public void Diamond_WhileWaiting_ScrollsItsTexture()
    {
        var (d, m) = Diamond();
        var offsets = new List<float>();
        for (int i = 0; i < 4; i++) { _w.Step(0.05); offsets.Add(m.mainTextureOffset.X); }
        // The texture moves 0.04 per step of 50 ms, counted from 0.5; rounding hides the float
        // error of the sums.
        Assert.Equal([0.54f, 0.58f, 0.62f, 0.66f], offsets.Select(o => MathF.Round(o, 4)));
        Assert.InRange(m.mainTextureScale.X, 0.02f, 0.08f);

        d.EventProgressUpdate(0.3f);
        // The horizontal scale is the part still missing, 1 - 0.3 = 0.7.
        Assert.Equal(new Vector2(0.7f, 1f), m.mainTextureScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.7f)]
    public void Diamond_AtOneOrMore_GlidesToRestAndStops(float progress)
    {
        var (d, m) = Diamond();
        _w.Step(0.05);
        _w.Step(0.05);
        d.UpdateDiamond(progress);
        // 1.7 counts as 1, so the scale is 0 and not -0.7.
        Assert.Equal(new Vector2(0f, 1f), m.mainTextureScale);
        // These 0.75 s let the glide finish; the 0.5 s after them must not move the texture any
        // more.
        for (int i = 0; i < 30; i++) _w.Step(0.025);
        float rest = m.mainTextureOffset.X;
        for (int i = 0; i < 10; i++) _w.Step(0.05);
        Assert.Equal(rest, m.mainTextureOffset.X);
        Assert.Equal(0f, m.mainTextureScale.X);
    }

    private (DownloadProgressPlate Plate, SceneObject PlateObject, Material Material) Plate()
    {
        var m = new Material("plate");
        var o = _w.Object("download");
        // The plate is a child, so hiding it leaves the component's own object active.
        var plate = _w.Object("plate", o);
        var p = o.AddComponent<DownloadProgressPlate>(x => { x.progress_plate = plate; x.materials = [m]; });
        _w.Step(0.01);
        return (p, plate, m);
    }

    [Fact]
    public void Plate_FirstValueShowsTheIdleMotion_OneFillsGlidesAndHides()
    {
        var (p, plate, m) = Plate();
        Assert.False(plate.ActiveSelf);

        // A first value below 1 only shows the plate and its idle scroll of 0.02 per 50 ms; it
        // does not fill to 0.3.
        p.UpdateProgress(0.3f);
        Assert.True(plate.ActiveSelf);
        var offsets = new List<float>();
        for (int i = 0; i < 3; i++) { _w.Step(0.05); offsets.Add(MathF.Round(m.mainTextureOffset.X, 4)); }
        Assert.Equal([0.52f, 0.54f, 0.56f], offsets);

        p.UpdateProgress(1f);
        var fill = new List<float> { m.mainTextureScale.X };
        for (int i = 0; i < 19; i++) { _w.Step(0.01); fill.Add(m.mainTextureScale.X); }
        // A scale of 36 is an empty plate and shrinks as the fill grows, so the fill starts from
        // nothing although 0.3 was reported before.
        Assert.Equal(36f, fill[0]);
        Assert.Equal(fill.OrderByDescending(x => x), fill);
        Assert.True(fill[^1] < fill[0]);
        Assert.True(plate.ActiveSelf);

        // Leaves 0.3 s for the rest of the fill and the glide, after which the plate hides itself.
        for (int i = 0; i < 30; i++) _w.Step(0.01);
        Assert.False(plate.ActiveSelf);
    }

    [Fact]
    public void Plate_WhileAFillRuns_DropsIntermediateValues()
    {
        var (p, _, m) = Plate();
        p.UpdateProgress(0.1f);
        p.UpdateProgress(0.5f);
        _w.Step(0.01);
        p.UpdateProgress(0.6f); // dropped: the 10-step fill towards 0.5 is still running
        for (int i = 0; i < 12; i++) _w.Step(0.01);
        float after = m.mainTextureScale.X;
        // Progress 0.5 corresponds to a scale of 18 and 0.6 to 14.4, so a scale above 18 shows
        // that the dropped value had no effect.
        Assert.True(after > (1f - 0.5f) * 36f, $"fill went past 0.5: {after}");
    }

    [Fact]
    public void Plate_Enabled_ResetsItsMaterials()
    {
        var (p, _, m) = Plate();
        // Odd values, so that a reset can be told from a material nobody touched.
        m.mainTextureScale = new Vector2(5, 5);
        m.mainTextureOffset = new Vector2(3, 3);
        p.Enabled = false;
        p.Enabled = true;
        Assert.Equal(new Vector2(0, 1), m.mainTextureScale);
        Assert.Equal(Vector2.Zero, m.mainTextureOffset);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void ShuffleArray_KeepsEveryPoint(int n)
    {
        var points = Enumerable.Range(0, n).Select(i => new Vector3(i, i * 2, 0)).ToArray();
        // Passes a copy, so points keeps its order for the comparison even if the shuffle works in
        // place. X is unique per point, which makes sorting by it enough to line both arrays up.
        var shuffled = DownloadProgressPlate.ShuffleArray(points.ToArray());
        Assert.Equal(points.OrderBy(p => p.X), shuffled.OrderBy(p => p.X));
    }
}
