/*
 * Checks how a material's named values become what the renderer acts on: a stencil state made from
 * ints and one global comparison, and a look with colour, offset, depth writing and lighting. Each
 * test fills a material, converts it with the static Of method and compares the result. Nothing is
 * drawn, so no world or engine is needed.
 */
using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Tests.Rendering;

public class StencilStateTests
{
    /// <summary>
    /// Without "_Stencil" the stencil stays off, even with a global comparison set. With it, the
    /// material's own "_StencilComp" wins, as 5 does over the global 3, and otherwise the global
    /// value is used. With neither, the comparison is Disabled. Numbers out of range, such as 42
    /// and 99, become Disabled and Keep and do not fall back to the global value.
    /// </summary>
    public static TheoryData<string, int?, StencilState> Cases() => new()
    {
        // Material ints as "name=value,…", the global comparison, what the renderer is to do.
        { "", 3, StencilState.Off },
        { "_ColorMask=0", null, StencilState.Off with { WritesColor = false } },
        { "_Stencil=1,_StencilComp=8,_StencilOp=2,_ColorMask=0", 3, new(true, 1, StencilCompare.Always, StencilOperation.Replace, false) },
        { "_Stencil=1", 3, new(true, 1, StencilCompare.Equal, StencilOperation.Keep, true) },
        { "_Stencil=1", 6, new(true, 1, StencilCompare.NotEqual, StencilOperation.Keep, true) },
        { "_Stencil=1", null, new(true, 1, StencilCompare.Disabled, StencilOperation.Keep, true) },
        { "_Stencil=2,_StencilComp=5", 3, new(true, 2, StencilCompare.Greater, StencilOperation.Keep, true) },
        { "_Stencil=1,_StencilComp=42,_StencilOp=99", 3, new(true, 1, StencilCompare.Disabled, StencilOperation.Keep, true) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void StateOfAMaterial_FollowsItsIntsAndTheGlobalComparison(string ints, int? global, StencilState expected)
    {
        var m = new Material("m");
        // Dropping empty entries lets the empty string mean no ints at all; otherwise the split
        // would give one entry with no value to parse.
        foreach (var pair in ints.Split(',', StringSplitOptions.RemoveEmptyEntries))
            m.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
        var globals = new GlobalShaderValues();
        if (global is { } g) globals.SetInt("_StencilTest", g);
        Assert.Equal(expected, StencilState.Of(m, globals));
    }

    /// <summary>
    /// The reference, always 1 here, is the left operand: Less passes for a stored 2 because 1 &lt;
    /// 2. Disabled passes even when the values differ.
    /// </summary>
    [Theory]
    [InlineData(StencilCompare.Equal, 1, true)]
    [InlineData(StencilCompare.Equal, 0, false)]
    [InlineData(StencilCompare.NotEqual, 0, true)]
    [InlineData(StencilCompare.NotEqual, 1, false)]
    [InlineData(StencilCompare.Less, 2, true)]
    [InlineData(StencilCompare.Never, 1, false)]
    [InlineData(StencilCompare.Disabled, 0, true)]
    public void Passes_ComparesTheReferenceWithWhatIsStored(StencilCompare compare, int stored, bool passes) =>
        Assert.Equal(passes, new StencilState(true, 1, compare, StencilOperation.Keep, true).Passes(stored));

    /// <summary>
    /// The named values combine with the ordinary ones instead of replacing them: alpha is 0.8 ×
    /// 0.5 = 0.4, which makes the look transparent, and the x offset is 0.1 + 0.25 = 0.35.
    /// </summary>
    [Fact]
    public void Look_NamedValues_ReachAlphaOffsetAndDepth()
    {
        var m = new Material("m") { color = new Color(1, 1, 1, 0.8f), mainTextureOffset = new Vector2(0.1f, 0) };
        m.SetFloat("_Alpha", 0.5f);
        m.SetVector("_UVOffset", new Vector4(0.25f, 0.5f, 0, 0));
        m.SetInt("_ZWrite", 0);
        var look = MaterialLook.Of(m);
        Assert.Equal(0.4f, look.Color.A, 5);
        Assert.True(look.Transparent);
        Assert.Equal(new Vector2(0.35f, 0.5f), look.Offset);
        Assert.False(look.WritesDepth);
    }

    /// <summary>
    /// The rows fit a blend from the lit value up to full colour: 0.2 + (1 - 0.2) × 0.5 = 0.6.
    /// White on white makes the red channel equal to the brightness.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.2f)]
    [InlineData(1f, 0.2f, 1f)]
    [InlineData(0.5f, 0.2f, 0.6f)]
    public void Look_Emission_LightsALitMaterialUpTowardsItsOwnColour(float emission, float light, float shown)
    {
        var m = new Material("m") { color = Color.White };
        m.SetFloat("_Emission", emission);
        Assert.Equal(shown, MaterialLook.Of(m).Shade(Color.White, light).R, 4);
    }
}
