using Ostrel.Platform.UI;
using Raylib_cs;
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
    private readonly Dictionary<(FontWeight, int), Task<Rasterised?>> _preparing = new();

    public FontCache(string folder) => _folder = folder;

    public static string FileOf(FontWeight weight) => weight switch
    {
        FontWeight.Bold => "DejaVuSans-Bold.ttf",
        FontWeight.Light => "DejaVuSans-ExtraLight.ttf",
        _ => "DejaVuSans.ttf",
    };

    private static int SizeFor(float pixelSize)
    {
        int size = Sizes.FirstOrDefault(s => s >= pixelSize * 0.95f);
        return size == 0 ? Sizes[^1] : size;
    }

    /// <summary>Starts rasterising a face on a worker, for text that is about to be shown: large sizes take a
    /// good part of a frame. Only the upload to the GPU is left for <see cref="Get"/>, on the main thread.</summary>
    public void Prepare(FontWeight weight, float pixelSize)
    {
        var key = (weight, SizeFor(pixelSize));
        if (_fonts.ContainsKey(key) || _preparing.ContainsKey(key)) return;
        string path = Path.Combine(_folder, FileOf(weight));
        if (!File.Exists(path)) return;
        _preparing[key] = Task.Run(() => Rasterise(path, key.Item2));
    }

    public RFont Get(FontWeight weight, float pixelSize)
    {
        int size = SizeFor(pixelSize);
        if (_fonts.TryGetValue((weight, size), out var f)) return f;
        string path = Path.Combine(_folder, FileOf(weight));
        if (_preparing.Remove((weight, size), out var prepared) && prepared.GetAwaiter().GetResult() is { } r) f = Upload(r, size);
        else f = File.Exists(path) ? RL.LoadFontEx(path, size, Codepoints, Codepoints.Length) : RL.GetFontDefault();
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

    private const int Padding = 4; // what the library's own TTF loading leaves around each glyph

    /// <summary>A face's glyphs and atlas in the library's memory, made without the GPU.</summary>
    private readonly record struct Rasterised(nint Glyphs, nint Recs, Raylib_cs.Image Atlas);

    private static unsafe Rasterised? Rasterise(string path, int size)
    {
        byte[] data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
            glyphs = RL.LoadFontData(d, data.Length, size, cps, Codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, Padding, 0);
        // As the library does when it loads a face: each glyph's image cut from the atlas.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterised((nint)glyphs, (nint)recs, atlas);
    }

    private static unsafe RFont Upload(Rasterised r, int size)
    {
        var font = new RFont
        {
            BaseSize = size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(r.Atlas),
            Recs = (Rectangle*)r.Recs,
            Glyphs = (GlyphInfo*)r.Glyphs,
        };
        RL.UnloadImage(r.Atlas);
        return font;
    }

    public unsafe void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f);
        _fonts.Clear();
        foreach (var t in _preparing.Values)
            if (t.GetAwaiter().GetResult() is { } r)
            {
                RL.UnloadFontData((GlyphInfo*)r.Glyphs, Codepoints.Length);
                RL.MemFree((void*)r.Recs);
                RL.UnloadImage(r.Atlas);
            }
        _preparing.Clear();
    }
}
