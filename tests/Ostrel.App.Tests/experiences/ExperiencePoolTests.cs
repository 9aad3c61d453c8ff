/*
 * Checks the pool that parks returned experiences by name, keeps the three most recent and unloads
 * what it drops, then the experience handler's own animation and first-frame work. The Experience
 * helper builds the situation the pool meets after a load: a root in its own scene, its content
 * moved under a target in the main scene, and perhaps a loaded bundle. Tests step one frame before
 * returning objects, and step again before asserting that something was unloaded or destroyed. The
 * pool's list holds the order of return and its dictionary the instances, and the two must agree.
 */
using Ostrel.App.Experiences;
using Ostrel.App.Tests.Tracker;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Tests.Experiences;

public sealed class ExperiencePoolTests : IDisposable
{
    private readonly TrackerWorld _w = new();
    private readonly ExperiencePoolSingleton _pool;

    public ExperiencePoolTests() => _pool = ExperiencePoolSingleton.Of(_w.Engine);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps hold of the parts of one experience so that a test can ask about them after the pool
    /// has dropped it. Bundle and FromBundle are null when it was built without a bundle.
    /// </summary>
    private sealed record Shown(SceneObject Root, SceneObject Content, SceneObject Target, ContentBundle? Bundle, SceneObject? FromBundle);

    /// <summary>An experience in a scene of its name, loaded from a bundle, its content moved under a target in the main scene.</summary>
    private Shown Experience(string name, bool withBundle = true)
    {
        ContentBundle? bundle = null;
        SceneObject? fromBundle = null;
        if (withBundle)
        {
            string path = Path.Combine(_w.Root, "bundles", name + ".bundle");
            TrackerWorld.WritePackageBundle(path, name, ("Prop", """{ "name": "prop" }"""));
            bundle = _w.Engine.Bundles.Load(path);
            Assert.NotNull(bundle);
            // Made before the experience's scene exists and never put under its root, so unloading
            // that scene cannot destroy it. Its end in the eviction test therefore shows the
            // bundle's unload.
            fromBundle = _w.Engine.Instantiate(bundle!.LoadTemplates()[0]);
        }
        var scene = _w.Engine.Scenes.CreateScene(name);
        var root = new SceneObject(_w.Engine, name);
        scene.AddRootObject(root);
        var content = new SceneObject(_w.Engine, "content");
        content.SetParent(root);
        root.AddComponent<ExperienceHandler>(h =>
        {
            h.content = content;
            h.loaded_content_bundle = bundle;
        });
        var target = _w.World.Object(name + " target");
        // From here the content lives in the main scene, so unloading the experience's scene would
        // leave it behind unless the pool first moves it back.
        content.SetParent(target);
        return new Shown(root, content, target, bundle, fromBundle);
    }

    [Fact]
    public void ReturningFourExperiences_KeepsTheLastThree_AndUnloadsTheOldestWithItsSceneAndBundle()
    {
        var shown = new[] { "orrery", "lighthouse", "harbour", "bridge" }.Select(n => Experience(n)).ToArray();
        _w.World.Step();

        // Returned in array order, so the fourth return, "bridge", takes the count past three and
        // drops "orrery", the oldest.
        foreach (var e in shown) _pool.ReturnObject(e.Root, e.Root.Name);
        // Read before the frame that carries out the unload, while the objects can still be asked
        // for their parent.
        var contentParent = shown[0].Content.Parent;
        _w.World.Step();

        Assert.Equal(["lighthouse", "harbour", "bridge"], _pool.inactiveList);
        // Sorted for the comparison, because a dictionary promises no order; the order of return
        // is checked on the list above.
        Assert.Equal(["bridge", "harbour", "lighthouse"], _pool.inactiveInstances.Keys.Order());
        Assert.Same(shown[0].Root, contentParent); // moved back, so it goes with its scene
        Assert.False(_w.Engine.Scenes.GetSceneByName("orrery").IsValid);
        Assert.False(shown[0].Bundle!.IsLoaded);
        Assert.False(shown[0].FromBundle.IsAlive());
        Assert.False(shown[0].Root.IsAlive());
        Assert.All(shown.Skip(1), e => Assert.True(e.Bundle!.IsLoaded && _w.Engine.Scenes.GetSceneByName(e.Root.Name).IsValid));
    }

