using Ostrel.Platform.UI;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>
/// The shipped TTF faces, rasterised on demand at a few sizes; text is drawn from the nearest larger size so it
/// stays sharp at any scale.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200, 256];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string _folder;
    private readonly Dictionary<(FontWeight, int), RFont> _fonts = new();

    public FontCache(string folder) => _folder = folder;

    public static string FileOf(FontWeight weight) => weight switch
    {
        FontWeight.Bold => "DejaVuSans-Bold.ttf",
        FontWeight.Light => "DejaVuSans-ExtraLight.ttf",
        _ => "DejaVuSans.ttf",
    };

    public RFont Get(FontWeight weight, float pixelSize)
    {
        int size = Sizes.FirstOrDefault(s => s >= pixelSize * 0.95f);
        if (size == 0) size = Sizes[^1];
        if (_fonts.TryGetValue((weight, size), out var f)) return f;
        string path = Path.Combine(_folder, FileOf(weight));
        f = File.Exists(path) ? RL.LoadFontEx(path, size, Codepoints, Codepoints.Length) : RL.GetFontDefault();
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[(weight, size)] = f;
        return f;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
