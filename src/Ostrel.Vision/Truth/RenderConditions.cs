namespace Ostrel.Vision.Truth;

/// <summary>
/// What a rendered frame suffers besides perspective: Gaussian blur (sigma in pixels), sensor noise (standard
/// deviation in grey levels), lighting (a gain, and a brightness ramp across the frame of ± <see cref="Ramp"/>),
/// and an occluder covering the bottom <see cref="Occlusion"/> of the print named <see cref="Occluded"/>.
/// </summary>
public sealed record RenderConditions
{
    public float Blur { get; init; }
    public float Noise { get; init; }
    public float Gain { get; init; } = 1f;
    public float Ramp { get; init; }
    public float Occlusion { get; init; }
    public string? Occluded { get; init; }
    public ulong Seed { get; init; } = 1;

    public static RenderConditions Clean { get; } = new();

    public override string ToString() =>
        $"blur {Blur}, noise {Noise}, gain {Gain}, ramp {Ramp}" + (Occlusion > 0 ? $", {Occlusion:P0} of {Occluded} covered" : "");
}
