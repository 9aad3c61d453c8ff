/*
 * Pins the order in which the engine calls a component's lifecycle hooks as its object is
 * attached, activated, disabled, reparented or destroyed. The tests give objects Recorder
 * components that write "tag.event" entries into one shared journal, drive frames with Step, and
 * compare the journal with the expected sequence. xUnit builds a new instance for each test case,
 * so world and journal start empty, and a test that clears the journal midway judges just what
 * follows.
 */
using Ostrel.Platform.Core;
namespace Ostrel.Platform.Tests;

public class LifecycleTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _j = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The callback must run before the created hook, since "A.created" already carries the tag and
    /// lands in this journal.
    /// </summary>
    private Recorder Add(SceneObject o, string tag) => o.AddComponent<Recorder>(r => { r.Journal = _j; r.Tag = tag; });

    [Fact]
    public void Component_AddedToLiveObject_RunsFullOrderOverTwoFrames()
    {
        var o = _w.Object("a");
        Add(o, "A");
        Assert.Equal(["A.created", "A.enabled"], _j);
        _w.Step();
        _w.Step();
        // Destruction is deferred: the third frame still runs update and late, and then disabled
        // and destroyed follow at its end. The "first" entry belongs to the first frame alone.
        o.Destroy();
        _w.Step();
        Assert.Equal(["A.created", "A.enabled", "A.first", "A.update", "A.late", "A.update", "A.late",
                      "A.update", "A.late", "A.disabled", "A.destroyed"], _j);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void DeactivatedDuringUpdate_DisablesOnceAndReactivationDoesNotRecreate()
    {
        var o = _w.Object("a");
        var b = _w.Object("b");
        Add(o, "A");
        // The first Step is frame 1, so this fires in the second Step, after the journal was
        // cleared.
        Add(b, "B").OnUpdateDo = r => { if (r.Engine.Time.FrameCount == 2) o.SetActive(false); };
        _w.Step();
        _j.Clear();
        _w.Step(); // B deactivates A during the update pass; A was updated before B in this frame
        o.SetActive(false); // no change: nothing fires
        _w.Step();
        o.SetActive(true);
        _w.Step();
        // Disabling acts at once, inside B's update, so A loses its late call in that same frame.
        // Reactivation adds "A.enabled" but neither "A.created" nor "A.first", because those
        // belong to a component's first start.
        Assert.Equal(["A.update", "B.update", "A.disabled", "B.late",
                      "B.update", "B.late",
                      // re-enabled components join the end of the update order
                      "A.enabled", "B.update", "A.update", "B.late", "A.late"], _j);
    }

    [Fact]
    public void DestroyDuringUpdate_TakesEffectAtEndOfFrame()
    {
        var o = _w.Object("a");
        var a = Add(o, "A");
        Add(_w.Object("b"), "B").OnUpdateDo = _ => o.Destroy();
        _w.Step();
        Assert.False(a.IsAlive());
        Assert.DoesNotContain(_w.Scene.GetRootObjects(), r => r.Name == "a");
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled",
                      "A.first", "B.first", "A.update", "B.update", "A.late", "B.late", "A.disabled", "A.destroyed"], _j);
        _w.Step();
        // The first 12 entries are the frame compared above, so an update of A in the extra frame
        // would show up after them.
        Assert.DoesNotContain("A.update", _j.Skip(12));
    }

    [Fact]
    public void ChildEnabledUnderInactiveParent_WaitsForParent()
    {
        var parent = _w.Object("p");
        parent.SetActive(false);
        var child = _w.Object("c", parent);
        Add(child, "C");
        child.SetActive(false);
        child.SetActive(true);
        Assert.Empty(_j); // never active in the hierarchy: not even created
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is already true, so activating the parent is enough to create and
        // enable C without any Step.
        parent.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(["C.created", "C.enabled", "C.disabled"], _j);
    }

    /// <summary>
    /// A component starts enabled, so setting true first is no change, and a second false in a row
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, new[] { "A.disabled" })]
    [InlineData(new[] { false, false }, new[] { "A.disabled" })]
    [InlineData(new[] { false, true }, new[] { "A.disabled", "A.enabled" })]
    [InlineData(new[] { true }, new string[0])]
    public void EnabledFlag_FiresOnlyOnRealChange(bool[] flags, string[] expected)
    {
        var a = Add(_w.Object("a"), "A");
        _j.Clear();
        foreach (var f in flags) a.Enabled = f;
        Assert.Equal(expected, _j);
    }

    [Fact]
    public void FlagChangedOnInactiveObject_FiresNothingUntilObjectActivates()
    {
        var o = _w.Object("a");
        var a = Add(o, "A");
        o.SetActive(false);
        _j.Clear();
        a.Enabled = false;
        a.Enabled = true;
        a.Enabled = false;
        // The flag was left false, so activating the object enables nothing. Setting it to true
        // afterwards fires at once, since the object is active by then.
        o.SetActive(true);
        Assert.Empty(_j);
        a.Enabled = true;
        Assert.Equal(["A.enabled"], _j);
    }

    [Fact]
    public void DetachedObject_GetsNoLifecycleUntilAttached()
    {
        // Built directly instead of through the test world, the object belongs to no scene until
        // AddRootObject, so the first Step passes it by.
        var o = new SceneObject(_w.Engine, "loose");
        Add(o, "A");
        _w.Step();
        Assert.Empty(_j);
        _w.Scene.AddRootObject(o);
        _w.Step();
        Assert.Equal(["A.created", "A.enabled", "A.first", "A.update", "A.late"], _j);
    }

    [Fact]
    public void ThrowingUpdate_IsLoggedWithObjectAndTypeAndFrameGoesOn()
    {
        // The throwing object is added first and so updates first; "B.update" in the journal then
        // shows that the frame went on past the exception.
        Add(_w.Object("bad"), "A").OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Add(_w.Object("good"), "B");
        _w.Step();
        Assert.Contains("B.update", _j);
        Assert.Contains(_w.Log.Lines, l => l.Contains("Recorder.OnUpdate on 'bad'") && l.Contains("boom"));
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrameWithoutMissingItsFirstFrame()
    {
        var host = _w.Object("host");
        Add(host, "A").OnUpdateDo = r => { if (r.Engine.Time.FrameCount == 1) Add(host, "N"); };
        _w.Step();
        _w.Step();
        // N is created and enabled inside A's update in frame 1 but gets no late call there. Its
        // first, update and late calls all come in frame 2.
        Assert.Equal(["N.created", "N.enabled", "A.late", "N.first", "A.update", "N.update", "A.late", "N.late"],
                     _j.SkipWhile(x => x != "N.created"));
    }

    [Fact]
    public void DestroyedObject_CountsAsNoneAndLogsNameNone()
    {
        var o = _w.Object("gone");
        var a = Add(o, "A");
        Assert.Equal("gone", a.SceneObjectName);
        _w.Engine.Destroy(o);
        Assert.True(o.IsAlive()); // deferred to the end of the frame
        _w.Step();
        Assert.False(o.IsAlive());
        Assert.False(a.IsAlive());
        Assert.Equal("none", a.SceneObjectName);
        // IsAlive accepts a null reference and answers false, so callers need no null check of
        // their own.
        Assert.False(((SceneObject?)null).IsAlive());
    }

    [Fact]
    public void ReparentingUnderInactiveObject_Disables()
    {
        var off = _w.Object("off");
        off.SetActive(false);
        var a = _w.Object("a");
        Add(a, "A");
        // No Step follows, so the disabled call has to come from SetParent itself.
        a.SetParent(off);
        Assert.Equal(["A.created", "A.enabled", "A.disabled"], _j);
    }
}
