using System.Globalization;
using SkiaSharp;

namespace Ostrel.Content.Commands;

/// <summary>Writes a smaller copy of a picture as PNG (the README's screenshots are kept in the repository this way).</summary>
public sealed class ShrinkCommand : IContentCommand
{
    /// <summary>Narrower than this a screenshot's text is no longer readable.</summary>
    public const int MinWidth = 16;

    public string Name => "shrink";
    public string Usage => "--in FILE --out FILE.png --width W [--levels N]";
    public string Summary => "writes a copy of a picture (PNG, JPEG, ...) scaled down to W pixels wide, its shape kept, as a compact PNG; "
        + "--levels N keeps N levels of each colour channel (default 256, all of them): fewer make a noisy photo's file much smaller";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["in", "out", "width", "levels"]);
        string from = options.Required("in");
        string to = options.Required("out");
        string widthText = options.Required("width");
        if (!int.TryParse(widthText, NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width < MinWidth)
            throw new UsageException($"--width {widthText} is not a whole number of pixels from {MinWidth} up");
        string levelsText = options.Optional("levels") ?? "256";
        if (!int.TryParse(levelsText, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels is < 2 or > 256)
            throw new UsageException($"--levels {levelsText} is not a whole number from 2 to 256");
        if (!to.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
        if (Directory.Exists(to)) throw new CommandFailedException($"--out {to} is a folder, not a file");
        if (!File.Exists(from)) throw new CommandFailedException($"{from} does not exist");

        using var source = SKBitmap.Decode(from) ?? throw new CommandFailedException($"{from} is not a picture this tool reads");
        if (width > source.Width)
            throw new CommandFailedException($"--width {width} is wider than {from} ({source.Width}×{source.Height}); it only shrinks");
        int height = Math.Max(1, (int)Math.Round(source.Height * (double)width / source.Width));

        // A screenshot is opaque: saying so lets the encoder drop the alpha channel, a quarter of the bytes.
        var alpha = IsOpaque(source) ? SKAlphaType.Opaque : SKAlphaType.Premul;
        using var small = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, alpha));
        using (var canvas = new SKCanvas(small))
        using (var image = SKImage.FromBitmap(source))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = levels < 256 ? Posterize(levels) : null })
        {
            // Mipmapped sampling averages every source pixel into the smaller one, so thin lines and text survive.
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        using var pixels = small.PeekPixels();
        using var png = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, zLibLevel: 9))
            ?? throw new CommandFailedException($"{from} cannot be encoded as PNG");

        // Written beside and renamed over, so a reader never sees half a picture.
        var temp = to + ".tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(to)) is { } folder) Directory.CreateDirectory(folder);
            using (var file = File.Create(temp)) png.SaveTo(file);
            File.Move(temp, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new CommandFailedException($"{to} cannot be written: {e.Message}", e);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shrink: {to} {width}×{height}, {png.Size / 1024.0:0.0} KiB"));
        return 0;
    }

    /// <summary>Rounds each colour channel to one of <paramref name="levels"/> evenly spaced values, alpha left as it is.</summary>
    private static SKColorFilter Posterize(int levels)
    {
        var same = new byte[256];
        var rounded = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            same[i] = (byte)i;
            rounded[i] = (byte)Math.Round(Math.Round(i * (levels - 1) / 255.0) * 255.0 / (levels - 1));
        }
        return SKColorFilter.CreateTable(same, rounded, rounded, rounded);
    }

    private static bool IsOpaque(SKBitmap bitmap)
    {
        if (bitmap.AlphaType == SKAlphaType.Opaque) return true;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y).Alpha != 255) return false;
        return true;
    }
}
