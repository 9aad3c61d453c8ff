/*
 * Turns compiled targets into one byte block and back. Write lays the fields out in a fixed order
 * and closes with a checksum; Read walks that same order through the nested Reader, so the two
 * must change together. Magic, version and checksum are checked before any target is read. A
 * refused block raises FeatureFormatException, to which DatasetFeatures adds the archive's path.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ostrel.Vision.Features;

/// <summary>A features block that cannot be used, with the reason.</summary>
public sealed class FeatureFormatException(string message) : Exception(message);

/// <summary>
/// The features of a dataset's targets as kept in its N.dat (the entry <see cref="EntryName"/>): a header
/// ("OSTRFEAT", format version, descriptor size, target count), then per target its name, image entry, the
/// image's CRC-32, its size, its points and descriptors and its corners to follow, and last a CRC-32 of all that came before. Read with
/// bounds on every count, so a damaged or foreign block is refused, never trusted.
/// </summary>
public static class FeatureFile
{
    public const string EntryName = "features.bin";
    /// <summary>
    /// Read accepts just this number, so a change to the layout needs a new one, and older datasets
    /// must then be rebuilt.
    /// </summary>
    public const ushort Version = 1;
    public const int MaxBytes = 64 * 1024 * 1024;
    private const int MaxTargets = 1000;
    private const int MaxPoints = 20000;
    private const int MaxImageSide = 16384;
    private static readonly byte[] Magic = "OSTRFEAT"u8.ToArray();

    /// <summary>
    /// Numbers go out little-endian, as Reader expects them. The descriptors carry no length of
    /// their own: it follows from the point count times the descriptor size.
    /// </summary>
    public static byte[] Write(IReadOnlyList<TargetFeatures> targets)
    {
        var s = new MemoryStream();
        using (var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write((ushort)TargetFeatures.DescriptorBytes);
            w.Write(targets.Count);
            foreach (var t in targets)
            {
                Text(w, t.Name);
                Text(w, t.Image);
                w.Write(t.ImageCrc);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Count);
                foreach (float v in t.Points) w.Write(v);
                w.Write(t.Descriptors);
                w.Write(t.TrackPoints.Length / 2);
                foreach (float v in t.TrackPoints) w.Write(v);
            }
        }
        var body = s.ToArray();
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(body.Length), TargetCompiler.Crc(body));
        return all;
    }

    public static IReadOnlyList<TargetFeatures> Read(ReadOnlySpan<byte> bytes)
    {
        // The shortest block is 20 bytes: 8 of magic, 2 of version, 2 of descriptor size, 4 of
        // target count and 4 of checksum. Testing the length first keeps the slices in range.
        if (bytes.Length < Magic.Length + 8 + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new FeatureFormatException("not a features block of this tracker");
        var r = new Reader(bytes[..^4]);
        r.Skip(Magic.Length);
        ushort version = r.UInt16();
        // Checked ahead of the checksum, so a block of another version is reported as that and not
        // as damage.
        if (version != Version) throw new FeatureFormatException($"features format version {version}, this tracker reads {Version}");
        if (TargetCompiler.Crc(bytes[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw new FeatureFormatException("the features block is damaged (checksum mismatch)");
        if (r.UInt16() != TargetFeatures.DescriptorBytes) throw new FeatureFormatException("descriptors of another size");
        int count = r.Count(MaxTargets, "targets");
        var targets = new TargetFeatures[count];
        for (int i = 0; i < count; i++)
        {
            string name = r.Text(), image = r.Text();
            uint crc = r.UInt32();
            int width = r.Count(MaxImageSide, "image width"), height = r.Count(MaxImageSide, "image height");
            int n = r.Count(MaxPoints, "points");
            // The count is capped before anything is allocated by it: 20000 points give at most
            // 40000 floats and 640000 descriptor bytes.
            var points = new float[n * 2];
            for (int p = 0; p < points.Length; p++)
            {
                float v = r.Single();
                float side = p % 2 == 0 ? width : height;
                // The negated range also refuses NaN, which fails both comparisons. Values down to
                // -1 pass because TargetCompiler maps pixel centres: at a factor of 0.5 a keypoint
                // at 0 lands on (0 + 0.5) * 0.5 - 0.5 = -0.25.
                if (!(v >= -1f && v <= side)) throw new FeatureFormatException($"\"{name}\": a point lies outside its image");
                points[p] = v;
            }
            var descriptors = r.Bytes(n * TargetFeatures.DescriptorBytes).ToArray();
            var track = new float[r.Count(MaxPoints, "track points") * 2];
            for (int p = 0; p < track.Length; p++)
            {
                float v = r.Single();
                if (!(v >= 0f && v <= (p % 2 == 0 ? width : height))) throw new FeatureFormatException($"\"{name}\": a point lies outside its image");
                track[p] = v;
            }
            targets[i] = new TargetFeatures(name, image, crc, width, height, points, descriptors, track);
        }
        if (!r.AtEnd) throw new FeatureFormatException("bytes left over after the last target");
        return targets;
    }

    private static void Text(BinaryWriter w, string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>
    /// Each read moves the position on, so a Reader passed by value would advance a copy and leave
    /// the caller's where it was.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            // Compares with what is left, since adding n to the position could overflow. The other
            // reads come through here, so they share this check.
            if (n < 0 || n > _bytes.Length - _at) throw new FeatureFormatException("the features block ends too soon");
            var b = _bytes.Slice(_at, n);
            _at += n;
            return b;
        }

        public void Skip(int n) => Bytes(n);
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

        /// <summary>
        /// The value is signed, so a stored count with its top bit set comes out negative and is
        /// refused too.
        /// </summary>
        public int Count(int max, string what)
        {
            int v = BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
            if (v < 0 || v > max) throw new FeatureFormatException($"{v} {what}, more than the {max} allowed");
            return v;
        }

        public string Text()
        {
            var b = Bytes(UInt16());
            // A strict decoder, because the default one would replace bad bytes silently and the
            // name would no longer match its target.
            try { return new UTF8Encoding(false, true).GetString(b); }
            catch (DecoderFallbackException) { throw new FeatureFormatException("a name is not valid UTF-8"); }
        }
    }
}
