using System.Text;
using Ostrel.App.Data;

namespace Ostrel.App.Tests.Data;

/// <summary>Writes MS-NRBF records one by one, so tests can build streams no serializer would write.</summary>
internal sealed class RawNrbf
{
    /// <summary>
    /// Class records and item arrays end with this library id, so a valid stream needs a Library
    /// record with the same id before them.
    /// </summary>
    public const int Lib = 2;
    /// <summary>
    /// These say what kind of type a member has. They are a separate set from the primitive codes
    /// below, so the 1 for a string here and the 1 for Boolean there don't clash.
    /// </summary>
    private const byte Primitive = 0, StringType = 1, SystemClassType = 3, ClassType = 4, StringArrayType = 6;
    private const byte Int32 = 8, Boolean = 1, Single = 11;

    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    private readonly List<int> _records = new();

    public RawNrbf() => _w = new BinaryWriter(_stream, Encoding.UTF8);

    /// <summary>Where each record written so far starts, so tests can cut a stream at its records.</summary>
    public IReadOnlyList<int> RecordStarts => _records;

    private void Mark()
    {
        _w.Flush();
        _records.Add((int)_stream.Length);
    }

    /// <summary>
    /// The writer is flushed first so that the copy holds every record. Reading it doesn't end the
    /// stream, and more records can follow.
    /// </summary>
    public byte[] Bytes
    {
        get
        {
            _w.Flush();
            return _stream.ToArray();
        }
    }

    public RawNrbf Header(int root = 1)
    {
        Mark();
        _w.Write((byte)0); _w.Write(root); _w.Write(-1); _w.Write(1); _w.Write(0);
        return this;
    }

    public RawNrbf Library(int id = Lib, string name = StoreFileFormat.AppLibrary)
    {
        Mark();
        _w.Write((byte)12); _w.Write(id); _w.Write(name);
        return this;
    }

    /// <summary>A class record whose members are all references or strings: ("name", "string") or ("name", "Class:Type").</summary>
    public RawNrbf Class(int id, string name, params (string Member, string Type)[] members)
    {
        Mark();
        _w.Write((byte)5); _w.Write(id); _w.Write(name); _w.Write(members.Length);
        foreach (var m in members) _w.Write(m.Member);
        foreach (var m in members) _w.Write(TypeByte(m.Type));
        foreach (var m in members) WriteInfo(m.Type);
        _w.Write(Lib);
        return this;
    }

    /// <summary>
    /// The caller must write four values next, in this order: manifest text, user text, local
    /// files, local data.
    /// </summary>
    public RawNrbf Persistance(int id = 1, string name = "Persistance") =>
        Class(id, name, ("manifest_raw", "string"), ("user_data_raw", "string"), ("local_files", "Class:LocalFiles"), ("local_data", "Class:LocalData"));

    public RawNrbf LocalFiles(int id) =>
        Class(id, "LocalFiles", ("packages", "Class:VersionDictionary"), ("experiences", "Class:VersionDictionary"), ("dependencies", "Class:VersionDictionary"));

    public RawNrbf VersionDictionary(int id) =>
        Class(id, "VersionDictionary", ("_keys", "System:" + StoreFileFormat.ListOfString), ("_items", "System:" + StoreFileFormat.ListOfVersionItem));

    /// <summary>A list of strings: a system class by default, or a class of the given library record.</summary>
    public RawNrbf StringList(int id, string typeName = StoreFileFormat.ListOfString, int? library = null)
    {
        Mark();
        _w.Write(library is null ? (byte)4 : (byte)5); _w.Write(id); _w.Write(typeName); _w.Write(3);
        _w.Write("_items"); _w.Write("_size"); _w.Write("_version");
        _w.Write(StringArrayType); _w.Write(Primitive); _w.Write(Primitive);
        _w.Write(Int32); _w.Write(Int32);
        if (library is { } lib) _w.Write(lib);
        return this;
    }

    public RawNrbf ItemList(int id, string typeName = StoreFileFormat.ListOfVersionItem, int? library = null)
    {
        Mark();
        _w.Write(library is null ? (byte)4 : (byte)5); _w.Write(id); _w.Write(typeName); _w.Write(3);
        _w.Write("_items"); _w.Write("_size"); _w.Write("_version");
        _w.Write(ClassType); _w.Write(Primitive); _w.Write(Primitive);
        _w.Write("VersionItem[]"); _w.Write(Lib); _w.Write(Int32); _w.Write(Int32);
        if (library is { } lib) _w.Write(lib);
        return this;
    }

    public RawNrbf Item(int id, bool dirty, float version, float size)
    {
        Mark();
        _w.Write((byte)5); _w.Write(id); _w.Write("VersionItem"); _w.Write(3);
        _w.Write("dirty_bit"); _w.Write("version"); _w.Write("size");
        _w.Write(Primitive); _w.Write(Primitive); _w.Write(Primitive);
        _w.Write(Boolean); _w.Write(Single); _w.Write(Single);
        _w.Write(Lib);
        _w.Write(dirty); _w.Write(version); _w.Write(size);
        return this;
    }

