/*
 * Checks the shrink command, which scales a picture down to a given width, writes it as PNG and
 * can reduce the values per channel. Picture draws a striped source with known colours in the
 * test's temporary folder; the tests run the command on it, then decode the result and look at its
 * size, colour type and pixel values. The mistakes share one table and are checked for exit code,
 * message and an unchanged folder.
 */
using SkiaSharp;
using StbImageSharp;

namespace Ostrel.Content.Tests.Commands;

public sealed class ShrinkCommandTests : IDisposable
{
    /// <summary>
    /// Colour types from the PNG header: 2 is RGB and 6 is RGB with alpha.
    /// </summary>
    private const byte PngRgb = 2, PngRgba = 6;

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-shrink-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Tool(params string[] args) => ContentTool.Run(args);

    /// <summary>A picture of fine stripes in smoothly changing colours, so that a copy that drops pixels or keeps
    /// every shade of them shows it.</summary>
    private string Picture(int width, int height, byte alpha = 255)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Even columns carry the gradient with blue fixed at 90, odd ones are near white at 250. A
        // pixel with both red and blue at 250 or more can thus come just from a white column that
        // was not blended.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, x % 2 == 0
                    ? new SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), 90, alpha)
                    : new SKColor(250, 250, 250, alpha));
        var path = Path.Combine(_root, $"source-{width}x{height}-{alpha}.png");
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
        return path;
    }

    /// <summary>
    /// The height follows from the source's shape and is rounded: 101 * 20 / 199 = 10.15 gives 10,
    /// and 192 * 36 / 108 gives 64.
    /// </summary>
    public static TheoryData<int, int, int, int, byte, byte> Sizes => new()
    {
        // source width, height, asked width, expected height, source alpha, PNG colour type written
        { 200, 100, 50, 25, 255, PngRgb },
        { 200, 100, 200, 100, 255, PngRgb },
        { 199, 101, 20, 10, 255, PngRgb },
        { 108, 192, 36, 64, 255, PngRgb },
        { 200, 100, 50, 25, 128, PngRgba },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shrink_KeepsTheShapeAndDropsAlphaOnlyWhenOpaque(int width, int height, int asked, int expectedHeight, byte alpha, byte colourType)
    {
        var from = Picture(width, height, alpha);
        var to = Path.Combine(_root, "small", "shot.png");

        var (code, output, error) = Tool("shrink", "--in", from, "--out", to, "--width", asked.ToString());

        Assert.True(code == 0, error);
        Assert.Contains($"{asked}×{expectedHeight}", output);
        var bytes = File.ReadAllBytes(to);
        // Byte 25 is the colour type: 8 bytes of signature, 8 of chunk length and type, 4 each of
        // width and height, and 1 of bit depth come before it.
        Assert.Equal(colourType, bytes[25]);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((asked, expectedHeight), (image.Width, image.Height));
        Assert.False(File.Exists(to + ".tmp"));
        // At the full width nothing is averaged and the white columns remain, so this check would
        // fail there.
        if (asked < width)
        {
            // Shrunk to a quarter, a pair of stripes is averaged, not one of them picked: no pixel keeps the white.
            Assert.DoesNotContain(Enumerable.Range(0, image.Width * image.Height), i => image.Data[i * 4] >= 250 && image.Data[i * 4 + 2] >= 250);
        }
    }

    /// <summary>
    /// The allowed values are spread evenly from 0 to 255: four levels are 255 / 3 = 85 apart, and
    /// two leave just the ends.
    /// </summary>
    [Theory]
    [InlineData(4, new byte[] { 0, 85, 170, 255 })]
    [InlineData(2, new byte[] { 0, 255 })]
    public void Shrink_Levels_LeaveOnlyThatManyValuesPerChannel(int levels, byte[] allowed)
    {
        var to = Path.Combine(_root, "posterized.png");

        var (code, _, error) = Tool("shrink", "--in", Picture(200, 100), "--out", to, "--width", "100", "--levels", levels.ToString());

        Assert.True(code == 0, error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(to), ColorComponents.RedGreenBlueAlpha);
        // Each fourth byte is alpha, which is 255 here and would hide a picture of a single shade
        // from the count.
        var values = image.Data.Where((_, i) => i % 4 != 3).ToHashSet();
        Assert.Subset(allowed.ToHashSet(), values);
        Assert.True(values.Count > 1, "a picture of one shade");
    }

    /// <summary>
    /// IN, OUT and the bare file names are placeholders, because this static table cannot know the
    /// temporary folder of a test instance. The numbers sit next to the limits: 15 is below the
    /// smallest width of 16, 201 is one more than the source's 200, and 1 and 257 surround the
    /// levels 2 to 256. A wrong command line exits with 2, an unusable file or size with 1.
    /// </summary>
    public static TheoryData<string[], int, string> Mistakes => new()
    {
        { ["--out", "OUT", "--width", "50"], 2, "--in is required" },
        { ["--in", "IN", "--width", "50"], 2, "--out is required" },
        { ["--in", "IN", "--out", "OUT"], 2, "--width is required" },
        { ["--in", "IN", "--out", "OUT", "--width", "fifty"], 2, "--width fifty is not a whole number" },
        { ["--in", "IN", "--out", "OUT", "--width", "-50"], 2, "is not a whole number" },
        { ["--in", "IN", "--out", "OUT", "--width", "15"], 2, "from 16 up" },
        { ["--in", "IN", "--out", "OUT", "--width", "50", "--levels", "1"], 2, "--levels 1 is not a whole number from 2 to 256" },
        { ["--in", "IN", "--out", "OUT", "--width", "50", "--levels", "257"], 2, "from 2 to 256" },
        { ["--in", "IN", "--out", "small.jpg", "--width", "50"], 2, "--out must name a .png file" },
        { ["--in", "IN", "--out", "OUT", "--width", "50", "--height", "20"], 2, "unknown option --height" },
        { ["--in", "IN", "--out", "OUT", "--width", "201"], 1, "is wider than" },
        { ["--in", "missing.png", "--out", "OUT", "--width", "50"], 1, "does not exist" },
        { ["--in", "notes.txt", "--out", "OUT", "--width", "50"], 1, "is not a picture" },
        { ["--in", "IN", "--out", "folder.png", "--width", "50"], 1, "is a folder" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Shrink_Mistake_FailsSayingWhyAndWritesNothing(string[] args, int exit, string message)
    {
        var source = Picture(200, 100);
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not a picture");
        Directory.CreateDirectory(Path.Combine(_root, "folder.png"));
        // Taken after the inputs are made, so a difference can come just from the command. The
        // entries are sorted because the file system promises no order.
        var before = Directory.GetFileSystemEntries(_root).Order().ToArray();
        var resolved = args.Select(a => a switch
        {
            "IN" => source,
            "OUT" => Path.Combine(_root, "small.png"),
            "missing.png" or "notes.txt" or "folder.png" or "small.jpg" => Path.Combine(_root, a),
            _ => a,
        }).ToArray();

        var (code, _, error) = Tool(["shrink", .. resolved]);

        Assert.Equal(exit, code);
        Assert.Contains(message, error);
        // This catches a finished picture as well as a leftover temporary file in the folder.
        Assert.Equal(before, Directory.GetFileSystemEntries(_root).Order().ToArray());
    }
}
