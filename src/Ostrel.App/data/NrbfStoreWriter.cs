/*
 * Turns a store snapshot, or a build number, into a single NRBF stream: header, root record, end
 * marker. The static Write methods each create their own writer, so object ids and class
 * descriptions last for one stream only. From the root down, a method writes its record's member
 * values first and then the objects they point at, passing along the ids already written as
 * references. Nothing is patched afterwards, so the order of the writes is the format itself.
 */
using System.Text;
using static Ostrel.App.Data.StoreFileFormat;

namespace Ostrel.App.Data;

/// <summary>
/// Writes the store's graphs as MS-NRBF. Each class is described once (members with their types) and later
/// objects of it refer to that description. Members refer to their objects, which follow right after, depth first;
/// the elements of the item arrays are written in place.
/// The store is written from one snapshot of its tables, so other threads may change them meanwhile. A text with
/// half a surrogate pair is written with the replacement character, as the .NET binary formatter writes it.
/// </summary>
public sealed class NrbfStoreWriter
{
    /// <summary>
    /// Ids 1 and 2 are taken by the root and the library, and _nextId starts at 3, so no later
    /// object can collide with them.
    /// </summary>
    private const int LibraryId = 2;
    private const int RootId = 1;

    private readonly BinaryWriter _w;
    private int _nextId = LibraryId + 1;
    /// <summary>
    /// Each holds the id of the first object of its class in this stream, the one whose record
    /// carried the description. 0 means not described yet, which is unambiguous because ids start
    /// at 1.
    /// </summary>
    private int _tableMeta, _stringListMeta, _itemListMeta, _itemMeta;

