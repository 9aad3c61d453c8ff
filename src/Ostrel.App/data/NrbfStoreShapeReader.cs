using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using static Ostrel.App.Data.StoreFileFormat;

namespace Ostrel.App.Data;

/// <summary>
/// Reads prefs.dat straight from its bytes when they are laid out exactly as <see cref="NrbfStoreWriter"/> lays
/// them out: each class described once, the store's own class names under the writer's library, every referenced
/// object right after the record that refers to it, the item records inside their array. Anything else, valid
/// or not, gives null, and the caller hands the bytes to the general decoder, which reads them or refuses them.
/// So this reader only ever accepts a subset of what the decoder accepts, and it is at least as strict: every
/// record type and description is compared in full, every length is checked against the bytes that are left
/// before anything is allocated for it, object ids are given out one after another as the writer gives them, texts
/// are valid UTF-8 and the message ends where the bytes end. The shape is fixed, so nothing recurses.
/// Limits (see <see cref="StoreFileFormat"/>): the whole file, then each array length against both the list limit
/// and the bytes its elements need at the least, each text length against the bytes left.
/// </summary>
internal ref struct NrbfStoreShapeReader
{
    /// <summary>Smallest key record (type, id, a one-byte length, no text) and smallest item record (by id, three values).</summary>
    private const int MinKeyBytes = 6, MinItemBytes = 18;

    private static readonly byte[] Head = BuildHead();
    private static readonly byte[] PersistanceClass = Describe(RecordType.ClassWithMembersAndTypes, "Persistance",
        ["manifest_raw", "user_data_raw", "local_files", "local_data"], [BinaryType.String, BinaryType.String, BinaryType.Class, BinaryType.Class],
        w => { w.Write("LocalFiles"); w.Write(Library); w.Write("LocalData"); w.Write(Library); w.Write(Library); });
    private static readonly byte[] LocalFilesClass = Describe(RecordType.ClassWithMembersAndTypes, "LocalFiles",
        ["packages", "experiences", "dependencies"], [BinaryType.Class, BinaryType.Class, BinaryType.Class],
        w => { for (int i = 0; i < 3; i++) { w.Write("VersionDictionary"); w.Write(Library); } w.Write(Library); });
    private static readonly byte[] LocalDataClass = Describe(RecordType.ClassWithMembersAndTypes, "LocalData",
        ["show_finite_count"], [BinaryType.Class],
        w => { w.Write("VersionDictionary"); w.Write(Library); w.Write(Library); });
    private static readonly byte[] TableClass = Describe(RecordType.ClassWithMembersAndTypes, "VersionDictionary",
        ["_keys", "_items"], [BinaryType.SystemClass, BinaryType.SystemClass],
        w => { w.Write(ListOfString); w.Write(ListOfVersionItem); w.Write(Library); });
    private static readonly byte[] StringListClass = Describe(RecordType.SystemClassWithMembersAndTypes, ListOfString,
        ["_items", "_size", "_version"], [BinaryType.StringArray, BinaryType.Primitive, BinaryType.Primitive],
        w => { w.Write((byte)PrimitiveType.Int32); w.Write((byte)PrimitiveType.Int32); });
    private static readonly byte[] ItemListClass = Describe(RecordType.SystemClassWithMembersAndTypes, ListOfVersionItem,
        ["_items", "_size", "_version"], [BinaryType.Class, BinaryType.Primitive, BinaryType.Primitive],
        w => { w.Write("VersionItem[]"); w.Write(Library); w.Write((byte)PrimitiveType.Int32); w.Write((byte)PrimitiveType.Int32); });
    private static readonly byte[] ItemArrayHead = BuildItemArrayHead();
    private static readonly byte[] ItemClass = Describe(RecordType.ClassWithMembersAndTypes, "VersionItem",
        ["dirty_bit", "version", "size"], [BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive],
        w => { w.Write((byte)PrimitiveType.Boolean); w.Write((byte)PrimitiveType.Single); w.Write((byte)PrimitiveType.Single); w.Write(Library); });

    private const int RootId = 1, Library = 2;

    private readonly ReadOnlySpan<byte> _bytes;
    private int _at;
    /// <summary>Ids are given out in the order their records or references appear: each must be the next one.</summary>
    private int _lastId;
    /// <summary>Ids of the first record of each class, which later records of the class name; 0 until seen.</summary>
    private int _tableClass, _stringListClass, _itemListClass, _itemClass;

    private NrbfStoreShapeReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _lastId = Library;
    }

    /// <summary>The store the bytes hold, or null when they are not in the writer's layout or break a check.</summary>
    public static Persistance? TryRead(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return null;
        var reader = new NrbfStoreShapeReader(bytes);
        return reader.ReadPersistance();
    }

    private Persistance? ReadPersistance()
    {
        if (!Take(Head) || !TakeClass(PersistanceClass, RootId)) return null;
        if (!TryReadText(out var manifest) || !TryReadText(out var user)) return null;
        if (!TryReadReference(out int files) || !TryReadReference(out int data)) return null;
        var p = new Persistance { manifest_raw = manifest, user_data_raw = user, local_data = null };
        if (files != 0)
        {
            if (!TakeClass(LocalFilesClass, files)) return null;
            if (!TryReadReference(out int packages) || !TryReadReference(out int experiences) || !TryReadReference(out int dependencies)) return null;
            if (ReadTable(packages) is not { } a || ReadTable(experiences) is not { } b || ReadTable(dependencies) is not { } c) return null;
            p.local_files = new LocalFiles { packages = a, experiences = b, dependencies = c };
        }
        if (data != 0)
        {
            if (!TakeClass(LocalDataClass, data)) return null;
            if (!TryReadReference(out int counts) || ReadTable(counts) is not { } table) return null;
            p.local_data = new LocalData { show_finite_count = table };
        }
        if (!TakeByte((byte)RecordType.MessageEnd) || _at != _bytes.Length) return null;
        return p;
    }

    /// <summary>A table the reference points at (a new one for a null reference), or null when it breaks the layout.</summary>
    private VersionDictionary? ReadTable(int id)
    {
        if (id == 0) return new VersionDictionary();
        if (!TakeClassOrLater(TableClass, id, ref _tableClass)) return null;
        if (!TryReadReference(out int keysId) || keysId == 0 || !TryReadReference(out int itemsId) || itemsId == 0) return null;
        var keys = ReadKeys(keysId);
        if (keys is null) return null;
        var items = ReadItems(itemsId);
        if (items is null || items.Count != keys.Count) return null;
        var seen = new HashSet<string>(keys.Count, StringComparer.Ordinal);
        foreach (var key in keys)
            if (!seen.Add(key)) return null;
        return new VersionDictionary(keys, items);
    }

    private List<string>? ReadKeys(int id)
    {
        if (!TakeClassOrLater(StringListClass, id, ref _stringListClass)) return null;
        if (!TryReadListMembers(out int arrayId, out int size)) return null;
        if (!TakeByte((byte)RecordType.ArraySingleString) || !TakeId(arrayId) || !TryReadInt(out int length)) return null;
        if (length != size || (uint)length > MaxListLength || length > Remaining / MinKeyBytes) return null;
        var keys = new List<string>(length);
        for (int i = 0; i < length; i++)
        {
            if (!TryReadText(out var key) || key is null) return null;
            keys.Add(key);
        }
        return keys;
    }

    private List<VersionItem>? ReadItems(int id)
    {
        if (!TakeClassOrLater(ItemListClass, id, ref _itemListClass)) return null;
        if (!TryReadListMembers(out int arrayId, out int size)) return null;
        if (!TakeByte((byte)RecordType.BinaryArray) || !TakeId(arrayId) || !TakeArrayHead(out int length)) return null;
        if (length != size || (uint)length > MaxListLength || length > Remaining / MinItemBytes) return null;
        var items = new List<VersionItem>(length);
        for (int i = 0; i < length; i++)
        {
            if (!TakeClassOrLater(ItemClass, NextId(), ref _itemClass) || Remaining < 9) return null;
            byte dirty = _bytes[_at];
            if (dirty > 1) return null;
            float version = BinaryPrimitives.ReadSingleLittleEndian(_bytes.Slice(_at + 1));
            float itemSize = BinaryPrimitives.ReadSingleLittleEndian(_bytes.Slice(_at + 5));
            _at += 9;
            items.Add(new VersionItem(version, dirty == 1, itemSize));
        }
        return items;
    }

    /// <summary>The members of a list: a reference to its array, then its size and version (the writer's is 0).</summary>
    private bool TryReadListMembers(out int arrayId, out int size)
    {
        size = 0;
        return TryReadReference(out arrayId) && arrayId != 0 && TryReadInt(out size) && TryReadInt(out int version) && version == 0;
    }

    /// <summary>The item array's shape after its id: one dimension of the length, items of the writer's VersionItem.</summary>
    private bool TakeArrayHead(out int length)
    {
        length = 0;
        if (!TakeByte(0) || !TryReadInt(out int rank) || rank != 1 || !TryReadInt(out length)) return false;
        return Take(ItemArrayHead);
    }

    /// <summary>A null (0) or a reference to an object that has not been seen yet, whose record must come later.</summary>
    private bool TryReadReference(out int id)
    {
        id = 0;
        if (TakeByte((byte)RecordType.ObjectNull)) return true;
        if (!TakeByte((byte)RecordType.MemberReference) || !TryReadInt(out id)) return false;
        return Declare(id);
    }

    /// <summary>A string record (declaring its id) or a null.</summary>
    private bool TryReadText(out string? text)
    {
        text = null;
        if (TakeByte((byte)RecordType.ObjectNull)) return true;
        if (!TakeByte((byte)RecordType.BinaryObjectString) || !TryReadInt(out int id) || !Declare(id)) return false;
        if (!TryReadLength(out int length) || length > Remaining) return false;
        var utf8 = _bytes.Slice(_at, length);
        if (!Utf8.IsValid(utf8)) return false;
        text = Encoding.UTF8.GetString(utf8);
        _at += length;
        return true;
    }

    /// <summary>A string's length as the writer encodes it: seven bits a byte, at most five bytes, not negative, no needless bytes.</summary>
    private bool TryReadLength(out int length)
    {
        length = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (Remaining < 1) return false;
            byte b = _bytes[_at++];
            if (shift == 28 && b > 0x07) return false;
            length |= (b & 0x7F) << shift;
            if (b < 0x80) return shift == 0 || b != 0;
        }
        return false;
    }

    /// <summary>The first record of a class (its full description under the given id) or a later one naming it.</summary>
    private bool TakeClassOrLater(byte[] description, int id, ref int classId)
    {
        if (classId == 0)
        {
            if (!TakeClass(description, id)) return false;
            classId = id;
            return true;
        }
        return TakeByte((byte)RecordType.ClassWithId) && TakeId(id) && TryReadInt(out int named) && named == classId;
    }

    /// <summary>A class record with its description: the record type, the id, then name, members and their types.</summary>
    private bool TakeClass(byte[] description, int id) => TakeByte(description[0]) && TakeId(id) && Take(description.AsSpan(1));

    private bool TakeId(int expected) => TryReadInt(out int id) && id == expected;

    /// <summary>The id of a record that declares itself where it stands (an item).</summary>
    private int NextId() =>
        Remaining >= 9 && _bytes[_at] is (byte)RecordType.ClassWithId or (byte)RecordType.ClassWithMembersAndTypes
        && BinaryPrimitives.ReadInt32LittleEndian(_bytes.Slice(_at + 1)) is var id && Declare(id) ? id : -1;

    private bool Declare(int id)
    {
        if (id != _lastId + 1) return false;
        _lastId = id;
        return true;
    }

    private bool TryReadInt(out int value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(_bytes.Slice(_at));
        _at += 4;
        return true;
    }

    private bool TakeByte(byte expected)
    {
        if (Remaining < 1 || _bytes[_at] != expected) return false;
        _at++;
        return true;
    }

    private bool Take(ReadOnlySpan<byte> expected)
    {
        if (!_bytes.Slice(_at).StartsWith(expected)) return false;
        _at += expected.Length;
        return true;
    }

    private readonly int Remaining => _bytes.Length - _at;

    /// <summary>The stream header (root 1, version 1.0) and the app library, as the writer puts them first.</summary>
    private static byte[] BuildHead() => Build(w =>
    {
        w.Write((byte)RecordType.SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write((byte)RecordType.BinaryLibrary);
        w.Write(Library);
        w.Write(AppLibrary);
    });

    private static byte[] BuildItemArrayHead() => Build(w =>
    {
        w.Write((byte)BinaryType.Class);
        w.Write("VersionItem");
        w.Write(Library);
    });

    /// <summary>A class record's bytes without its id: the record type first, then the name, members and types.</summary>
    private static byte[] Describe(RecordType type, string name, string[] members, BinaryType[] types, Action<BinaryWriter> typeInfo) => Build(w =>
    {
        w.Write((byte)type);
        w.Write(name);
        w.Write(members.Length);
        foreach (var m in members) w.Write(m);
        foreach (var t in types) w.Write((byte)t);
        typeInfo(w);
    });

    private static byte[] Build(Action<BinaryWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true)) write(w);
        return buffer.ToArray();
    }
}
