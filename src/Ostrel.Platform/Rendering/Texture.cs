using System.Buffers.Binary;

namespace Ostrel.Platform.Rendering;

public enum TextureWrap
{
    Repeat,
    Clamp,
}

public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// An image for materials and UI images: encoded PNG bytes or raw RGBA pixels. The renderer decodes and uploads
/// it; <see cref="Version"/> tells it when to upload again.
/// </summary>
public class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>PNG file bytes, when the texture came from a file.</summary>
    public byte[]? Png { get; private set; }
    /// <summary>Width × height × 4 bytes, rows top first, when the texture was made from pixels.</summary>
    public byte[]? Rgba { get; private set; }

    /// <summary>Changes whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>A texture from PNG bytes; the size is read from the header. Not a PNG: null.</summary>
    public static Texture? FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(sig) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;
        return new Texture(name, w, h) { Png = png };
    }

    /// <summary>A texture from raw RGBA pixels (rows top first).</summary>
    public static Texture FromRgba(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}");
        return new Texture(name, width, height) { Rgba = rgba };
    }

    /// <summary>A one-colour texture, for tests and placeholders.</summary>
    public static Texture Solid(string name, Color color, int width = 4, int height = 4)
    {
        var px = new byte[width * height * 4];
        byte r = To8(color.R), g = To8(color.G), b = To8(color.B), a = To8(color.A);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return FromRgba(name, width, height, px);
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel count does not match the size");
        Rgba = rgba;
        Png = null;
        Version++;
    }

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>A texture a camera draws into. Its contents live in the renderer only.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a render texture needs a positive size");
        Wrap = TextureWrap.Clamp;
    }

    /// <summary>Changes whenever the contents are to be discarded.</summary>
    public int DiscardVersion { get; private set; }

    /// <summary>Asks the renderer to clear the contents before the texture is next used.</summary>
    public void DiscardContents() => DiscardVersion++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a render texture needs a positive size");
        Width = width;
        Height = height;
    }
}
