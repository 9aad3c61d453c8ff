/*
 * Reads and writes an image-target dataset, kept as an XML list and a zip archive of PNG files.
 * ToXml and WriteImages produce the two parts; ParseXml reads the list alone, and Load reads both
 * from disk. Load goes from cheap checks to costly ones: file sizes, then the XML, then the
 * presence of each image, then the sizes claimed in the PNG headers, and only then decoding.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Xml;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Bundles;

/// <summary>One printed image target of a dataset: its name, physical size in metres and image file.</summary>
public sealed record ImageTargetEntry(string Name, Vector2 Size, string Image);

/// <summary>
/// A tracker dataset on disk: N.xml lists the image targets,
/// &lt;TrackerDataset version="1"&gt;&lt;ImageTarget name="…" size="0.21 0.297" image="….png"/&gt;…, and N.dat
/// beside it is a zip archive of those images (PNG). Read with the same bounds as content bundles.
/// </summary>
public sealed class TrackerDatasetFile
{
    /// <summary>
    /// ToXml writes this number and ParseXml accepts no other, so raising it makes ParseXml refuse
    /// files written with the earlier one.
    /// </summary>
    public const int CurrentVersion = 1;
    /// <summary>
    /// Load compares it with the file's bytes before reading, ParseXml with the characters of its
    /// text.
    /// </summary>
    private const int MaxXmlBytes = 1024 * 1024;
    private const int MaxTargets = 1000;

    /// <summary>
    /// Keeps the list as given, without the name, size and count checks that ParseXml makes.
    /// </summary>
    public TrackerDatasetFile(IReadOnlyList<ImageTargetEntry> targets) => Targets = targets;

    public IReadOnlyList<ImageTargetEntry> Targets { get; }

    /// <summary>The images by file name, when read with <see cref="Load"/>.</summary>
    public IReadOnlyDictionary<string, Texture> Images { get; private init; } = new Dictionary<string, Texture>();

    public string ToXml()
    {
        // Written as UTF-8 bytes, so that the declaration says what the file is.
        var bytes = new MemoryStream();
        // UTF8Encoding(false) leaves out the byte order mark, which would otherwise become the
        // first character of the returned string.
        using (var w = XmlWriter.Create(bytes, new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) }))
        {
            w.WriteStartElement("TrackerDataset");
            w.WriteAttributeString("version", CurrentVersion.ToString(CultureInfo.InvariantCulture));
            foreach (var t in Targets)
            {
                w.WriteStartElement("ImageTarget");
                w.WriteAttributeString("name", t.Name);
                // The invariant culture keeps the decimal point: 0.21 by 0.297 becomes "0.21
                // 0.297". A culture with decimal commas would give "0,21", which ParseXml refuses.
                w.WriteAttributeString("size", string.Create(CultureInfo.InvariantCulture, $"{t.Size.X} {t.Size.Y}"));
                w.WriteAttributeString("image", t.Image);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        // Must follow the using block, since disposing the writer flushes its remaining text into
        // the stream.
        return System.Text.Encoding.UTF8.GetString(bytes.ToArray());
    }

    /// <summary>Writes the image archive (N.dat) from PNG files by name.</summary>
    public static void WriteImages(Stream to, IEnumerable<(string Image, byte[] Png)> images)
    {
        // The zip directory is written when the archive is disposed, so the stream holds a
        // complete archive only after this method returns. It stays open and belongs to the
        // caller.
        using var zip = new ZipArchive(to, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (image, png) in images)
        {
            var e = zip.CreateEntry(image, CompressionLevel.NoCompression); // PNG is compressed already
            // A fixed time replaces the current time that a new entry would get, so the archive
            // does not vary with the moment of writing.
            e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // Closed at the end of each pass; in Create mode the archive refuses a new entry while
            // another is still open.
            using var s = e.Open();
            s.Write(png);
        }
    }

    public static TrackerDatasetFile ParseXml(string xml)
    {
        if (xml.Length > MaxXmlBytes) throw new BundleFormatException($"dataset: more than {MaxXmlBytes} characters");
        var targets = new List<ImageTargetEntry>();
        // Ordinal, so target names differing only in case count as different.
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            // A DTD raises XmlException, which the catch below turns into a BundleFormatException.
            // The null resolver keeps the reader from fetching external resources.
            using var r = XmlReader.Create(new StringReader(xml), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreWhitespace = true,
            });
            r.MoveToContent();
            if (r.Name != "TrackerDataset") throw new BundleFormatException("dataset: the root element must be TrackerDataset");
            if (r.GetAttribute("version") != CurrentVersion.ToString(CultureInfo.InvariantCulture))
                throw new BundleFormatException($"dataset: version \"{r.GetAttribute("version")}\" is not known");
            // Reads to the end of the document, so a missing end tag still surfaces as an
            // XmlException after the last target. A root without children gives an empty list.
            while (r.Read())
            {
                if (r.NodeType != XmlNodeType.Element) continue;
                if (r.Name != "ImageTarget") throw new BundleFormatException($"dataset: unknown element <{r.Name}>");
                if (targets.Count >= MaxTargets) throw new BundleFormatException($"dataset: more than {MaxTargets} targets");
                // Missing attributes become empty text and go through the checks below; a missing
                // image, for one, cannot end in ".png".
                string name = r.GetAttribute("name") ?? "";
                string image = r.GetAttribute("image") ?? "";
                if (BundleIndex.NameFault(name) is { } nf) throw new BundleFormatException($"dataset: target name \"{name}\" refused: {nf}");
                if (!names.Add(name)) throw new BundleFormatException($"dataset: target \"{name}\" is listed twice");
                // Unlike target names, image names may repeat: several targets can share one
                // picture.
                if (BundleIndex.NameFault(image) is { } imf || !image.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new BundleFormatException($"dataset: image \"{image}\" of \"{name}\" must be a plain .png file name");
                var size = (r.GetAttribute("size") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // NaN fails the comparison with zero, while infinity passes it and is caught by
                // IsFinite.
                if (size.Length != 2
                    || !float.TryParse(size[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)
                    || !float.TryParse(size[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float h)
                    || !(w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h)))
                    throw new BundleFormatException($"dataset: size of \"{name}\" must be two positive numbers (metres)");
                targets.Add(new ImageTargetEntry(name, new Vector2(w, h), image));
            }
        }
        catch (XmlException e) { throw new BundleFormatException($"dataset: not valid XML: {e.Message}", e); }
        return new TrackerDatasetFile(targets);
    }

    /// <summary>Reads N.xml and the images of its targets from N.dat beside it.</summary>
    public static TrackerDatasetFile Load(string xmlPath, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        var xmlFile = new FileInfo(xmlPath);
        if (!xmlFile.Exists) throw new BundleFormatException($"{xmlPath}: no such file");
        if (xmlFile.Length > MaxXmlBytes) throw new BundleFormatException($"{xmlPath}: more than {MaxXmlBytes} bytes");
        var parsed = ParseXml(File.ReadAllText(xmlPath));
        // The archive's path is derived from the XML path: room.xml is paired with room.dat in the
        // same folder.
        string datPath = Path.ChangeExtension(xmlPath, ".dat");
        if (!File.Exists(datPath)) throw new BundleFormatException($"{datPath}: no such file");
        if (new FileInfo(datPath).Length > limits.MaxArchiveBytes) throw new BundleFormatException($"{datPath}: larger than {limits.MaxArchiveBytes} bytes");
        using var archive = BundleArchive.Open(File.OpenRead(datPath), limits);
        var files = new List<string>();
        foreach (var t in parsed.Targets)
        {
            // A shared image is taken once, so it is neither counted twice in the decoded total
            // nor decoded twice.
            if (files.Contains(t.Image)) continue;
            if (!archive.Contains(t.Image)) throw new BundleFormatException($"{datPath}: no image \"{t.Image}\" for \"{t.Name}\"");
            files.Add(t.Image);
        }
        // Sized from their headers before any is decoded, as a bundle's textures are.
        long decoded = files.Sum(f => PngTextureReader.DecodedBytes(PngTextureReader.Size(f, archive.Peek(f, PngTextureReader.HeaderBytes), limits)));
        // Size has already bounded each image alone; this bounds their sum. Two images of
        // 1024x1024 count as 2 * 1024 * 1024 * 4 = 8388608 bytes. A total equal to the limit
        // passes.
        if (decoded > limits.MaxDecodedBytes) throw limits.OverDecoded($"{datPath}: the images", decoded);
        var images = new Dictionary<string, Texture>(StringComparer.Ordinal);
        // The dictionary key keeps the extension, matching ImageTargetEntry.Image, while the
        // texture's own name drops it: key "door.png", texture "door".
        foreach (var f in files)
            images[f] = PngTextureReader.Read(Path.GetFileNameWithoutExtension(f), f, archive.ReadBytes(f), limits);
        // The instance from ParseXml has no images, so its targets move to a new one that carries
        // them.
        return new TrackerDatasetFile(parsed.Targets) { Images = images };
    }
}
