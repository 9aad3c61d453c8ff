/*
 * Drives small effect components through a simulated app world and checks what they leave on
 * materials, animators, the audio mixer, textures and the log. A test attaches a component to a
 * scene object, advances frames with Step or StepFor, then reads the result. The lambda given to
 * AddComponent fills the fields before the component is enabled, which matters where enabling
 * alone already acts. Components that behave alike share one theory, fed by a case record whose
 * delegates make, change and read them. xUnit builds a new class instance for each case, so no
 * world is shared between cases.
 */
using System.Numerics;
using Ostrel.App.Effects;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Tests.Effects;

public class EffectControllerTests : IDisposable
{
    /// <summary>
    /// One name serves for the float, the colour and the vector property, so Overwrite can reach
    /// whichever kind a case reads.
    /// </summary>
    private const string Key = "_Glow";
    private readonly AppWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>One material value controller under test: how to make it, set its value, and read what a material shows.</summary>
    public sealed record ValueCase(string Name, Func<SceneObject, Material?[], Component> Make, Action<Component, float> Set, Func<Material, float> Shown)
    {
        /// <summary>
        /// Keeps the case label in test results short; a record's generated text would print the
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each case starts at 0.25 in the one component that Shown reads: the float itself, the red
    /// channel or X. The 2-vector case puts its start into value directly, where the other two use
    /// default_value.
    /// </summary>
    public static TheoryData<ValueCase> ValueControllers() =>
    [
        new("float",
            (o, m) => o.AddComponent<FloatMaterialController>(c => { c.shader_keyword = Key; c.materials = m; c.default_value = 0.25f; }),
            (c, v) => ((FloatMaterialController)c).value = v,
            m => m.GetFloat(Key)),
        new("colour",
            (o, m) => o.AddComponent<ColorMaterialController>(c => { c.shader_keyword = Key; c.materials = m; c.default_value = new Color(0.25f, 0, 0); }),
            (c, v) => ((ColorMaterialController)c).value = new Color(v, 0, 0),
            m => m.GetColor(Key).R),
        new("2-vector",
            (o, m) => o.AddComponent<Vector2MaterialController>(c => { c.shader_keyword = Key; c.materials = m; c.value = new Vector2(0.25f, 0); }),
            (c, v) => ((Vector2MaterialController)c).value = new Vector2(v, 0),
            m => m.GetVector(Key).X),
    ];

    /// <summary>
    /// Sets all three property kinds, so a test need not know which one its case reads. The other
    /// two writes do not affect that case's result.
    /// </summary>
    private static void Overwrite(Material m, float v)
    {
        m.SetFloat(Key, v);
        m.SetColor(Key, new Color(v, 0, 0));
        m.SetVector(Key, new Vector4(v, 0, 0, 0));
    }

    [Theory, MemberData(nameof(ValueControllers))]
    public void ValueController_SameValueAgain_WritesNothing_ADifferentValueWritesOnce(ValueCase @case)
    {
        var m = new Material("m");
        var c = @case.Make(_w.Object("fx"), [m]);
        _w.Step();
        // The start value reaches the material although the test has not called Set yet.
        Assert.Equal(0.25f, @case.Shown(m));

        // A write would undo what is put on the material behind the controller's back.
        Overwrite(m, 9f);
        // This equals the last value written, so the 9 must survive. The controller has to compare
        // with what it remembers: comparing with the material would find 9 against 0.25 and write.
        @case.Set(c, 0.25f);
        _w.Step();
        Assert.Equal(9f, @case.Shown(m));

        @case.Set(c, 0.5f);
        _w.Step();
        Assert.Equal(0.5f, @case.Shown(m));
        // A second foreign value shows that 0.5 was written for the change only; a controller
        // writing in each frame would replace the 9 in the next step.
        Overwrite(m, 9f);
        _w.Step();
        Assert.Equal(9f, @case.Shown(m));
    }

    [Theory, MemberData(nameof(ValueControllers))]
    public void ValueController_EmptyEntriesInMaterials_AreSkipped_TheOthersWritten(ValueCase @case)
    {
        var a = new Material("a");
        var b = new Material("b");
        // An empty entry stands before each real material, so a loop that stopped at the first
        // null would leave both a and b unwritten.
        var c = @case.Make(_w.Object("fx"), [null, a, null, b]);
        _w.Step();
        @case.Set(c, 0.75f);
        _w.Step();
        Assert.Equal((0.75f, 0.75f), (@case.Shown(a), @case.Shown(b)));
    }

