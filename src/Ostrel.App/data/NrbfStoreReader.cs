using System.Formats.Nrbf;
using System.Reflection.Metadata;
using static Ostrel.App.Data.StoreFileFormat;

namespace Ostrel.App.Data;

/// <summary>
/// Reads the store's graphs from MS-NRBF. A file in the writer's own layout is read straight from its bytes by
/// <see cref="NrbfStoreShapeReader"/>; any other file goes through the safe decoder, walking only the store's own
/// classes: each record must be the class its place calls for, so no other type is ever resolved and the walk
/// cannot recurse beyond the fixed shape of the graph. Sizes are checked before anything is allocated for them.
/// Any stream of the graph is accepted: any app library name, the lists under the old or current standard library
/// name, null members, spare list capacity, a record without <c>local_data</c>. Everything else fails with an
/// exception.
/// </summary>
public static class NrbfStoreReader
{
    /// <summary>Reads one graph whose root must be a <see cref="Persistance"/>.</summary>
    public static Persistance ReadPersistance(Stream stream)
    {
        var bytes = ReadBounded(stream);
        return NrbfStoreShapeReader.TryRead(bytes) ?? ReadThroughDecoder(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false));
    }

    /// <summary>Reads one graph through the general decoder whatever its layout (the path of every other file).</summary>
    internal static Persistance ReadThroughDecoder(Stream stream)
    {
        var root = Decode(stream);
        return ReadPersistance(root as ClassRecord ?? throw Invalid($"root is a {root.RecordType} record, not Persistance"));
    }

    /// <summary>Reads one graph; null when its root is a class other than <see cref="BuildInfo"/>.</summary>
    public static BuildInfo? ReadBuildInfo(Stream stream)
    {
        var root = Decode(stream);
        if (root is not ClassRecord c || !IsAppClass(c, "BuildInfo")) return null;
        return new BuildInfo { build_number = c.GetInt32("build_number") };
    }

    public static Persistance ReadPersistance(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw Invalid($"stream of {bytes.Length} bytes is over the limit of {MaxFileBytes}");
        return NrbfStoreShapeReader.TryRead(bytes) ?? ReadThroughDecoder(new MemoryStream(bytes, writable: false));
    }

    /// <summary>The rest of the stream, refused before reading when it says it is over the limit, or once it proves to be.</summary>
    private static ArraySegment<byte> ReadBounded(Stream stream)
    {
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var whole))
        {
            long left = Math.Max(0, memory.Length - memory.Position);
            if (left > MaxFileBytes) throw Invalid($"stream of {left} bytes is over the limit of {MaxFileBytes}");
            var rest = whole.Slice(whole.Count - (int)left);
            memory.Position = memory.Length;
            return rest;
        }
        if (stream.CanSeek)
        {
            long left = Math.Max(0, stream.Length - stream.Position);
            if (left > MaxFileBytes) throw Invalid($"stream of {left} bytes is over the limit of {MaxFileBytes}");
            var buffer = new byte[left];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return new ArraySegment<byte>(buffer, 0, read);
        }
        using var copy = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (copy.Length + n > MaxFileBytes) throw Invalid($"stream is over the limit of {MaxFileBytes} bytes");
            copy.Write(chunk, 0, n);
        }
        return new ArraySegment<byte>(copy.GetBuffer(), 0, (int)copy.Length);
    }

    private static SerializationRecord Decode(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes)
            throw Invalid($"stream of {stream.Length - stream.Position} bytes is over the limit of {MaxFileBytes}");
        return NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
    }

    private static Persistance ReadPersistance(ClassRecord r)
    {
        Expect(r, "Persistance");
        return new Persistance
        {
            manifest_raw = OptionalString(r, "manifest_raw"),
            user_data_raw = OptionalString(r, "user_data_raw"),
            local_files = ReadLocalFiles(OptionalClass(r, "local_files")),
            local_data = OptionalClass(r, "local_data") is { } d ? ReadLocalData(d) : null,
        };
    }

    private static LocalFiles ReadLocalFiles(ClassRecord? r)
    {
        if (r is null) return new LocalFiles();
        Expect(r, "LocalFiles");
        return new LocalFiles
        {
            packages = ReadTable(OptionalClass(r, "packages")),
            experiences = ReadTable(OptionalClass(r, "experiences")),
            dependencies = ReadTable(OptionalClass(r, "dependencies")),
        };
    }

    private static LocalData ReadLocalData(ClassRecord r)
    {
        Expect(r, "LocalData");
        return new LocalData { show_finite_count = ReadTable(OptionalClass(r, "show_finite_count")) };
    }

    private static VersionDictionary ReadTable(ClassRecord? r)
    {
        if (r is null) return new VersionDictionary();
        Expect(r, "VersionDictionary");
        var keys = ReadStringList(OptionalClass(r, "_keys"));
        var items = ReadItemList(OptionalClass(r, "_items"));
        if (keys.Count != items.Count)
            throw Invalid($"VersionDictionary has {keys.Count} keys but {items.Count} items");
        var seen = new HashSet<string>(keys.Count, StringComparer.Ordinal);
        foreach (var key in keys)
            if (!seen.Add(key)) throw Invalid($"VersionDictionary holds the key '{key}' twice");
        return new VersionDictionary(keys, items);
    }

    private static List<string> ReadStringList(ClassRecord? r)
    {
        if (r is null) return new List<string>();
        ExpectList(r, IsStringType, "List<string>");
        var slots = ListSlots<string>(r);
        int size = r.GetInt32("_size");
        var list = new List<string>(size);
        for (int i = 0; i < size; i++)
            list.Add(slots[i] ?? throw Invalid($"key {i} of a VersionDictionary is null"));
        return list;
    }

    private static List<VersionItem> ReadItemList(ClassRecord? r)
    {
        if (r is null) return new List<VersionItem>();
        ExpectList(r, t => IsAppTypeName(t, "VersionItem"), "List<VersionItem>");
        var slots = ListSlots<SerializationRecord>(r);
        int size = r.GetInt32("_size");
        var list = new List<VersionItem>(size);
        // Records of one class description share its type name: once that name has passed, the others are the same object.
        TypeName? passed = null;
        for (int i = 0; i < size; i++)
        {
            if (slots[i] is not ClassRecord c) throw Invalid($"item {i} of a VersionDictionary is not a VersionItem");
            if (!ReferenceEquals(c.TypeName, passed))
            {
                Expect(c, "VersionItem");
                passed = c.TypeName;
            }
            list.Add(new VersionItem(c.GetSingle("version"), c.GetBoolean("dirty_bit"), c.GetSingle("size")));
        }
        return list;
    }

    /// <summary>The list's backing array after checking its length and <c>_size</c> against it.</summary>
    private static T?[] ListSlots<T>(ClassRecord list)
    {
        int size = list.GetInt32("_size");
        var array = list.GetArrayRecord("_items");
        if (array is null)
        {
            if (size != 0) throw Invalid($"a list of {size} elements has no backing array");
            return [];
        }
        if (array is not SZArrayRecord<T> slots) throw Invalid($"a list's backing array is a {array.TypeName.FullName}");
        if (slots.Length > MaxListLength) throw Invalid($"a list's backing array of {slots.Length} is over the limit of {MaxListLength}");
        if (size < 0 || size > slots.Length) throw Invalid($"a list's size {size} does not fit its array of {slots.Length}");
        return slots.GetArray(allowNulls: true);
    }

    private static string? OptionalString(ClassRecord r, string member) => r.HasMember(member) ? r.GetString(member) : null;

    private static ClassRecord? OptionalClass(ClassRecord r, string member)
    {
        if (!r.HasMember(member)) return null;
        return r.GetSerializationRecord(member) switch
        {
            null => null,
            ClassRecord c => c,
            var other => throw Invalid($"member {member} of {r.TypeName.FullName} is a {other.RecordType} record"),
        };
    }

    private static void Expect(ClassRecord r, string name)
    {
        if (!IsAppClass(r, name)) throw Invalid($"found {r.TypeName.AssemblyQualifiedName} where {name} belongs");
    }

    private static bool IsAppClass(ClassRecord r, string name) => IsAppTypeName(r.TypeName, name);

    /// <summary>An app class: its name without a namespace, under whatever library name.</summary>
    private static bool IsAppTypeName(TypeName t, string name) => t.IsSimple && !t.IsNested && t.FullName == name;

    private static bool IsStringType(TypeName t) =>
        t.FullName == "System.String" && (t.AssemblyName is null || IsCoreLibrary(t.AssemblyName.Name));

    private static void ExpectList(ClassRecord r, Func<TypeName, bool> elementMatches, string what)
    {
        var t = r.TypeName;
        if (t.IsConstructedGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            var arguments = t.GetGenericArguments();
            if (definition.FullName == GenericList && IsCoreLibrary(definition.AssemblyName?.Name)
                && arguments.Length == 1 && elementMatches(arguments[0]))
                return;
        }
        throw Invalid($"found {t.AssemblyQualifiedName} where {what} belongs");
    }

    private static InvalidDataException Invalid(string message) => new("store graph: " + message);
}
