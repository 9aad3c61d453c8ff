/*
 * Gives tests real dataset files on disk, so that loading runs through the same XML and image
 * container a tracker reads. Write turns target names and sizes into the XML and the DAT beside
 * it, with a tiny generated PNG for each target. Dispose removes the folder, so the datasets must
 * be loaded before then.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Ostrel.Platform.Bundles;

namespace Ostrel.Desk.Tests;

/// <summary>Tracker datasets (N.xml and N.dat) written into a folder of its own, removed afterwards.</summary>
public sealed class DatasetFiles : IDisposable
{
    public DatasetFiles()
    {
        // A fresh GUID gives each instance its own folder, so tests running in parallel can reuse
        // names such as "city".
        Folder = Path.Combine(Path.GetTempPath(), "ostrel-desk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>Writes the dataset and gives the absolute path of its XML.</summary>
    public string Write(string name, params (string Target, Vector2 Size)[] targets)
    {
        // Image names are the target name plus ".png", and the DAT below must use the same names
        // for its entries.
        var file = new TrackerDatasetFile(targets.Select(t => new ImageTargetEntry(t.Target, t.Size, t.Target + ".png")).ToList());
        string xml = Path.Combine(Folder, name + ".xml");
        File.WriteAllText(xml, file.ToXml());
        using var dat = File.Create(Path.Combine(Folder, name + ".dat"));
        TrackerDatasetFile.WriteImages(dat, targets.Select(t => (t.Target + ".png", Png(2, 2))));
        return xml;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A small grey PNG, written by hand.</summary>
    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 meaning unfiltered. A 2 by 2 image is thus
            // 2 rows of 1 + 2 * 4 bytes, 18 in all.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([128, 128, 128, 255]);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, as that writes the last block and the
        // checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, colour type 6 (RGBA), matching the four bytes per pixel above.
        // The remaining three header bytes stay 0, the standard compression and filter methods
        // without interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so these two are joined and the
        // length is written apart.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (byte x in body)
        {
            c ^= x;
            // Bitwise CRC-32 with the reflected polynomial, lowest bit first; the start value of
            // all ones and the final inversion are part of the same standard.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ~c);
        s.Write(crc);
    }
}