    [Fact]
    public void ValueController_WithoutMaterials_DoesNothing()
    {
        // The materials field is not assigned here. Both the start value and a later change are
        // stepped, since either could touch the missing array.
        var c = _w.Object("fx").AddComponent<FloatMaterialController>(c => { c.shader_keyword = Key; c.default_value = 1f; });
        _w.Step();
        c.value = 0.5f;
        _w.Step();
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void FloatController_Inverted_ShowsOneMinusValue_InEveryFrame(float v)
    {
        var m = new Material("m");
        var c = _w.Object("fx").AddComponent<FloatMaterialController>(c =>
        {
            c.shader_keyword = Key; c.materials = [m]; c.default_value = v; c.invert = true;
        });
        var shown = new List<float>();
        // Several frames are sampled because an inversion fed back into value would flip each
        // time: 0.2 would show 0.8, then 0.2, then 0.8.
        for (int i = 0; i < 5; i++)
        {
            _w.Step();
            shown.Add(m.GetFloat(Key));
        }
        Assert.All(shown, s => Assert.Equal(1f - v, s, 5));
        // The inversion applies only to what is written; the controller's own value stays as
        // given.
        Assert.Equal(v, c.value);
    }

    [Fact]
    public void Vector2Controller_Inverted_WritesOneMinusBothParts_WidenedWithZeros()
    {
        var m = new Material("m");
        _w.Object("fx").AddComponent<Vector2MaterialController>(c =>
        {
            // Each part is inverted alone: 1 - 0.25 = 0.75 and 1 - 0.75 = 0.25. The two added
            // parts must stay 0, so widening must not be followed by an inversion of the whole
            // vector.
            c.shader_keyword = Key; c.materials = [m]; c.value = new Vector2(0.25f, 0.75f); c.invert = true;
        });
        _w.Step();
        Assert.Equal(new Vector4(0.75f, 0.25f, 0, 0), m.GetVector(Key));
    }

    [Fact]
    public void FloatController_DisabledAndEnabled_GoesBackToItsDefault()
    {
        var m = new Material("m");
        var o = _w.Object("fx");
        var c = o.AddComponent<FloatMaterialController>(c => { c.shader_keyword = Key; c.materials = [m]; c.default_value = 0.1f; });
        _w.Step();
        c.value = 0.9f;
        _w.Step();
        o.SetActive(false);
        // No frame runs after SetActive(false), so the disabling itself must reset both the value
        // and the material from 0.9 to 0.1.
        Assert.Equal((0.1f, 0.1f), (c.value, m.GetFloat(Key)));
    }

    /// <summary>
    /// There are two slots, so 0 and 1 are the valid indices. 2 is the first one past the end, -1
    /// lies below the range, and "own0" means the renderer keeps its own material.
    /// </summary>
    public static TheoryData<int, string> SwitchIndices() => new()
    {
        { 0, "slot0" },
        { 1, "slot1" },
        { 2, "own0" },
        { -1, "own0" },
        { 7, "own0" },
    };

    [Theory, MemberData(nameof(SwitchIndices))]
    public void MaterialSwitcher_PutsTheSlotIntoTheFirstMaterialOnly_OutOfRangeChangesNothing(int index, string first)
    {
        var o = _w.Object("model");
        var r = o.AddComponent<MeshRenderer>(r => r.materials = [new Material("own0"), new Material("own1")]);
        // Held from before the switch and compared at the end: the switcher must not edit these
        // entries in place, or another holder of the same array would see the change.
        var shared = r.materials;
        var s = o.AddComponent<MaterialSwitcher>(s =>
        {
            // The default of -1 is out of range, so enabling swaps nothing and the index set later
            // decides the result alone.
            s._renderer = r; s.materials_slots = [new Material("slot0"), new Material("slot1")]; s.defult_material_index = -1;
        });
        _w.Step();
        s.material_index = index;
        _w.Step();
        Assert.Equal([first, "own1"], r.materials.Select(m => m.name));
        Assert.Equal(["own0", "own1"], shared.Select(m => m.name));
    }

    [Fact]
    public void MaterialSwitcher_Enabled_AppliesItsDefaultIndex()
    {
        var o = _w.Object("model");
        var r = o.AddComponent<MeshRenderer>(r => r.materials = [new Material("own0")]);
        o.AddComponent<MaterialSwitcher>(s => { s._renderer = r; s.materials_slots = [new Material("a"), new Material("b")]; s.defult_material_index = 1; });
        // Checked without a Step: the default slot is applied while the component is being added.
        Assert.Equal("b", r.materials[0].name);
    }

    /// <summary>An animator relay: how to make it over two animators, set its value and read what they hold.</summary>
    public sealed record RelayCase(string Name, bool ImposesEveryFrame, Func<SceneObject, List<Animator?>, Component> Make, Action<Component> Change, Func<Animator, float> Read)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The second argument is false for the relay that writes only when its value changes, and true
    /// for those that restore the value whenever the animator differs. The bool case reads true as
    /// 2 so that it fits the same expected numbers.
    /// </summary>
    public static TheoryData<RelayCase> Relays() =>
    [
        new("AnimationParamChanger", false,
            (o, a) => o.AddComponent<AnimationParamChanger>(c => { c.animators = a; c.param_name = "speed"; }),
            c => ((AnimationParamChanger)c).param_value = 2f, a => a.GetFloat("speed")),
        new("AnimationParamFloatChanger", true,
            (o, a) => o.AddComponent<AnimationParamFloatChanger>(c => { c.animators = a; c.param_name = "speed"; }),
            c => ((AnimationParamFloatChanger)c).param_value = 2f, a => a.GetFloat("speed")),
        new("AnimationParamBoolChanger", true,
            (o, a) => o.AddComponent<AnimationParamBoolChanger>(c => { c.animators = a; c.param_name = "speed"; }),
            c => ((AnimationParamBoolChanger)c).UpdateValue(true), a => a.GetBool("speed") ? 2f : 0f),
    ];

    [Theory, MemberData(nameof(Relays))]
    public void AnimatorRelay_SetsEveryAnimator_OnceOrWhileItDiffers(RelayCase @case)
    {
        var a = _w.Object("a").AddComponent<Animator>();
        var b = _w.Object("b").AddComponent<Animator>();
        // The empty entry sits in the middle, so b gets the value only if the relay passes over
        // it.
        var relay = @case.Make(_w.Object("relay"), [a, null, b]);
        _w.Step();
        Assert.Equal((0f, 0f), (@case.Read(a), @case.Read(b)));

        @case.Change(relay);
        _w.Step();
        Assert.Equal((2f, 2f), (@case.Read(a), @case.Read(b)));

        // Both kinds of "speed" are reset behind the relay's back, so whichever one the case reads
        // has changed.
        a.SetFloat("speed", 0f);
        a.SetBool("speed", false);
        _w.Step();
        Assert.Equal(@case.ImposesEveryFrame ? 2f : 0f, @case.Read(a));
    }

    [Fact]
    public void AnimationParamChanger_SetParameter_SetsTheAnimatorsButNotItsFields()
    {
        var a = _w.Object("a").AddComponent<Animator>();
        var relay = _w.Object("relay").AddComponent<AnimationParamChanger>(c => { c.animators = [a]; c.param_name = "speed"; });
        // No frame is stepped, so the 3 must come from the call itself. Both fields staying 0
        // shows that it bypasses the relay's change tracking.
        relay.SetParameter(3f);
        Assert.Equal((3f, 0f, 0f), (a.GetFloat("speed"), relay.param_value, relay.old_param_value));
    }

    [Theory]
    [InlineData(false, StencilCompare.Equal)]
    [InlineData(true, StencilCompare.NotEqual)]
    public void StencilSet_BeforeTheFirstFrame_SetsTheGlobalComparison(bool renderContent, StencilCompare expected)
    {
        _w.Object("portal").AddComponent<StencilSet>(s => s.do_render_content = renderContent);
        var globals = GlobalShaderValues.Of(_w.Engine);
        // Adding the component is not enough to set the global value; it appears with the first
        // step.
        Assert.False(globals.HasInt("_StencilTest"));
        _w.Step();
        Assert.Equal((int)expected, globals.GetInt("_StencilTest"));
    }

    [Theory]
    [InlineData(false, "here")]
    [InlineData(true, "there")]
    public void PortalSound_Switch_MovesToItsSnapshotOverOneSecond(bool inOtherWorld, string expected)
    {
        AudioMixerSnapshot Snap(string name, float world, float other) => new()
        {
            name = name, volumes = [new() { group = "world", volume = world }, new() { group = "other", volume = other }],
        };
        var sound = _w.Object("portal").AddComponent<PortalSound>(p => p.snaps = [Snap("here", 1, 0), Snap("there", 0, 1)]);
        var mixer = AudioMixer.Of(_w.Engine);
        // Settles the mixer on "here" first, so the fade under test starts from world 1 and other
        // 0.
        sound.Switch(false);
        _w.StepFor(1.0);

        sound.Switch(inOtherWorld);
        // The current snapshot changes at the call, ahead of the volumes, which are still to fade.
        Assert.Equal(expected, mixer.Current!.name);
        _w.StepFor(0.5);
        // Halfway through a linear fade from 1 to 0 the world group is at 0.5. Switching to the
        // snapshot already in force leaves it at 1.
        float half = inOtherWorld ? 0.5f : 1f;
        Assert.Equal(half, mixer.Volume("world"), 3);
        _w.StepFor(0.5);
        Assert.Equal((inOtherWorld ? 0f : 1f, inOtherWorld ? 1f : 0f), (mixer.Volume("world"), mixer.Volume("other")));
    }

    [Fact]
    public void ClearRenderTexture_Disabled_DiscardsEachTextureItHas()
    {
        var a = new RenderTexture("a", 8, 8);
        var b = new RenderTexture("b", 8, 8);
        var o = _w.Object("screen");
        o.AddComponent<ClearRenderTexture>(c => c.render_textures = [a, null, b]);
        _w.Step();
        // A frame spent enabled discards nothing; the single discard per texture comes from
        // disabling, and the null entry does not stop it from reaching b.
        Assert.Equal((0, 0), (a.DiscardVersion, b.DiscardVersion));
        o.SetActive(false);
        Assert.Equal((1, 1), (a.DiscardVersion, b.DiscardVersion));
    }

    [Fact]
    public void AtlasLoader_AnswersRequestsWhileEnabled_WithTheBuiltInAtlas()
    {
        var atlases = SpriteAtlases.Of(_w.Engine);
        var icons = new SpriteAtlas("icons", Texture.Solid("icons", Color.White));
        atlases.AddBuiltIn(icons);
        var got = new List<SpriteAtlas>();
        var o = _w.Object("loader");
        o.AddComponent<AtlasLoader>();

        atlases.Request("icons", got.Add);
        Assert.Same(icons, Assert.Single(got));

        o.SetActive(false);
        Assert.Equal(0, atlases.HandlerCount);
        // With no handler left, this request goes unanswered but is not lost: enabling the loader
        // again answers it, and the count goes from 1 to 2.
        atlases.Request("icons", got.Add);
        Assert.Single(got);
        o.SetActive(true);
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void AtlasLoader_UnknownTag_AnswersNothingAndSaysSo()
    {
        _w.Object("loader").AddComponent<AtlasLoader>();
        var got = new List<SpriteAtlas>();
        SpriteAtlases.Of(_w.Engine).Request("nothing", got.Add);
        Assert.Empty(got);
        Assert.Contains((LogLevel.Error, "There is no built-in sprite atlas 'nothing'"), _w.Log.Entries);
    }

    [Fact]
    public void Sync_StateEntered_WritesTheLayerAndTheStateInformation()
    {
        var o = _w.Object("panel");
        // Made before the controller, because this same instance has to be listed among the
        // behaviours of the "pulse" state.
        var sync = o.AddComponent<Sync>();
        var controller = new AnimatorController
        {
            layers =
            [
                new AnimatorLayer { name = "base", states = [new AnimatorState { name = "idle" }] },
                new AnimatorLayer { name = "glow", states = [new AnimatorState { name = "pulse", length = 2f, behaviours = [sync] }] },
            ],
        };
        o.AddComponent<Animator>(a => a.controller = controller);
        _w.Step();
        // The 1 is the index of the "glow" layer. The state information is joined as text: entered
        // at time 0, with a length of 2.
        var expected = "Entered state - 1" + new AnimatorStateInfo("pulse", 0f, 2f);
        Assert.Contains((LogLevel.Information, expected), _w.Log.Entries);
    }
}

public class PinchScaleTests : IDisposable
{
    private readonly AppWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The bounds are multiples of the start size 2, not absolute sizes: 1.5 gives 3, repeated
    /// doubling stops at 3 × 2 = 6, and 0.1 stops at 0.5 × 2 = 1. Zero, negative and NaN
    /// multipliers leave the size at 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5f }, 3f)]
    [InlineData(new[] { 2f, 2f, 2f }, 6f)]
    [InlineData(new[] { 0.1f }, 1f)]
    [InlineData(new[] { 0f, -1f, float.NaN }, 2f)]
    public void Pinch_ScalesFromTheStartSize_WithinItsBounds(float[] multipliers, float expected)
    {
        var model = _w.Object("model");
        // Set before the component is added, so that 2 is the start size it works from.
        model.Transform.LocalScale = new Vector3(2f);
        var pinch = _w.Object("gestures").AddComponent<PinchScale>(p => { p.target = model; p.min_scale = 0.5f; p.max_scale = 3f; });
        foreach (var m in multipliers) pinch.Scale(m);
        Assert.Equal(new Vector3(expected), model.Transform.LocalScale);
    }
}