    [Fact]
    public void ReturnedExperience_IsInactiveWithItsContent_WhichStaysUnderTheTarget_AndIsHandedOutAgainDetachedAndInactive()
    {
        var e = Experience("orrery");
        _w.World.Step();

        _pool.ReturnObject(e.Root, "orrery");
        // Captured now, because GetObject changes the pool and may change these objects. The
        // content is no longer below the root, so switching the root off would not hide it: both
        // flags have to be false.
        var parked = (e.Root.ActiveSelf, e.Content.ActiveSelf, e.Content.Parent);
        var again = _pool.GetObject("orrery");

        Assert.Equal((false, false, e.Target), parked);
        Assert.Same(e.Root, again);
        Assert.Null(again!.Parent);
        Assert.False(again.ActiveSelf);
        Assert.Equal("orrery", again.Scene.Name);
        Assert.Empty(_pool.inactiveList);
        Assert.Empty(_pool.inactiveInstances);
    }

    [Fact]
    public void GettingANameNotKept_GivesNone_AndLeavesThePoolAsItWas()
    {
        var e = Experience("orrery");
        _w.World.Step();
        _pool.ReturnObject(e.Root, "orrery");

        // A miss gives null rather than an exception, and must not disturb the entry that is kept.
        Assert.Null(_pool.GetObject("lighthouse"));
        Assert.Equal(["orrery"], _pool.inactiveList);
        Assert.Same(e.Root, _pool.inactiveInstances["orrery"]);
    }

    [Fact]
    public void RemovingAKeptName_UnloadsIt_KeepsTheOthersInOrder_AndASecondRemoveReportsFalse()
    {
        var shown = new[] { "orrery", "lighthouse", "harbour" }.Select(n => Experience(n)).ToArray();
        _w.World.Step();
        foreach (var e in shown) _pool.ReturnObject(e.Root, e.Root.Name);

        // Takes the middle of three, so that both neighbours show whether the order survives. The
        // second call finds the name gone and reports false.
        bool first = _pool.RemoveObject("lighthouse");
        bool second = _pool.RemoveObject("lighthouse");
        _w.World.Step();

        Assert.Equal((true, false), (first, second));
        Assert.Equal(["orrery", "harbour"], _pool.inactiveList);
        Assert.False(_w.Engine.Scenes.GetSceneByName("lighthouse").IsValid);
        Assert.False(shown[1].Bundle!.IsLoaded);
        // The content was parked under a target in the main scene, so its end shows that removal
        // takes it along as eviction does.
        Assert.False(shown[1].Content.IsAlive());
        Assert.True(shown[0].Bundle!.IsLoaded);
    }

