using System.IO.Compression;
using Ostrel.Platform.Bundles;

namespace Ostrel.Vision.Features;

/// <summary>
/// The features block of a dataset's N.dat: added by the content tool's build once the images are in, read back by
/// the tracker without recomputing, and checked against the XML's targets and the images beside it.
/// </summary>
public static class DatasetFeatures
{
    /// <summary>Compiles the features of every target image in N.dat and adds them to it (replacing older ones).</summary>
    public static void Add(string datPath, IReadOnlyList<ImageTargetEntry> targets, FeatureSettings? settings = null)
    {
        using var zip = ZipFile.Open(datPath, ZipArchiveMode.Update);
        var pngs = targets.Select(t => ReadAll(zip.GetEntry(t.Image) ?? throw new FeatureFormatException($"{datPath}: no image \"{t.Image}\" for \"{t.Name}\""))).ToArray();
        var compiled = new TargetFeatures[targets.Count];
        Parallel.For(0, compiled.Length, i => compiled[i] = TargetCompiler.Compile(targets[i].Name, targets[i].Image, pngs[i], settings));
        zip.GetEntry(FeatureFile.EntryName)?.Delete();
        var entry = zip.CreateEntry(FeatureFile.EntryName, CompressionLevel.Fastest);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(FeatureFile.Write(compiled));
    }

    /// <summary>The features of the named targets (with their images), in that order, from N.dat.</summary>
    public static TargetFeatures[] Load(string datPath, IReadOnlyList<(string Name, string Image)> targets)
    {
        try
        {
            using var zip = ZipFile.OpenRead(datPath);
            var entry = zip.GetEntry(FeatureFile.EntryName)
                ?? throw new FeatureFormatException("no features (built by an older content tool, or not a dataset of this tracker)");
            if (entry.Length > FeatureFile.MaxBytes) throw new FeatureFormatException($"features larger than {FeatureFile.MaxBytes} bytes");
            var bytes = ReadAll(entry);
            var byName = new Dictionary<string, TargetFeatures>(StringComparer.Ordinal);
            foreach (var f in FeatureFile.Read(bytes)) byName.TryAdd(f.Name, f);
            var found = new TargetFeatures[targets.Count];
            for (int i = 0; i < found.Length; i++)
            {
                var (name, image) = targets[i];
                if (!byName.TryGetValue(name, out var f)) throw new FeatureFormatException($"no features for \"{name}\"");
                if (f.Image != image || zip.GetEntry(image) is not { } png || png.Crc32 != f.ImageCrc)
                    throw new FeatureFormatException($"the features of \"{name}\" were not made from its image \"{image}\"");
                found[i] = f;
            }
            return found;
        }
        catch (InvalidDataException e) { throw new FeatureFormatException($"{datPath}: not a zip archive ({e.Message})"); }
        catch (FeatureFormatException e) when (!e.Message.StartsWith(datPath, StringComparison.Ordinal))
        {
            throw new FeatureFormatException($"{datPath}: {e.Message}");
        }
    }

    /// <summary>The named target images from N.dat, in grey, for the tracker's fine alignment.</summary>
    public static OpenCvSharp.Mat[] LoadImages(string datPath, IReadOnlyList<string> images)
    {
        using var zip = ZipFile.OpenRead(datPath);
        var found = new OpenCvSharp.Mat[images.Count];
        for (int i = 0; i < found.Length; i++)
        {
            var entry = zip.GetEntry(images[i]) ?? throw new FeatureFormatException($"{datPath}: no image \"{images[i]}\"");
            found[i] = OpenCvSharp.Cv2.ImDecode(ReadAll(entry), OpenCvSharp.ImreadModes.Grayscale);
            if (found[i].Empty()) throw new FeatureFormatException($"{datPath}: image \"{images[i]}\" cannot be decoded");
        }
        return found;
    }

    // Bounded as it is read: the sizes a zip declares are not to be trusted.
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var m = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer)) > 0)
        {
            if (m.Length + n > FeatureFile.MaxBytes) throw new FeatureFormatException($"\"{entry.FullName}\" is larger than {FeatureFile.MaxBytes} bytes");
            m.Write(buffer, 0, n);
        }
        return m.ToArray();
    }
}
