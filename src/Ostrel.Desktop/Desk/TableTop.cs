namespace Ostrel.Desktop.Desk;

/// <summary>
/// The desk's wooden top as RGBA pixels: long grain along the texture's x, rings bent by smooth noise, a few darker
/// planks. Made from a seed, so every run lays the same desk.
/// </summary>
public static class TableTop
{
    public const int Size = 512;
    /// <summary>Metres of desk one repeat of the texture covers, along the grain and across it.</summary>
    public const float RepeatAlong = 1.2f, RepeatAcross = 0.6f;

    public static byte[] Pixels(int seed = 7)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            float v = (float)y / Size;
            int plank = (int)(v * 4);
            float plankShade = 0.9f + 0.1f * Hash(plank, 0, seed);
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size;
                float warp = Wrapped(u, v, 3, 24, seed) * 2.5f + Wrapped(u, v, 9, 60, seed + 1) * 0.6f;
                float rings = 0.5f + 0.5f * MathF.Sin((v * 4f * 9f + warp) * MathF.PI * 2f);
                float fine = Wrapped(u, v, 40, 300, seed + 2);
                float t = Math.Clamp(0.55f * rings + 0.35f * fine + 0.1f, 0f, 1f) * plankShade;
                // Between a dark and a light oak.
                int i = (y * Size + x) * 4;
                rgba[i] = (byte)(96 + 78 * t);
                rgba[i + 1] = (byte)(62 + 52 * t);
                rgba[i + 2] = (byte)(36 + 30 * t);
                rgba[i + 3] = 255;
                // The seam between planks.
                if (Math.Abs(v * 4 - MathF.Round(v * 4)) * Size / 4 < 1.2f)
                {
                    rgba[i] = (byte)(rgba[i] * 0.6f);
                    rgba[i + 1] = (byte)(rgba[i + 1] * 0.6f);
                    rgba[i + 2] = (byte)(rgba[i + 2] * 0.6f);
                }
            }
        }
        return rgba;
    }

    // Smooth value noise with whole-number periods along both axes, so that the texture tiles.
    private static float Wrapped(float u, float v, int px, int py, int seed)
    {
        float x = u * px, y = v * py;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float L(int i, int j) => Hash(((i % px) + px) % px, ((j % py) + py) % py, seed);
        float a = L(x0, y0), b = L(x0 + 1, y0), c = L(x0, y0 + 1), d = L(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }
}
