namespace Ostrel.Platform.Rendering;

/// <summary>What a pass does to the stencil value where it draws (the usual shader numbering).</summary>
public enum StencilOperation
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>
/// How a material meets the stencil buffer, from its named integers: "_Stencil" (the reference value; without
/// it the material ignores the stencil), "_StencilComp" (its own comparison; without it the global
/// "_StencilTest" decides), "_StencilOp" (what passing pixels write), and "_ColorMask" 0 for a mask that
/// writes no colour. Materials that write the stencil are drawn before the rest, so the window is cut before
/// what is seen through it.
/// </summary>
public readonly record struct StencilState(bool Enabled, int Reference, StencilCompare Compare, StencilOperation Pass, bool WritesColor)
{
    public const string ReferenceName = "_Stencil";
    public const string CompareName = "_StencilComp";
    public const string OperationName = "_StencilOp";
    public const string ColorMaskName = "_ColorMask";
    /// <summary>The global comparison content materials follow.</summary>
    public const string GlobalCompareName = "_StencilTest";

    public static readonly StencilState Off = new(false, 0, StencilCompare.Disabled, StencilOperation.Keep, true);

    /// <summary>Whether drawing changes the stencil buffer.</summary>
    public bool Writes => Enabled && Pass != StencilOperation.Keep;

    /// <summary>Whether drawing tests against the stencil buffer at all.</summary>
    public bool Tests => Enabled && Compare is not (StencilCompare.Disabled or StencilCompare.Always);

    public static StencilState Of(Material material, GlobalShaderValues? globals)
    {
        bool colour = !material.Ints.TryGetValue(ColorMaskName, out int mask) || mask != 0;
        if (!material.Ints.TryGetValue(ReferenceName, out int reference))
            return colour ? Off : Off with { WritesColor = false };
        var compare = material.Ints.TryGetValue(CompareName, out int own) ? Comparison(own)
            : globals is not null && globals.HasInt(GlobalCompareName) ? Comparison(globals.GetInt(GlobalCompareName))
            : StencilCompare.Disabled;
        var pass = material.Ints.TryGetValue(OperationName, out int op) && Enum.IsDefined((StencilOperation)op) ? (StencilOperation)op : StencilOperation.Keep;
        return new StencilState(true, Math.Clamp(reference, 0, 255), compare, pass, colour);
    }

    /// <summary>Whether a pixel holding <paramref name="stored"/> passes the comparison.</summary>
    public bool Passes(int stored) => !Enabled ? true : Compare switch
    {
        StencilCompare.Never => false,
        StencilCompare.Less => Reference < stored,
        StencilCompare.Equal => Reference == stored,
        StencilCompare.LessEqual => Reference <= stored,
        StencilCompare.Greater => Reference > stored,
        StencilCompare.NotEqual => Reference != stored,
        StencilCompare.GreaterEqual => Reference >= stored,
        _ => true,
    };

    private static StencilCompare Comparison(int value) =>
        Enum.IsDefined((StencilCompare)value) ? (StencilCompare)value : StencilCompare.Disabled;
}
