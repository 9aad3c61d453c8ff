using System.IO.Compression;
using System.Text;

namespace Ostrel.Platform.Bundles;

/// <summary>
/// A bundle's zip archive opened for reading: entry names checked, entry count and read sizes bounded.
/// Not thread-safe; one reader at a time.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly BundleLimits _limits;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private long _bytesRead;

    private BundleArchive(ZipArchive zip, BundleLimits limits)
    {
        _zip = zip;
        _limits = limits;
    }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    public static BundleArchive Open(Stream stream, BundleLimits limits)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException e) { throw new BundleFormatException($"not a zip archive ({e.Message})", e); }
        var archive = new BundleArchive(zip, limits);
        try
        {
            if (zip.Entries.Count > limits.MaxEntries)
                throw new BundleFormatException($"{zip.Entries.Count} entries, more than the {limits.MaxEntries} allowed");
            foreach (var e in zip.Entries)
            {
                string name = e.FullName;
                if (NameFault(name) is { } fault) throw new BundleFormatException($"entry \"{Printable(name)}\" refused: {fault}");
                if (name.EndsWith('/')) continue; // a folder
                if (!archive._entries.TryAdd(name, e)) throw new BundleFormatException($"entry \"{name}\" is in the archive twice");
            }
            return archive;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>Why an entry name is refused, or null. Names are relative paths of plain segments joined by '/'.</summary>
    public static string? NameFault(string name)
    {
        if (name.Length == 0) return "empty name";
        if (name.Length > 512) return "name longer than 512 characters";
        foreach (char c in name)
            if (char.IsControl(c)) return "control character in the name";
        if (name.Contains('\\')) return "backslash in the name";
        if (name[0] == '/') return "absolute path";
        if (name.Contains(':')) return "drive or stream name";
        string body = name.EndsWith('/') ? name[..^1] : name;
        foreach (var part in body.Split('/'))
        {
            if (part.Length == 0) return "empty path segment";
            if (part is "." or "..") return "path leaves the archive root";
        }
        return null;
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>
    /// An entry's bytes, bounded by the entry and archive limits and by <paramref name="maxBytes"/> (a bound of
    /// the entry's kind), counted against the archive's total.
    /// </summary>
    public byte[] ReadBytes(string name, long maxBytes = long.MaxValue)
    {
        long entryCap = Math.Min(_limits.MaxEntryBytes, maxBytes);
        long cap = Math.Min(entryCap, _limits.MaxTotalBytes - _bytesRead);
        var bytes = Read(name, cap, () => cap < entryCap
            ? new BundleFormatException($"{name}: the archive holds more than {_limits.MaxTotalBytes} bytes in all")
            : new BundleFormatException($"{name}: larger than {entryCap} bytes"));
        _bytesRead += bytes.Length;
        return bytes;
    }

    /// <summary>
    /// The first bytes of an entry (at most <paramref name="count"/>, fewer when it is shorter), for a look at its
    /// header before it is read. Not counted against the archive's total: the entry is read again for use.
    /// </summary>
    public byte[] Peek(string name, int count) => Read(name, Math.Min(count, _limits.MaxEntryBytes), tooLarge: null);

    /// <summary>
    /// A whole entry, bounded as one entry and by <paramref name="maxBytes"/>, for a look before it is read for
    /// use; not counted either.
    /// </summary>
    public byte[] PeekAll(string name, long maxBytes)
    {
        long cap = Math.Min(_limits.MaxEntryBytes, maxBytes);
        return Read(name, cap, () => new BundleFormatException($"{name}: larger than {cap} bytes"));
    }

    public string ReadText(string name, long maxBytes = long.MaxValue)
    {
        var bytes = ReadBytes(name, maxBytes);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new BundleFormatException($"{name}: not UTF-8 text"); }
    }

    /// <summary>An entry's bytes, refused unless they are UTF-8 text; for a reader of UTF-8, without a string between.</summary>
    public byte[] ReadUtf8(string name, long maxBytes = long.MaxValue)
    {
        var bytes = ReadBytes(name, maxBytes);
        return System.Text.Unicode.Utf8.IsValid(bytes) ? bytes : throw new BundleFormatException($"{name}: not UTF-8 text");
    }

    /// <summary>At most <paramref name="cap"/> bytes; more is refused with <paramref name="tooLarge"/>, or cut off when it is null.</summary>
    private byte[] Read(string name, long cap, Func<BundleFormatException>? tooLarge)
    {
        bool stopAtCap = tooLarge is null;
        if (!_entries.TryGetValue(name, out var entry)) throw new BundleFormatException($"{name}: no such entry");
        // The declared size is only a hint for a quick refusal; the bound that counts is on the bytes read.
        if (!stopAtCap && entry.Length > cap) throw tooLarge!();
        using var s = OpenEntry(entry, name);
        var buffer = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), cap));
        var chunk = new byte[(int)Math.Min(81920, Math.Max(cap, 1))];
        long total = 0;
        try
        {
            int n;
            while ((n = s.Read(chunk, 0, stopAtCap ? (int)Math.Min(chunk.Length, cap - total) : chunk.Length)) > 0)
            {
                total += n;
                if (total > cap) throw tooLarge!();
                buffer.Write(chunk, 0, n);
                if (stopAtCap && total == cap) break;
            }
        }
        catch (InvalidDataException e) { throw new BundleFormatException($"{name}: damaged entry ({e.Message})", e); }
        // Sized right from the declared length, the buffer is handed over rather than copied.
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static Stream OpenEntry(ZipArchiveEntry entry, string name)
    {
        try { return entry.Open(); }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            throw new BundleFormatException($"{name}: cannot be read ({e.Message})", e);
        }
    }

    private static string Printable(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.Length > 80 ? name[..80] + "..." : name)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    public void Dispose() => _zip.Dispose();
}
