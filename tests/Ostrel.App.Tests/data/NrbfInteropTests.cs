/*
 * Checks the store's NRBF reader and writer against BinaryFormatter and NrbfDecoder, so that a
 * mistake shared by the store's own two halves can't pass unnoticed. In one direction, graphs of
 * the Mirror types are serialized by BinaryFormatter and loaded by NrbfStoreReader; in the other,
 * output of NrbfStoreWriter is read back by the peers. StoreNameBinder supplies the type and
 * library names that let both sides meet in one stream. Most comparisons go through
 * StoreGraphs.Describe, which turns mirror and store graphs alike into text.
 */
#pragma warning disable SYSLIB0011 // the peer is the obsolete formatter on purpose
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using Ostrel.App.Data;
using M = Ostrel.App.Tests.Data.Mirror;

namespace Ostrel.App.Tests.Data;

/// <summary>The store file against two independent peers: BinaryFormatter and the framework's NRBF decoder.</summary>
public class NrbfInteropTests
{
    /// <summary>
    /// A constant, because attribute arguments such as those of InlineData must be known at compile
    /// time.
    /// </summary>
    private const string OurLibrary = StoreFileFormat.AppLibrary;

    [Theory]
    [InlineData(OurLibrary)]
    [InlineData("Some.Other.App, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Ostrel.App.Tests, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null")]
    public void Reader_LoadsBinaryFormatterStream_UnderAnyAppLibrary(string appLibrary)
    {
        var graph = StoreGraphs.Sample();
        var bytes = Serialize(graph, appLibrary);

        var read = NrbfStoreReader.ReadPersistance(bytes);

        Assert.Equal(StoreGraphs.Describe(graph), StoreGraphs.Describe(read));
        // Confirms that the stream really carries the library name under test; without this, a
        // binder that ignored its argument would let the three cases pass as one.
        Assert.Equal(appLibrary, NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).TypeName.AssemblyName!.FullName);
    }

    /// <summary>BinaryFormatter always records the lists as mscorlib system classes; other writers may name a library.</summary>
    [Theory]
    [InlineData(null, M.StoreNameBinder.MscorlibName)]
    [InlineData(M.StoreNameBinder.MscorlibName, M.StoreNameBinder.MscorlibName)]
    [InlineData(M.StoreNameBinder.CoreLibName, M.StoreNameBinder.CoreLibName)]
    [InlineData(M.StoreNameBinder.CoreLibName, M.StoreNameBinder.MscorlibName)]
    public void Reader_AcceptsListsUnderEitherStandardLibrary(string? listLibrary, string stringLibrary)
    {
        // The id the list records use to point at their library record; it must differ from the
        // other ids in the stream.
        const int SystemLib = 20;
        var b = new RawNrbf().Header().Library();
        if (listLibrary is not null) b.Library(SystemLib, listLibrary);
        // With no library the lists are written as system classes, which carry no library id.
        // Otherwise both lists name library 20, whose text may differ from the one inside the type
        // name, as in the last case.
        int? lib = listLibrary is null ? null : SystemLib;
        // Both lists have size 1 and version 3 over arrays of length 2, so the trailing nulls are
        // spare capacity. The item type names yet another app library, which the reader must
        // accept as well.
        var bytes = b.Persistance().Null().Null().Ref(3).Null()
            .LocalFiles(3).Ref(4).Null().Null()
            .VersionDictionary(4).Ref(5).Ref(6)
            .StringList(5, $"System.Collections.Generic.List`1[[System.String, {stringLibrary}]]", lib).Ref(7).Int(1).Int(3)
            .ItemList(6, $"System.Collections.Generic.List`1[[VersionItem, Any.App, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null]]", lib).Ref(8).Int(1).Int(3)
            .StringArray(7, 2).Str(9, "city").Null()
            .ItemArray(8, 2).Ref(10).Null()
            .Item(10, dirty: false, version: 3f, size: 12.5f)
            .End().Bytes;

        var read = NrbfStoreReader.ReadPersistance(bytes);

        Assert.Equal("city - 3 (12.5)MiB [CLEAN]\n", read.local_files.packages.ToString());
    }

    /// <summary>
    /// Each row holds a function that builds the graph, the object BinaryFormatter will write, and
    /// the text expected after loading. Null tables and a null local_files come out as empty
    /// tables, while a null local_data stays visible as "&lt;null&gt;".
    /// </summary>
    public static TheoryData<string, Func<M.Persistance>, string> Variants => new()
    {
        {
            "null texts and null tables",
            () => new M.Persistance { local_files = new M.LocalFiles { packages = null, experiences = new M.VersionDictionary { _keys = null, _items = null } } },
            "manifest=<null>\nuser=<null>\npackages:\nexperiences:\ndependencies:\nshow_finite_count:\n"
        },
        {
            "null local_files and local_data",
            () => new M.Persistance { manifest_raw = "{}", user_data_raw = "{}", local_files = null, local_data = null },
            "manifest={}\nuser={}\npackages:\nexperiences:\ndependencies:\nlocal_data=<null>\n"
        },
        {
            "spare capacity in the lists",
            () =>
            {
                // A capacity of 64 puts a 64-slot array in the stream with one slot in use, so the
                // reader must go by the list's size and not by the array's length.
                var p = new M.Persistance();
                p.local_files!.packages = new M.VersionDictionary { _keys = new List<string>(64), _items = new List<M.VersionItem>(64) }.Add("a", 1f, 2f);
                return p;
            },
            "manifest=<null>\nuser=<null>\npackages: a=1/2/clean\nexperiences:\ndependencies:\nshow_finite_count:\n"
        },
        {
            "a shared item object",
            () =>
            {
                // Both entries hold the same object, which the formatter writes once and then
                // refers to. The reader has to resolve both references, giving a and b the same
                // values.
                var p = new M.Persistance();
                var t = p.local_files!.packages!.Add("a", 1f, 2f);
                t._keys!.Add("b");
                t._items!.Add(t._items[0]);
                return p;
            },
            "manifest=<null>\nuser=<null>\npackages: a=1/2/clean b=1/2/clean\nexperiences:\ndependencies:\nshow_finite_count:\n"
        },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Reader_LoadsBinaryFormatterVariant(string variant, Func<M.Persistance> graph, string expected)
    {
        var read = NrbfStoreReader.ReadPersistance(Serialize(graph(), OurLibrary));

        // Assert.True is used so that a failure names the variant.
        Assert.True(expected == StoreGraphs.Describe(read), variant);
    }

    [Fact]
    public void Reader_LoadsBinaryFormatterStream_OfRecordWithoutLocalData()
    {
        // The root has no local_data member at all, unlike the variant above where the member is
        // present and null. The stream must still load, and after ReInitialize local_data must
        // exist with an empty show_finite_count.
        var old = new M.PersistanceWithoutLocalData { manifest_raw = "{\"a\":1}" };
        old.local_files.packages!.Add("city", 2f, 1f);

        var read = NrbfStoreReader.ReadPersistance(Serialize(old, OurLibrary));
        read.ReInitialize();

        Assert.Equal("{\"a\":1}", read.manifest_raw);
        Assert.Equal(2f, read.local_files.packages["city"]);
        Assert.NotNull(read.local_data);
        Assert.Equal(0, read.local_data!.show_finite_count.Count);
    }

    [Fact]
    public void Writer_Stream_DeserializesWithBinaryFormatter_ToSameValues()
    {
        // ToStore turns the mirror sample into store types for the writer, and the binder maps the
        // names in the stream back to mirror types. Values are compared, not bytes.
        var graph = StoreGraphs.ToStore(StoreGraphs.Sample());
        var bytes = NrbfStoreWriter.ToBytes(graph);

        var formatter = new BinaryFormatter { Binder = new M.StoreNameBinder(OurLibrary) };
        var back = (M.Persistance)formatter.Deserialize(new MemoryStream(bytes));

        Assert.Equal(StoreGraphs.Describe(graph), StoreGraphs.Describe(back));
    }

    [Fact]
    public void Writer_Stream_DecodesWithNrbfDecoder_AsTheDocumentedGraph()
    {
        var graph = StoreGraphs.ToStore(StoreGraphs.Sample());
        // Clears one text so that the decoder also meets a null string member.
        graph.manifest_raw = null;

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfStoreWriter.ToBytes(graph)));

        Assert.Equal("Persistance", root.TypeName.FullName);
        Assert.Equal(OurLibrary, root.TypeName.AssemblyName!.FullName);
        // Sequence equality makes the order of the members part of the check, here and for the
        // nested records.
        Assert.Equal(["manifest_raw", "user_data_raw", "local_files", "local_data"], root.MemberNames);
        Assert.Null(root.GetString("manifest_raw"));
        var files = root.GetClassRecord("local_files")!;
        Assert.Equal(["packages", "experiences", "dependencies"], files.MemberNames);
        var packages = files.GetClassRecord("packages")!;
        Assert.Equal(["_keys", "_items"], packages.MemberNames);

        var keys = packages.GetClassRecord("_keys")!;
        Assert.Equal(StoreFileFormat.ListOfString, keys.TypeName.FullName);
        Assert.Equal("mscorlib", keys.TypeName.AssemblyName!.Name);
        Assert.Equal(["_items", "_size", "_version"], keys.MemberNames);
        Assert.Equal(2, keys.GetInt32("_size"));
        // The array holds just the two keys: the writer leaves no spare capacity.
        Assert.Equal(new string?[] { "city", "harbour" }, ((SZArrayRecord<string>)keys.GetArrayRecord("_items")!).GetArray());

        var items = packages.GetClassRecord("_items")!;
        // The library of the element type is part of the list's type name, so it has to match the
        // root's library in full.
        Assert.Equal("System.Collections.Generic.List`1[[VersionItem, " + OurLibrary + "]]", items.TypeName.FullName);
        // Index 1 belongs to "harbour" because keys and items pair up by position.
        var harbour = (ClassRecord)((SZArrayRecord<SerializationRecord>)items.GetArrayRecord("_items")!).GetArray()[1]!;
        Assert.Equal("VersionItem", harbour.TypeName.FullName);
        Assert.Equal(["dirty_bit", "version", "size"], harbour.MemberNames);
        // 1.5 and 0.25 have exact binary forms, so they can be compared without a tolerance.
        Assert.Equal((true, 1.5f, 0.25f), (harbour.GetBoolean("dirty_bit"), harbour.GetSingle("version"), harbour.GetSingle("size")));
    }

    /// <summary>Test data cannot carry half a surrogate pair through discovery: "{D800}" stands for one.</summary>
    internal static string WithLoneSurrogates(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, "\\{(D[89A-F][0-9A-F]{2})\\}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    [Theory]
    [InlineData("a key", "broken{D800}", "{}")]
    [InlineData("a key ending in half a pair", "exp_{D83D}", "{}")]
    [InlineData("a stored text", "city", "{\"a\":\"{DC00}x\"}")]
    public void Writer_TextWithLoneSurrogate_IsWrittenAsBinaryFormatterWritesIt(string what, string key, string manifest)
    {
        var mirror = new M.Persistance { manifest_raw = WithLoneSurrogates(manifest) };
        mirror.local_files!.packages!.Add(WithLoneSurrogates(key), 1f, 2f);

        var ours = NrbfStoreWriter.ToBytes(StoreGraphs.ToStore(mirror));

        var formatter = new BinaryFormatter { Binder = new M.StoreNameBinder(OurLibrary) };
        var theirs = (M.Persistance)formatter.Deserialize(new MemoryStream(Serialize(mirror, OurLibrary)));
        var back = (M.Persistance)formatter.Deserialize(new MemoryStream(ours));
        // The formatter reads both streams, so any difference must come from the writers. The next
        // check makes sure a replacement did take place, and the last one that the store's own
        // reader sees the same text.
        Assert.True(StoreGraphs.Describe(theirs) == StoreGraphs.Describe(back), what);
        Assert.Contains('\ufffd', StoreGraphs.Describe(back));
        Assert.Equal(StoreGraphs.Describe(theirs), StoreGraphs.Describe(NrbfStoreReader.ReadPersistance(ours)));
    }

    [Fact]
    public void Writer_RoundTripsThroughOwnReader()
    {
        var graph = StoreGraphs.ToStore(StoreGraphs.Sample());

        // Shows only that writer and reader agree with each other; whether the bytes follow the
        // format is for the peer tests to tell.
        var back = NrbfStoreReader.ReadPersistance(NrbfStoreWriter.ToBytes(graph));

        Assert.Equal(StoreGraphs.Describe(graph), StoreGraphs.Describe(back));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(112)]
    [InlineData(int.MinValue)]
    public void BuildInfo_BothWays_WithBinaryFormatter(int buildNumber)
    {
        var ours = new MemoryStream();
        NrbfStoreWriter.Write(ours, new BuildInfo { build_number = buildNumber });
        // Deserialize starts at the current position, which is the end after writing. Setting it
        // also requires that Write left the stream open.
        ours.Position = 0;
        var formatter = new BinaryFormatter { Binder = new M.StoreNameBinder(OurLibrary) };
        Assert.Equal(buildNumber, ((M.BuildInfo)formatter.Deserialize(ours)).build_number);

        // The other direction uses an unrelated library name, so the reader has to know the root
        // by its class name.
        var theirs = Serialize(new M.BuildInfo { build_number = buildNumber }, "Any.Library, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        Assert.Equal(buildNumber, NrbfStoreReader.ReadBuildInfo(new MemoryStream(theirs))!.build_number);
    }

    [Fact]
    public void ReadBuildInfo_OfAnotherRootClass_IsNull()
    {
        // The same kind of root makes ReadPersistance throw, but ReadBuildInfo answers null, so
        // callers must handle both outcomes.
        var stream = new MemoryStream(Serialize(new M.Stranger { manifest_raw = "x" }, OurLibrary));

        Assert.Null(NrbfStoreReader.ReadBuildInfo(stream));
    }

    /// <summary>
    /// Writes any graph with BinaryFormatter, with the binder putting appLibrary and systemLibrary
    /// in the stream in place of the real assembly names. NrbfHostileInputTests also uses it for
    /// its wrong roots, among them a plain string and a list.
    /// </summary>
    internal static byte[] Serialize(object graph, string appLibrary, string systemLibrary = M.StoreNameBinder.MscorlibName)
    {
        var stream = new MemoryStream();
        new BinaryFormatter { Binder = new M.StoreNameBinder(appLibrary, systemLibrary) }.Serialize(stream, graph);
        return stream.ToArray();
    }
}
