using System.Buffers.Binary;
using Ostrel.Platform.Rendering;
using StbImageSharp;

namespace Ostrel.Platform.Bundles;

/// <summary>Decodes a bundle's PNG into an RGBA texture, refusing oversized images before decoding them.</summary>
internal static class PngTextureReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture Read(string name, string path, byte[] png, BundleLimits limits)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new BundleFormatException($"{path}: not a PNG image");
        long w = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16, 4));
        long h = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20, 4));
        // A few compressed bytes can claim a huge image; the header decides before any pixel is made.
        if (w == 0 || h == 0 || w * h > limits.MaxTexturePixels)
            throw new BundleFormatException($"{path}: {w}x{h} pixels, more than the {limits.MaxTexturePixels} allowed");
        ImageResult image;
        try { image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new BundleFormatException($"{path}: damaged PNG ({e.Message})", e); }
        if (image.Width != w || image.Height != h || image.Data.Length != w * h * 4)
            throw new BundleFormatException($"{path}: damaged PNG (decoded size differs from its header)");
        return Texture.FromRgba(name, image.Width, image.Height, image.Data);
    }
}
