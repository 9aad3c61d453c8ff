namespace Ostrel.Desktop;

/// <summary>
/// How opaque the toast's parts are at a point of its fade: the pill turns opaque in the first half, and the text
/// shows only over the opaque pill, so its contrast never depends on what lies behind the toast.
/// </summary>
public static class ToastFade
{
    public static (float Pill, float Text) Opacity(float alpha) =>
        (Math.Clamp(2 * alpha, 0f, 1f), Math.Clamp(2 * alpha - 1, 0f, 1f));
}