    /// <summary>
    /// BinaryWriter prefixes a string with its UTF-8 byte length in 7-bit groups, the string form
    /// NRBF expects. The stream stays the caller's: End flushes it but does not close it.
    /// </summary>
    private NrbfStoreWriter(Stream stream) => _w = new BinaryWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false), leaveOpen: true);

    /// <summary>Writes one stream whose root is the record.</summary>
    public static void Write(Stream stream, Persistance persistance) => Write(stream, StoreSnapshot.Of(persistance));

    /// <summary>Writes one stream whose root is the record as the snapshot shows it.</summary>
    internal static void Write(Stream stream, StoreSnapshot persistance)
    {
        var writer = new NrbfStoreWriter(stream);
        writer.WriteHeader();
        writer.WritePersistance(persistance);
        writer.End();
    }

    /// <summary>Writes one stream whose root is the record (build_info.dat).</summary>
    public static void Write(Stream stream, BuildInfo buildInfo)
    {
        var writer = new NrbfStoreWriter(stream);
        writer.WriteHeader();
        var w = writer._w;
        writer.BeginClass(RecordType.ClassWithMembersAndTypes, RootId, "BuildInfo", ["build_number"]);
        // The member's type goes before its value: the kind, then which primitive, then the
        // library that owns the class.
        w.Write((byte)BinaryType.Primitive);
        w.Write((byte)PrimitiveType.Int32);
        w.Write(LibraryId);
        w.Write(buildInfo.build_number);
        writer.End();
    }

    public static byte[] ToBytes(Persistance persistance)
    {
        using var buffer = new MemoryStream();
        Write(buffer, persistance);
        return buffer.ToArray();
    }

    private void WriteHeader()
    {
        _w.Write((byte)RecordType.SerializedStreamHeader);
        // Names the object a decoder returns as the root, so the root class must be written under
        // this same id.
        _w.Write(RootId);
        _w.Write(-1); // header id
        _w.Write(1);  // major version
        _w.Write(0);  // minor version
        _w.Write((byte)RecordType.BinaryLibrary);
        _w.Write(LibraryId);
        _w.Write(AppLibrary);
    }

    private void End()
    {
        // A decoder reads records until this marker; without it the stream counts as cut short.
        _w.Write((byte)RecordType.MessageEnd);
        _w.Flush();
    }

    private void WritePersistance(StoreSnapshot p)
    {
        BeginClass(RecordType.ClassWithMembersAndTypes, RootId, "Persistance", ["manifest_raw", "user_data_raw", "local_files", "local_data"]);
        // One kind per member in the order of the names, then the extra details for only those
        // kinds that need them: strings need none, classes a name and a library id.
        _w.Write((byte)BinaryType.String);
        _w.Write((byte)BinaryType.String);
        _w.Write((byte)BinaryType.Class);
        _w.Write((byte)BinaryType.Class);
        _w.Write("LocalFiles");
        _w.Write(LibraryId);
        _w.Write("LocalData");
        _w.Write(LibraryId);
        // This third library id belongs to Persistance itself; the two before it qualify the
        // member classes.
        _w.Write(LibraryId);

        WriteString(p.ManifestRaw);
        WriteString(p.UserDataRaw);
        // Both references must be out before either object starts, as a record's member values are
        // contiguous. With both texts present they take ids 3 and 4, local_files 5 and local_data
        // 6; a null text uses no id.
        int files = Reference(p.HasLocalFiles);
        int data = Reference(p.HasLocalData);
        if (files != 0) WriteLocalFiles(files, p);
        if (data != 0) WriteLocalData(data, p);
    }

    private void WriteLocalFiles(int id, StoreSnapshot f)
    {
        BeginClass(RecordType.ClassWithMembersAndTypes, id, "LocalFiles", ["packages", "experiences", "dependencies"]);
        for (int i = 0; i < 3; i++) _w.Write((byte)BinaryType.Class);
        for (int i = 0; i < 3; i++)
        {
            _w.Write("VersionDictionary");
            _w.Write(LibraryId);
        }
        _w.Write(LibraryId);
        int packages = Reference(f.Packages is not null);
        int experiences = Reference(f.Experiences is not null);
        int dependencies = Reference(f.Dependencies is not null);
        // A table that is null has id 0 and its null member is already written, so WriteTable adds
        // nothing for it.
        WriteTable(packages, f.Packages);
        WriteTable(experiences, f.Experiences);
        WriteTable(dependencies, f.Dependencies);
    }

    private void WriteLocalData(int id, StoreSnapshot d)
    {
        BeginClass(RecordType.ClassWithMembersAndTypes, id, "LocalData", ["show_finite_count"]);
        _w.Write((byte)BinaryType.Class);
        _w.Write("VersionDictionary");
        _w.Write(LibraryId);
        _w.Write(LibraryId);
        int table = Reference(d.ShowFiniteCount is not null);
        WriteTable(table, d.ShowFiniteCount);
    }

    private void WriteTable(int id, TableSnapshot? snapshot)
    {
        if (snapshot is not { } table) return;
        if (_tableMeta != 0)
        {
            WriteClassWithId(id, _tableMeta);
        }
        else
        {
            // Set once per stream: tables written later, including the one under LocalData, cite
            // this id instead of repeating names and types.
            _tableMeta = id;
            BeginClass(RecordType.ClassWithMembersAndTypes, id, "VersionDictionary", ["_keys", "_items"]);
            _w.Write((byte)BinaryType.SystemClass);
            _w.Write((byte)BinaryType.SystemClass);
            // A system class is given by name alone, so the only library id here is the one
            // closing the record.
            _w.Write(ListOfString);
            _w.Write(ListOfVersionItem);
            _w.Write(LibraryId);
        }

        var keys = table.Keys;
        var items = table.Items;
        // The key count sizes both lists, which keeps them equal as the reader demands; items must
        // hold at least that many entries.
        int count = keys.Length;
        int keyList = NextId();
        int itemList = NextId();
        WriteReference(keyList);
        WriteReference(itemList);
        WriteStringList(keyList, keys, count);
        WriteItemList(itemList, items, count);
    }

    private void WriteStringList(int id, string[] keys, int count)
    {
        if (_stringListMeta != 0)
        {
            WriteClassWithId(id, _stringListMeta);
        }
        else
        {
            _stringListMeta = id;
            BeginListClass(id, ListOfString);
            // The string array kind needs no detail, so only the two Int32 codes follow the kinds.
            // A system class record ends without a library id.
            _w.Write((byte)BinaryType.StringArray);
            _w.Write((byte)BinaryType.Primitive);
            _w.Write((byte)BinaryType.Primitive);
            _w.Write((byte)PrimitiveType.Int32);
            _w.Write((byte)PrimitiveType.Int32);
        }
        int array = NextId();
        WriteReference(array);
        _w.Write(count); // _size
        _w.Write(0);     // _version

        _w.Write((byte)RecordType.ArraySingleString);
        _w.Write(array);
        _w.Write(count);
        for (int i = 0; i < count; i++) WriteString(keys[i]);
    }

    private void WriteItemList(int id, TableSnapshot.Entry[] items, int count)
    {
        if (_itemListMeta != 0)
        {
            WriteClassWithId(id, _itemListMeta);
        }
        else
        {
            _itemListMeta = id;
            BeginListClass(id, ListOfVersionItem);
            _w.Write((byte)BinaryType.Class);
            _w.Write((byte)BinaryType.Primitive);
            _w.Write((byte)BinaryType.Primitive);
            _w.Write("VersionItem[]");
            // Qualifies the VersionItem[] member type, not the list, which is a system class.
            _w.Write(LibraryId);
            _w.Write((byte)PrimitiveType.Int32);
            _w.Write((byte)PrimitiveType.Int32);
        }
        int array = NextId();
        WriteReference(array);
        _w.Write(count); // _size
        _w.Write(0);     // _version

        _w.Write((byte)RecordType.BinaryArray);
        _w.Write(array);
        _w.Write((byte)0); // single-dimensional
        _w.Write(1);       // rank
        _w.Write(count);
        _w.Write((byte)BinaryType.Class);
        _w.Write("VersionItem");
        _w.Write(LibraryId);
        // The item records sit in the array itself, where a reader finds them without resolving a reference each.
        for (int i = 0; i < count; i++)
        {
            // An absent entry still fills its slot, so the array keeps exactly count elements. It
            // takes no id, and the class description waits for the first present item.
            if (!items[i].Present) WriteNull();
            else WriteItem(NextId(), items[i]);
        }
    }

    private void WriteItem(int id, TableSnapshot.Entry item)
    {
        if (_itemMeta != 0)
        {
            WriteClassWithId(id, _itemMeta);
        }
        else
        {
            _itemMeta = id;
            BeginClass(RecordType.ClassWithMembersAndTypes, id, "VersionItem", ["dirty_bit", "version", "size"]);
            for (int i = 0; i < 3; i++) _w.Write((byte)BinaryType.Primitive);
            _w.Write((byte)PrimitiveType.Boolean);
            _w.Write((byte)PrimitiveType.Single);
            _w.Write((byte)PrimitiveType.Single);
            _w.Write(LibraryId);
        }
        // Values must follow the order of the member names above: 1 + 4 + 4 bytes. With the 9
        // bytes of WriteClassWithId, each item after the first takes 18.
        _w.Write(item.DirtyBit);
        _w.Write(item.Version);
        _w.Write(item.Size);
    }

    /// <summary>A member pointing at an object written after the current record; 0 (and a null member) for none.</summary>
    private int Reference(bool present)
    {
        if (!present)
        {
            WriteNull();
            return 0;
        }
        int id = NextId();
        WriteReference(id);
        return id;
    }

    private void WriteReference(int id)
    {
        _w.Write((byte)RecordType.MemberReference);
        _w.Write(id);
    }

    private void BeginListClass(int id, string typeName) =>
        BeginClass(RecordType.SystemClassWithMembersAndTypes, id, typeName, ["_items", "_size", "_version"]);

    /// <summary>Record type, object id, class name and member names; the member types follow.</summary>
    private void BeginClass(RecordType type, int id, string name, string[] members)
    {
        _w.Write((byte)type);
        _w.Write(id);
        _w.Write(name);
        _w.Write(members.Length);
        foreach (var m in members) _w.Write(m);
    }

    /// <summary>
    /// Stands in for a full description: the values follow at once, laid out as in the object
    /// metadataId, which must already be in the stream.
    /// </summary>
    private void WriteClassWithId(int id, int metadataId)
    {
        _w.Write((byte)RecordType.ClassWithId);
        _w.Write(id);
        _w.Write(metadataId);
    }

    private void WriteString(string? value)
    {
        if (value is null)
        {
            WriteNull();
            return;
        }
        _w.Write((byte)RecordType.BinaryObjectString);
        // Strings are objects too and use up an id each; equal texts are written again rather than
        // referenced.
        _w.Write(NextId());
        _w.Write(value);
    }

    private void WriteNull() => _w.Write((byte)RecordType.ObjectNull);

    private int NextId() => _nextId++;
}