    /// <summary>A later object of a class described before, by the id of its first record.</summary>
    public RawNrbf ClassWithId(int id, int classId)
    {
        Mark();
        _w.Write((byte)1); _w.Write(id); _w.Write(classId);
        return this;
    }

    /// <summary>A VersionItem's member values, after a <see cref="ClassWithId"/>.</summary>
    public RawNrbf Values(bool dirty, float version, float size)
    {
        _w.Write(dirty); _w.Write(version); _w.Write(size);
        return this;
    }

    /// <summary>A string record whose length prefix and content are given as they stand.</summary>
    public RawNrbf StrRaw(int id, params byte[] lengthAndContent)
    {
        Mark();
        _w.Write((byte)6); _w.Write(id); _w.Write(lengthAndContent);
        return this;
    }

    /// <summary>A length-prefixed text outside any record (a class name in type information).</summary>
    public RawNrbf Text(string value)
    {
        _w.Write(value);
        return this;
    }

    public RawNrbf Raw(params byte[] bytes)
    {
        _w.Write(bytes);
        return this;
    }

    public RawNrbf StringArray(int id, int length)
    {
        Mark();
        _w.Write((byte)17); _w.Write(id); _w.Write(length);
        return this;
    }

    public RawNrbf ItemArray(int id, int length)
    {
        Mark();
        _w.Write((byte)7); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length);
        _w.Write(ClassType); _w.Write("VersionItem"); _w.Write(Lib);
        return this;
    }

    public RawNrbf ObjectArray(int id, int length)
    {
        Mark();
        _w.Write((byte)16); _w.Write(id); _w.Write(length);
        return this;
    }

    public RawNrbf Str(int id, string value)
    {
        Mark();
        _w.Write((byte)6); _w.Write(id); _w.Write(value);
        return this;
    }

    public RawNrbf Ref(int id)
    {
        Mark();
        _w.Write((byte)9); _w.Write(id);
        return this;
    }

    public RawNrbf Null()
    {
        Mark();
        _w.Write((byte)10);
        return this;
    }

    public RawNrbf Nulls(int count)
    {
        Mark();
        _w.Write((byte)14); _w.Write(count);
        return this;
    }

    /// <summary>
    /// Writes a bare value with no tag, as members of a primitive type are stored.
    /// </summary>
    public RawNrbf Int(int value)
    {
        _w.Write(value);
        return this;
    }

    public RawNrbf End()
    {
        Mark();
        _w.Write((byte)11);
        return this;
    }

    /// <summary>A valid head: Persistance 1 → LocalFiles 3 → packages table 4 with keys list 5 and items list 6; the caller writes the lists' contents.</summary>
    public static RawNrbf PackagesHead(int keysSize, int itemsSize)
    {
        // The sizes fill the lists' _size members and are independent of the array lengths. The
        // caller still has to write array 7 for the keys, array 8 for the items, and End.
        return new RawNrbf().Header().Library()
            .Persistance().Null().Null().Ref(3).Null()
            .LocalFiles(3).Ref(4).Null().Null()
            .VersionDictionary(4).Ref(5).Ref(6)
            .StringList(5).Ref(7).Int(keysSize).Int(0)
            .ItemList(6).Ref(8).Int(itemsSize).Int(0);
    }

    /// <summary>
    /// The writer's own layout up to the keys list's members: Persistance 1 → LocalFiles 3 → packages table 4 →
    /// keys list 5 (its array is 7) and items list 6, each object right after the record that refers to it. The
    /// caller writes the keys list's size and version, the key array 7, then the items list 6 and its array.
    /// </summary>
    public static RawNrbf WriterHead()
    {
        return new RawNrbf().Header().Library()
            .Persistance().Null().Null().Ref(3).Null()
            .LocalFiles(3).Ref(4).Null().Null()
            .VersionDictionary(4).Ref(5).Ref(6)
            .StringList(5).Ref(7);
    }

    /// <summary>
    /// An unknown form such as "int" throws here, before WriteInfo runs, which is why WriteInfo can
    /// pass over anything it doesn't match.
    /// </summary>
    private static byte TypeByte(string type) => type switch
    {
        "string" => StringType,
        _ when type.StartsWith("Class:", StringComparison.Ordinal) => ClassType,
        _ when type.StartsWith("System:", StringComparison.Ordinal) => SystemClassType,
        _ => throw new ArgumentException(type),
    };

    private void WriteInfo(string type)
    {
        // "Class:LocalFiles" becomes the name LocalFiles plus the library id, while a system class
        // is written by name alone.
        if (type.StartsWith("Class:", StringComparison.Ordinal)) { _w.Write(type[6..]); _w.Write(Lib); }
        else if (type.StartsWith("System:", StringComparison.Ordinal)) _w.Write(type[7..]);
    }
}
