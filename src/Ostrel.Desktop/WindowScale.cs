namespace Ostrel.Desktop;

/// <summary>
/// Window pixels per screen pixel, kept as a fraction of whole numbers: a window that is the scale times a whole
/// screen gives that screen back exactly (with a float scale a side could come out a pixel off), and the screen's
/// sides are worked out in whole numbers, each rounded once.
/// </summary>
public readonly record struct WindowScale(int Window, int Screen)
{
    /// <summary>Largest denominator of a scale asked for on the command line.</summary>
    public const int AskedDenominator = 100;
    /// <summary>Largest denominator of a scale fitted to the display: simple fractions keep the window's sides whole.</summary>
    public const int FittedDenominator = 16;

    public float Value => (float)Window / Screen;

    /// <summary>The fraction nearest to a scale asked for (0.8333 is 5/6, 0.5 is 1/2).</summary>
    public static WindowScale Near(double scale)
    {
        var best = new WindowScale(1, AskedDenominator);
        double error = double.MaxValue;
        for (int d = 1; d <= AskedDenominator; d++)
        {
            long n = (long)Math.Round(scale * d, MidpointRounding.AwayFromZero);
            if (n < 1 || n > int.MaxValue) continue;
            double e = Math.Abs((double)n / d - scale);
            if (e < error - 1e-12) (best, error) = (new WindowScale((int)n, d), e);
        }
        return best;
    }

    /// <summary>
    /// The largest simple fraction that is at most <paramref name="scale"/> (so a fitted window still fits), taken
    /// among those that turn both sides of the screen into whole window pixels when there are any.
    /// </summary>
    public static WindowScale AtMost(double scale, int screenWidth, int screenHeight)
    {
        long common = Gcd(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        return Largest(scale, d => common % d == 0) ?? Largest(scale, _ => true) ?? new WindowScale(1, FittedDenominator);
    }

    private static WindowScale? Largest(double scale, Func<int, bool> allowed)
    {
        WindowScale? best = null;
        for (int d = 1; d <= FittedDenominator; d++)
        {
            if (!allowed(d)) continue;
            long n = (long)Math.Floor(scale * d + 1e-9);
            if (n < 1 || n > int.MaxValue) continue;
            if (best is not { } b || (double)n / d > (double)b.Window / b.Screen) best = new WindowScale((int)n, d);
        }
        return best;
    }

    private static long Gcd(long a, long b) => b == 0 ? a : Gcd(b, a % b);

    /// <summary>Window pixels for that many screen pixels, rounded half away from zero.</summary>
    public int ToWindow(int screenPixels) => Divide((long)screenPixels * Window, Screen);

    /// <summary>Screen pixels for that many window pixels, rounded half away from zero.</summary>
    public int ToScreen(int windowPixels) => Divide((long)windowPixels * Screen, Window);

    private static int Divide(long a, long b) => (int)((2 * a + b) / (2 * b));
}