    [Fact]
    public void GettingFromATemplate_GivesTheKeptInstanceIfAny_ElseAnInactiveCopyAtTheTopOfTheActiveScene()
    {
        // The template has the name of the pool key, but its root is called "orrery copy", so the
        // object's name tells a fresh copy from the kept instance.
        var template = new Template("orrery", engine =>
        {
            var root = new SceneObject(engine, "orrery copy");
            root.AddComponent<ExperienceHandler>();
            return root;
        });
        var kept = Experience("orrery");
        _w.World.Step();
        _pool.ReturnObject(kept.Root, "orrery");

        var fromPool = _pool.GetObject(template, "orrery");
        // The call before took the only kept instance out, so this one has to fall back on the
        // template.
        var copy = _pool.GetObject(template, "orrery");

        Assert.Same(kept.Root, fromPool);
        Assert.Equal("orrery copy", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Null(copy.Parent);
        Assert.Equal(_w.World.Scene, copy.Scene);
    }

    [Fact]
    public void ReturningASecondInstanceOfAKeptName_KeepsOnlyTheSecond_AndUnloadsTheFirstsOwnScene()
    {
        var first = Experience("orrery", withBundle: false);
        // A lookup by scene name could now find either scene, so the pool has to unload the one
        // that the dropped object is in.
        var second = Experience("orrery", withBundle: false); // a second scene of the same name
        _w.World.Step();

        _pool.ReturnObject(first.Root, "orrery");
        // The same key again: the second instance replaces the first, and the name must not appear
        // twice in the list.
        _pool.ReturnObject(second.Root, "orrery");
        _w.World.Step();

        Assert.Equal(["orrery"], _pool.inactiveList);
        Assert.Same(second.Root, _pool.inactiveInstances["orrery"]);
        Assert.False(first.Root.IsAlive());
        Assert.True(second.Root.IsAlive() && second.Root.Scene.IsValid);
    }

    [Fact]
    public void EvictingAnExperienceWithoutBundleOrSceneOfItsName_DestroysItsObject()
    {
        // Sits directly in the main scene, which the other objects share, so evicting it must
        // destroy the object and not unload the scene around it.
        var loose = _w.World.Object("loose");
        var content = _w.World.Object("content", loose);
        loose.AddComponent<ExperienceHandler>(h => h.content = content);
        var others = new[] { "orrery", "lighthouse", "harbour" }.Select(n => Experience(n, withBundle: false)).ToArray();
        _w.World.Step();

        _pool.ReturnObject(loose, "loose");
        // Three more returns make "loose" the oldest of four, which evicts it.
        foreach (var e in others) _pool.ReturnObject(e.Root, e.Root.Name);
        _w.World.Step();

        Assert.False(loose.IsAlive());
        Assert.Equal(["orrery", "lighthouse", "harbour"], _pool.inactiveList);
        Assert.Empty(_w.Errors);
    }

    public enum AnimatorState { None, Usable, Disabled, OnInactiveObject }

    [Theory]
    [InlineData(AnimatorState.None, false)]
    [InlineData(AnimatorState.Usable, true)]
    [InlineData(AnimatorState.Disabled, false)]
    [InlineData(AnimatorState.OnInactiveObject, false)]
    public void AppearAndDissappear_SetShowModel_OnlyWithAnActiveEnabledAnimator(AnimatorState state, bool played)
    {
        var root = _w.World.Object("orrery");
        // The animator sits on a child, so that its object can be switched off while the handler's
        // own object stays active.
        var holder = _w.World.Object("model", root);
        Animator? animator = state == AnimatorState.None ? null : holder.AddComponent<Animator>();
        var handler = root.AddComponent<ExperienceHandler>(h => h.animator = animator);
        _w.World.Step();
        if (state == AnimatorState.Disabled) animator!.Enabled = false;
        if (state == AnimatorState.OnInactiveObject) holder.SetActive(false);

        bool appeared = handler.Appear();
        // Read between the two calls, because Dissappear sets the flag back to false.
        bool shownAfterAppear = animator?.GetBool("ShowModel") ?? false;
        bool disappeared = handler.Dissappear();

        Assert.Equal((played, played), (appeared, disappeared));
        Assert.Equal(played, shownAfterAppear);
        // The animator has no controller, so the parameter exists only once something has set it.
        // This tells a flag set to false from one never touched: Usable ends with the key present,
        // Disabled without it.
        Assert.Equal(played, animator?.Parameters.ContainsKey("ShowModel") ?? false);
    }

    [Fact]
    public void ExperienceHandler_FirstFrame_WarmsItsShadersOnceWithAWarning_AndSwitchesItsTimelineOn()
    {
        var root = _w.World.Object("orrery");
        var shaders = _w.World.Object("shaders", root).AddComponent<ShaderVariantCollection>(s => { s.shaderCount = 3; s.variantCount = 12; });
        var timeline = _w.World.Object("timeline", root);
        var director = timeline.AddComponent<Animator>();
        // Off beforehand, so that being active at the end shows the handler switched it on.
        timeline.SetActive(false);
        root.AddComponent<ExperienceHandler>(h => { h.shader_collection = shaders; h.director = director; });

        _w.World.Step();
        // A trip through the pool and back to active must not repeat the first-frame work, so one
        // warning and one warm-up are expected in total.
        _pool.ReturnObject(root, "orrery");
        _pool.GetObject("orrery")!.SetActive(true);
        _w.World.Step();

        Assert.Equal(["!![ExperienceHandler(orrery)] Warming up 3 shaders 12 varients"], _w.Warnings);
        // The warning is also sent to analytics, once.
        Assert.Single(_w.World.Analytics.Events, e => e.Name == "warning");
        Assert.Equal(1, shaders.WarmUps);
        Assert.True(timeline.ActiveSelf);
    }
}
