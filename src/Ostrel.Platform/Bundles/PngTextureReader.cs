using System.Buffers.Binary;
using Ostrel.Platform.Rendering;
using StbImageSharp;

namespace Ostrel.Platform.Bundles;

/// <summary>Decodes a bundle's PNG into an RGBA texture, refusing oversized images before decoding them.</summary>
internal static class PngTextureReader
{
    /// <summary>Bytes of a PNG up to the end of its IHDR width and height.</summary>
    public const int HeaderBytes = 24;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size a PNG's header claims, refused when it is not a PNG or one texture may not be that large.</summary>
    public static (int Width, int Height) Size(string path, ReadOnlySpan<byte> png, BundleLimits limits)
    {
        if (png.Length < HeaderBytes || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new BundleFormatException($"{path}: not a PNG image");
        long w = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        long h = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        // A few compressed bytes can claim a huge image; the header decides before any pixel is made.
        if (w == 0 || h == 0 || w * h > limits.MaxTexturePixels)
            throw new BundleFormatException($"{path}: {w}x{h} pixels, more than the {limits.MaxTexturePixels} allowed");
        return ((int)w, (int)h);
    }

    /// <summary>What the texture decodes to.</summary>
    public static long DecodedBytes((int Width, int Height) size) => (long)size.Width * size.Height * 4;

    public static Texture Read(string name, string path, byte[] png, BundleLimits limits)
    {
        var (w, h) = Size(path, png, limits);
        ImageResult image;
        try { image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new BundleFormatException($"{path}: damaged PNG ({e.Message})", e); }
        if (image.Width != w || image.Height != h || image.Data.Length != (long)w * h * 4)
            throw new BundleFormatException($"{path}: damaged PNG (decoded size differs from its header)");
        return Texture.FromRgba(name, image.Width, image.Height, image.Data);
    }
}
