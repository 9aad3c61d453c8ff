/*
 * Holds the direct reader, NrbfStoreShapeReader.TryRead, to the answers of
 * NrbfStoreReader.ReadThroughDecoder, and checks that NrbfStoreReader.ReadPersistance gives those
 * answers too. A null from TryRead means the file was not taken. The files are graphs put through
 * NrbfStoreWriter or records laid down by hand with RawNrbf, and many are then patched, cut or
 * mutated. Exact turns a read into a string, and Outcome does so for reads that may throw, so two
 * reads are compared as two strings. Hand-built cases vary Packages, whose bytes one test pins to
 * the writer's output, so the two must change together.
 */
using System.Text;
using Ostrel.App.Data;
using static Ostrel.App.Data.StoreFileFormat;

namespace Ostrel.App.Tests.Data;

/// <summary>
/// The direct reader of the writer's own layout: it reads every file the writer writes, exactly as the general
/// decoder reads it, and never accepts a file the decoder would refuse or read differently. Files it does not
/// take go to the decoder, so the store's answer for them is the decoder's.
/// </summary>
public class NrbfShapeReaderTests
{
    /// <summary>
    /// Bounds what TryRead and ReadPersistance may allocate together on one hostile file: 32 MiB,
    /// plus 24 bytes for each byte of the file. It is much looser than the direct reader's own
    /// budget because the decoder's work falls under it.
    /// </summary>
    private const long AllocationBudget = 32L * 1024 * 1024;
    private const long AllocationPerByte = 24;

    /// <summary>The direct reader takes memory for what it has read (texts, list slots), never for what a length claims.</summary>
    private const long DirectBudget = 64 * 1024, DirectPerByte = 32;

    /// <summary>
    /// Each row holds a function rather than a graph, so the graph is built inside the test that
    /// writes it and no row shares a mutable Persistance with another.
    /// </summary>
    public static TheoryData<string, Func<Persistance>> Written => new()
    {
        { "a bit of everything", () => StoreGraphs.ToStore(StoreGraphs.Sample()) },
        { "a fresh store", () => new Persistance() },
        { "texts only, no local_data", () => new Persistance { manifest_raw = "{}", user_data_raw = "{\"a\":\"ü\"}", local_data = null } },
        { "no local_files", () => new Persistance { local_files = null! } },
        { "a null table between two full ones", () =>
            {
                // Exact reads the keys and items of all three tables without a null check, so a
                // table written as null has to come back from both readers as an object for this
                // row to pass.
                var p = StoreGraphs.ToStore(StoreGraphs.Sample());
                p.local_files.experiences = null!;
                return p;
            }
        },
        { "an empty key and an empty text", () =>
            {
                var p = new Persistance { manifest_raw = "" };
                p.local_files.dependencies.Add("", 1f, 2f);
                return p;
            }
        },
        { "keys that differ only in case or in how é is composed, and one key in two tables", () =>
            {
                // A key that comes twice in one table is refused, so these rows pin what counts as
                // the same key: equal code units. The two spellings of café look alike but have 4
                // and 5 code units and must stay two keys. The second "city" is in another table,
                // so duplicates have to be looked for table by table.
                var p = new Persistance();
                p.local_files.packages.Add("city", 1f, 1f);
                p.local_files.packages.Add("City", 2f, 2f);
                p.local_files.packages.Add("caf\u00E9", 3f, 3f);
                p.local_files.packages.Add("cafe\u0301", 4f, 4f);
                p.local_files.experiences.Add("city", 5f, 5f);
                return p;
            }
        },
        { "values at the edges of a float", () =>
            {
                var p = new Persistance();
                // Comparing as floats would hide a change here, since NaN differs from itself and
                // -0f equals 0f. Exact compares bits instead: 7FC01234 must keep its low digits,
                // and the zeros must come back as 80000000 and 00000000.
                p.local_files.packages.Add("nan", float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234));
                p.local_files.packages.Add("zeros", -0f, 0f);
                p.local_files.packages.Add("far", float.NegativeInfinity, float.Epsilon);
                return p;
            }
        },
        { "half a surrogate pair, written as the replacement character", () =>
            {
                // The text that comes back is not the text put in, because the writer replaces the
                // lone half. The test still holds, as it compares the two readers with each other
                // and not with the graph.
                var p = new Persistance { manifest_raw = NrbfInteropTests.WithLoneSurrogates("{\"a\":\"{DC00}\"}") };
                p.local_files.packages.Add(NrbfInteropTests.WithLoneSurrogates("exp_{D83D}"), 1f, 2f);
                return p;
            }
        },
        { "10,000 entries, keys over 127 bytes", () =>
            {
                var p = new Persistance();
                // These keys are 131 to 134 bytes long, so their length prefix takes two bytes:
                // 131 is written as 0x83 0x01. The versions and sizes are whole and half numbers
                // that a float holds exactly.
                for (int i = 0; i < 10_000; i++) p.local_files.packages.Add(new string('k', 130) + i, i, i * 0.5f);
                p.local_files.packages.SetDirtyBit("k", true);
                return p;
            }
        },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void WriterFile_IsReadDirectly_AsTheDecoderReadsIt(string what, Func<Persistance> graph)
    {
        var bytes = NrbfStoreWriter.ToBytes(graph());

        // Calls the direct reader itself, since ReadPersistance would fall back to the decoder and
        // hide that a file of the writer's was not taken.
        var direct = NrbfStoreShapeReader.TryRead(bytes);

        Assert.True(direct is not null, $"{what}: not read directly");
        Assert.Equal(Exact(NrbfStoreReader.ReadThroughDecoder(new MemoryStream(bytes))), Exact(direct!));
    }

    /// <summary>
    /// Ties the hand-built bytes to the real writer. The cases in Hostile are small changes to this
    /// layout, so they only show something while the unchanged file is both what the writer writes
    /// and accepted by the direct reader. If the writer's layout changes, bring RawNrbf.WriterHead,
    /// Keys and Items into line before trusting the other tests.
    /// </summary>
    [Fact]
    public void HandBuiltWriterLayout_IsWhatTheWriterWrites()
    {
        // The null local_data, and the two null tables below, match the null records that
        // RawNrbf.WriterHead writes in those places.
        var p = new Persistance { local_data = null };
        p.local_files.experiences = null!;
        p.local_files.dependencies = null!;
        p.local_files.packages.Add("city", 3f, 12.5f);
        p.local_files.packages.Add("harbour", 1.5f, 0.25f);
        p.local_files.packages.SetDirtyBit("harbour", true);

        Assert.Equal(Packages(), NrbfStoreWriter.ToBytes(p));
        Assert.NotNull(NrbfStoreShapeReader.TryRead(Packages()));
    }

    // The writer's layout of one packages table: root 1, library 2, LocalFiles 3, table 4, key list 5, item list 6,
    // key array 7 with keys 8 and 9, item array 10 with items 11 and 12.
    private static RawNrbf Keys(RawNrbf b) => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "harbour");

    /// <summary>
    /// The leading 2 and 0 are the size and version of list 6, whose array reference PackagesRaw
    /// has already written. The first item carries the full class description, and the second names
    /// it by id 11 and gives only its values, so item 11 has to come first.
    /// </summary>
    private static RawNrbf Items(RawNrbf b) =>
        b.Int(2).Int(0).ItemArray(10, 2).Item(11, dirty: false, version: 3f, size: 12.5f).ClassWithId(12, 11).Values(true, 1.5f, 0.25f);

    /// <summary>The writer's layout of one packages table, with its keys and items parts as given.</summary>
    private static RawNrbf PackagesRaw(Func<RawNrbf, RawNrbf>? keys = null, Func<RawNrbf, RawNrbf>? items = null, bool end = true)
    {
        // The order is fixed by the layout: the head stops inside list 5, right after its array
        // reference, so the keys part must supply that list's size, version and array before list
        // 6 can start. A replacement part therefore has to write its own size and version too.
        var b = (items ?? Items)((keys ?? Keys)(RawNrbf.WriterHead()).ItemList(6).Ref(10));
        return end ? b.End() : b;
    }

    private static byte[] Packages(Func<RawNrbf, RawNrbf>? keys = null, Func<RawNrbf, RawNrbf>? items = null, bool end = true) =>
        PackagesRaw(keys, items, end).Bytes;

    /// <summary>
    /// Has the form of ListOfString with another element type, so a case can swap the class name of
    /// the key list and leave the rest of the record as it is.
    /// </summary>
    private static readonly string ListOfObject =
        "System.Collections.Generic.List`1[[System.Object, " + CoreLibrary + "]]";

    /// <summary>Files that are not the writer's, each with whether the decoder path reads it (true) or refuses it.</summary>
    public static TheoryData<string, byte[], bool> Hostile()
    {
        // The cases below share this array. Patch, Rename and the spreads build new arrays, so no
        // case changes it for the next.
        var p = Packages();
        // The last member name of an item, then three bytes marking the members as primitives,
        // then their types: 1 for Boolean and 11 twice for Single. Starting the run at the name
        // makes it match the item's class record and not some other run of small numbers.
        byte[] itemTypes = [.. Prefixed("size"), 0, 0, 0, 1, 11, 11];
        // The 6 marks a string array as the list's first member, which only the key list has; the
        // item list has a class type there. The two 8s are the Int32 types of _size and _version.
        byte[] listTypes = [.. Prefixed("_version"), 6, 0, 0, 8, 8];
        // In Rename, nth skips the places where a name is only mentioned. LocalFiles is first
        // named as a member type of the root, so 1 is its own record; VersionDictionary is the
        // type of three members, so its own record is 3. Raw key lengths hold seven bits a byte,
        // lowest first: 80 80 80 80 04 is 4 shifted left by 28, or 1 GiB, and FF FF FF FF 07 is
        // int.MaxValue. A case marked true must still be declined by the direct reader, however
        // sound its content.
        return new TheoryData<string, byte[], bool>
        {
            // Cut or damaged.
            { "cut inside an item", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Raw(1), end: false), false },
            { "no end record", Packages(end: false), false },
            { "an unknown record type where an item belongs", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).Raw(0x30)), false },
            { "a key that is not UTF-8", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 2, 0xC3, 0x28).Str(9, "harbour")), false },
            { "a key's length in six bytes", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 0x84, 0x80, 0x80, 0x80, 0x80, 0x00, 0x61, 0x62, 0x63, 0x64).Str(9, "harbour")), false },

            // Lengths and counts far past the bytes, or past the limits.
            { "a key's length past the end", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'a')), false },
            { "the manifest's length at 1 GiB", new RawNrbf().Header().Library().Persistance().StrRaw(3, 0x80, 0x80, 0x80, 0x80, 0x04, (byte)'{').Null().Null().Null().End().Bytes, false },
            { "key array longer than the file", Packages(keys: b => b.Int(int.MaxValue).Int(0).StringArray(7, int.MaxValue).Str(8, "city").Str(9, "harbour")), false },
            { "item array longer than the file", Packages(items: b => b.Int(1 << 20).Int(0).ItemArray(10, 1 << 20).Item(11, false, 3f, 12.5f)), false },
            { "key array at the list limit, two keys in it", Packages(keys: b => b.Int(MaxListLength).Int(0).StringArray(7, MaxListLength).Str(8, "city").Str(9, "harbour")), false },
            { "item array at the list limit, two items in it", Packages(items: b => b.Int(MaxListLength).Int(0).ItemArray(10, MaxListLength).Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Values(true, 1.5f, 0.25f)), false },
            { "key array one over the list limit", Packages(keys: b => b.Int(MaxListLength + 1).Int(0).StringArray(7, MaxListLength + 1).Str(8, "city").Str(9, "harbour")), false },
            { "item array one over the list limit", Packages(items: b => b.Int(MaxListLength + 1).Int(0).ItemArray(10, MaxListLength + 1).Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Values(true, 1.5f, 0.25f)), false },
            { "negative array length", Packages(items: b => b.Int(-1).Int(0).ItemArray(10, -1)), false },
            { "a list size of int.MinValue", Packages(keys: b => b.Int(int.MinValue).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "harbour")), false },
            { "list size above its array", Packages(keys: b => b.Int(3).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "harbour")), false },
            { "fewer items than keys", Packages(items: b => b.Int(1).Int(0).ItemArray(10, 1).Item(11, false, 3f, 12.5f)), false },
            { "a two-dimensional item array", Packages(items: b => b.Int(2).Int(0).Raw(7).Int(10).Raw(2).Int(2).Int(2).Int(1).Raw(4).Text("VersionItem").Int(RawNrbf.Lib)
                .Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Values(true, 1.5f, 0.25f)), false },

            // Wrong class names.
            { "the root named Persistence", Rename(p, "Persistance", "Persistence"), false },
            { "the root in a namespace", Rename(p, "Persistance", "Ostrel.App.Persistance"), false },
            { "LocalFiles named LocalFile", Rename(p, "LocalFiles", "LocalFile", nth: 1), false },
            { "the table named VersionDict", Rename(p, "VersionDictionary", "VersionDict", nth: 3), false },
            { "an item named VersionItems", Rename(p, "VersionItem", "VersionItems", nth: 1), false },
            { "the key list a list of objects", Rename(p, ListOfString, ListOfObject, nth: 1), false },
            { "the item list a list of strings", Rename(p, ListOfVersionItem, ListOfString, nth: 1), false },

            // Wrong member types.
            { "version an Int32", Patch(p, itemTypes, [.. Prefixed("size"), 0, 0, 0, 1, 8, 11]), false },
            { "dirty_bit a Byte", Patch(p, itemTypes, [.. Prefixed("size"), 0, 0, 0, 2, 11, 11]), false },
            { "size a Double", Patch(p, itemTypes, [.. Prefixed("size"), 0, 0, 0, 1, 11, 6]), false },
            { "a list's _size an Int64", Patch(p, listTypes, [.. Prefixed("_version"), 6, 0, 0, 9, 8]), false },
            { "the key list a string member", Patch(p, [3, 3, .. Prefixed(ListOfString)], [1, 3, .. Prefixed(ListOfString)]), false },
            { "a key that is an item", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Item(9, false, 1f, 1f)), false },
            { "an item of the key list's class", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(12, 5).Null().Int(0).Int(0)), false },

            // Broken graph: nulls, duplicates, ids.
            { "a null key", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Null()), false },
            { "a null item", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).Null()), false },
            { "the same key twice", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "city")), false },
            { "an id used twice", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(9, 11).Values(true, 1.5f, 0.25f)), false },
            { "a reference answered by another id", Packages(keys: b => b.Int(2).Int(0).StringArray(13, 2).Str(8, "city").Str(9, "harbour")), false },

            // Other layouts of a sound store, which only the decoder path reads.
            { "bytes after the end record", [.. p, 0, 1, 2], true },
            { "a second end record", [.. p, 11], true },
            { "a second store after the first", [.. p, .. p], true },
            { "another app library", Rename(p, AppLibrary, "Other.App, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"), true },
            { "the key list under System.Private.CoreLib", Rename(p, ListOfString, ListOfString.Replace("mscorlib", "System.Private.CoreLib"), nth: 1), true },
            { "manifest_raw an object member", Patch(p, [.. Prefixed("local_data"), 1, 1, 4, 4], [.. Prefixed("local_data"), 2, 1, 4, 4]), true },
            { "a list version other than 0", Packages(keys: b => b.Int(2).Int(7).StringArray(7, 2).Str(8, "city").Str(9, "harbour")), true },
            { "spare capacity in the key list", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 3).Str(8, "city").Str(9, "harbour").Null()), true },
            { "a key's length with a needless byte", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 0x84, 0x00, (byte)'c', (byte)'i', (byte)'t', (byte)'y').Str(9, "harbour")), true },
            { "a dirty bit of 2", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Raw(2).Raw(BitConverter.GetBytes(1.5f)).Raw(BitConverter.GetBytes(0.25f))), true },
            { "an id skipped", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(13, 11).Values(true, 1.5f, 0.25f)), true },
            { "every item described in full", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).Item(12, true, 1.5f, 0.25f)), true },
            { "items by reference after their array", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Ref(11).Ref(12).Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Values(true, 1.5f, 0.25f)), true },
        };
    }

    /// <summary>
    /// Checks four things for each file: the direct reader declines it, the decoder path reads or
    /// refuses it as the row says, the store gives the decoder path's answer, and neither step
    /// allocates by a claimed length rather than by the bytes present.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void FileNotInTheWriterLayout_IsNotReadDirectly_AndGetsTheDecodersAnswer(string what, byte[] bytes, bool decoderReads)
    {
        // The counter adds up everything this thread has allocated, whether or not it was
        // collected since, so a large array that is dropped at once still shows. Work done on
        // another thread would not be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var direct = NrbfStoreShapeReader.TryRead(bytes);
        long allocatedDirectly = GC.GetAllocatedBytesForCurrentThread() - before;
        var store = Outcome(() => NrbfStoreReader.ReadPersistance(bytes));

        // Has to be read before the decoder runs on its own below, or that run would be added to
        // the total. The string that Outcome builds for the store is included.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var decoder = Outcome(() => NrbfStoreReader.ReadThroughDecoder(new MemoryStream(bytes)));
        Assert.True(direct is null, $"{what}: read directly");
        // An item array claiming 1 << 20 entries would need 8 MiB for its references alone on a
        // 64-bit runtime. That fits the 32 MiB budget but is far past the 64 KiB allowed here, so
        // only this check would catch slots reserved from the claimed count.
        Assert.True(allocatedDirectly < DirectBudget + DirectPerByte * bytes.Length, $"{what}: the direct reader allocated {allocatedDirectly} bytes");
        // Passes when exactly one side is true: the row says the file is read and the outcome is
        // no refusal, or the row says it is refused and the outcome is one.
        Assert.True(decoderReads != decoder.StartsWith(Refused, StringComparison.Ordinal), $"{what}: decoder path gave {decoder}");
        Assert.Equal(decoder, store);
        Assert.True(allocated < AllocationBudget + AllocationPerByte * bytes.Length, $"{what}: allocated {allocated} bytes");
    }

    /// <summary>
    /// The rows differ in how the reader can get at the bytes: an exposed buffer with a start
    /// position, an exposed buffer with an offset and unrelated bytes around it, a seekable stream
    /// with no buffer to hand out, and one that knows neither its length nor its position.
    /// </summary>
    public static TheoryData<string, Func<byte[], Stream>> Streams => new()
    {
        { "a memory stream part way in", bytes => Skipped(Visible([1, 2, 3, .. bytes]), 3) },
        { "a memory stream over part of an array", bytes => new MemoryStream([9, .. bytes, 9], 1, bytes.Length, writable: false, publiclyVisible: true) },
        { "a seekable stream of another kind", bytes => new BufferedStream(new MemoryStream(bytes), 7) },
        { "a stream that cannot seek", bytes => new OneWay(bytes) },
    };

    /// <summary>
    /// Compares only the answers, so it holds whichever path the store takes for a given kind of
    /// stream. The byte array read is the reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void WriterFile_FromAnyStream_IsReadAsFromItsBytes(string what, Func<byte[], Stream> open)
    {
        var bytes = NrbfStoreWriter.ToBytes(StoreGraphs.ToStore(StoreGraphs.Sample()));
        using var stream = open(bytes);

        Assert.True(Exact(NrbfStoreReader.ReadPersistance(bytes)) == Exact(NrbfStoreReader.ReadPersistance(stream)), what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StreamPositionedPastItsEnd_IsRefusedAsAnEmptyFile(bool memory)
    {
        // MemoryStream lets its position lie past its end. At 1 << 20 in a file far shorter than
        // that, Length minus Position is negative, so a reader that used the difference as a count
        // would fail in another way than it does for an empty file.
        var stream = Skipped(memory ? Visible(Packages()) : new BufferedStream(new MemoryStream(Packages())), 1 << 20);

        Assert.Equal(Outcome(() => NrbfStoreReader.ReadPersistance([])), Outcome(() => NrbfStoreReader.ReadPersistance(stream)));
    }

    private static Stream Skipped(Stream stream, int count)
    {
        stream.Position = count;
        return stream;
    }

    /// <summary>A memory stream that hands out its buffer, as the reader uses it without a copy.</summary>
    private static MemoryStream Visible(byte[] bytes) => new(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);

    /// <summary>
    /// Stands for a source such as a pipe: it only goes forward, and asking for its length or
    /// position throws, so a reader must look at CanSeek first and then read until it gets 0.
    /// </summary>
    private sealed class OneWay(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Gives at most 5 bytes however many are asked for, so a caller that takes one Read as a
        /// full buffer gets a cut file. At the end the inner stream returns 0, which passes
        /// through.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 5));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Kept out of the table: a failing case there would be reported with its 16 MiB of data.</summary>
    [Fact]
    public void FileOverTheSizeLimit_IsNotReadDirectly_AndIsRefused()
    {
        // A sound store followed by zeros, over the limit by the length of the store. Bytes after
        // the end record do not by themselves make the store refuse a file, as a row in Hostile
        // shows, so the refusal here comes from the size.
        byte[] bytes = [.. Packages(), .. new byte[MaxFileBytes]];

        Assert.Null(NrbfStoreShapeReader.TryRead(bytes));
        Assert.Throws<InvalidDataException>(() => NrbfStoreReader.ReadPersistance(bytes));
        Assert.Throws<InvalidDataException>(() => NrbfStoreReader.ReadPersistance(new MemoryStream(bytes)));
    }

    /// <summary>The writer's file cut where each of its records starts, and one byte into each.</summary>
    public static TheoryData<int> Cuts()
    {
        // The starts are taken from a RawNrbf built with the default parts, and the test cuts
        // Packages(), which is built the same way, so the offsets fit.
        var raw = PackagesRaw();
        int length = raw.Bytes.Length;
        var cuts = new TheoryData<int>();
        // The end record is a single byte, so one past its start is the full length. That cut
        // would leave the file whole and valid, which is why it is filtered out. Null records are
        // also one byte long, so one past a null is the start of the next record, and Distinct
        // drops the repeat. The first cut is 0, an empty file.
        foreach (int start in raw.RecordStarts.SelectMany(s => new[] { s, s + 1 }).Where(c => c < length).Distinct())
            cuts.Add(start);
        return cuts;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void WriterFileCutAtARecord_IsRefusedByBothPaths(int cut)
    {
        var bytes = Packages()[..cut];

        Assert.Null(NrbfStoreShapeReader.TryRead(bytes));
        // ThrowsAny accepts any exception type, since the kind of failure may depend on where the
        // cut falls.
        Assert.ThrowsAny<Exception>(() => NrbfStoreReader.ReadPersistance(bytes));
    }

    /// <summary>
    /// Every cut of a written file, and every byte of it changed in a few ways: whatever the direct reader accepts,
    /// the decoder accepts too and reads the same.
    /// </summary>
    [Fact]
    public void DamagedWriterFile_IsNeverReadDirectly_UnlessTheDecoderReadsItTheSame()
    {
        var valid = NrbfStoreWriter.ToBytes(StoreGraphs.ToStore(StoreGraphs.Sample()));
        var damaged = new List<(string What, byte[] Bytes)>();
        // Gives five files for each byte: one cut before it and four with that byte changed. The
        // cuts run from 0 to one short of the full length, so the whole file is never among them.
        for (int i = 0; i < valid.Length; i++)
        {
            damaged.Add(($"cut at {i}", valid[..i]));
            // No mask is zero, so the byte always changes. 0x80 turns the continuation bit of a
            // length prefix on or off: a length of 4 becomes 0x84, and the next byte is then read
            // as part of the length.
            foreach (byte mask in new byte[] { 0x01, 0x02, 0x80, 0xFF })
            {
                var copy = (byte[])valid.Clone();
                copy[i] ^= mask;
                damaged.Add(($"byte {i} ^ {mask:X2}", copy));
            }
        }

        var (wrong, direct) = Compare(damaged);

        Assert.Empty(wrong.Take(10));
        // A reader that declined everything would pass the comparison without being compared at
        // all. Some changes, such as one to a float's bits, leave a file in the writer's layout,
        // so some must be taken.
        Assert.True(direct > 0, "no damaged file was read directly, so the comparison showed nothing");
    }

    /// <summary>
    /// Written files changed at random (seeded, so every run tries the same files): bits and bytes, 32-bit fields
    /// set to edge values, spans cut out, doubled or inserted, tails cut or added. Whatever the direct reader
    /// accepts, the decoder reads the same; the store's answer is always the decoder path's.
    /// </summary>
    [Fact]
    public void RandomlyMutatedWriterFiles_AreReadDirectly_OnlyAsTheDecoderReadsThem()
    {
        // One generator serves all files in turn, so a mutant depends on every draw before it.
        // Adding a draw in Mutate, or changing the files or the loop counts, gives a different
        // set, and one mutant can only be had again by replaying from the start.
        var random = new Random(20_27_01_03);
        // Adds what the other two files are less sure to have: texts of several bytes a character,
        // three filled tables of 12 entries, and dirty bits on entries 0, 3, 6 and 9.
        var many = new Persistance { manifest_raw = "{\"straße\":\"東京\"}", user_data_raw = "{}" };
        for (int i = 0; i < 12; i++)
        {
            many.local_files.packages.Add("package_" + i, i, i * 0.25f);
            many.local_files.experiences.Add("exp_" + i, 1 + i % 3, i);
            many.local_data!.show_finite_count.Add("hint_é" + i, i, 0f);
            many.local_files.packages.SetDirtyBit("package_" + i, i % 3 == 0);
        }
        byte[][] files = [NrbfStoreWriter.ToBytes(StoreGraphs.ToStore(StoreGraphs.Sample())), Packages(), NrbfStoreWriter.ToBytes(many)];

        var mutants = new List<(string What, byte[] Bytes)>();
        for (int f = 0; f < files.Length; f++)
            for (int m = 0; m < 4000; m++)
            {
                var (what, bytes) = Mutate(files[f], random);
                // The label names the file, the mutant's number and the steps taken, because a
                // failure prints only the label and the two answers, not the 12,000 byte arrays.
                mutants.Add(($"file {f} mutant {m}: {what}", bytes));
            }

        var (wrong, direct) = Compare(mutants);

        // Only the first ten mistakes are checked for, which is enough to fail and keeps the
        // message short when one cause breaks thousands of files.
        Assert.Empty(wrong.Take(10));
        Assert.True(direct > 100, $"only {direct} mutants were read directly, so the comparison showed little");
    }

    /// <summary>Mistakes, and how many files the direct reader took in a form other than the one they were made from.</summary>
    private static (List<string> Wrong, int Direct) Compare(IEnumerable<(string What, byte[] Bytes)> files)
    {
        var wrong = new List<string>();
        int direct = 0;
        foreach (var (what, bytes) in files)
        {
            var read = NrbfStoreShapeReader.TryRead(bytes);
            var decoder = Outcome(() => NrbfStoreReader.ReadThroughDecoder(new MemoryStream(bytes)));
            var store = Outcome(() => NrbfStoreReader.ReadPersistance(bytes));
            // Comes before the null check so that it also covers files the direct reader declined.
            // Those are the ones where the store has to fall back.
            if (store != decoder) wrong.Add($"{what}: the store gave {store}, the decoder path {decoder}");
            if (read is null) continue;
            direct++;
            if (decoder != Exact(read)) wrong.Add($"{what}: read directly, the decoder path gave {decoder}");
        }
        return (wrong, direct);
    }

    private static (string What, byte[] Bytes) Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        var what = new StringBuilder();
        int steps = 1 + random.Next(3);
        // A cut at 0 or a removal can leave nothing, and the later steps need at least one byte to
        // pick a position from, so the loop stops there.
        for (int s = 0; s < steps && bytes.Count > 0; s++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0:
                    int bit = random.Next(8);
                    bytes[at] ^= (byte)(1 << bit);
                    what.Append($"bit {bit} of {at}; ");
                    break;
                case 1:
                    byte value = (byte)random.Next(256);
                    bytes[at] = value;
                    what.Append($"byte {at} = {value}; ");
                    break;
                case 2:
                    // With fewer than four bytes left there is no 32-bit field, so the step ends
                    // without a change or a note in the label.
                    if (at + 4 > bytes.Count) break;
                    int old = BitConverter.ToInt32([.. bytes.GetRange(at, 4)]);
                    // Counts, ids and lengths go wrong at their edges. Where a list size of 2
                    // stands, old + 1 claims one entry more than its array has and old - 1 one
                    // fewer, while the last two values sit on the list limit and just over it. The
                    // position is random, so the four bytes may also straddle two fields.
                    int[] edges = [0, 1, -1, 2, old + 1, old - 1, int.MaxValue, int.MinValue, MaxListLength, MaxListLength + 1];
                    int edge = edges[random.Next(edges.Length)];
                    var four = BitConverter.GetBytes(edge);
                    for (int i = 0; i < 4; i++) bytes[at + i] = four[i];
                    what.Append($"int at {at} = {edge}; ");
                    break;
                case 3:
                    // Takes out 1 to 16 bytes but no more than are left: at the last byte the
                    // limit is 1, so the range stays inside the list.
                    int cut = Math.Min(1 + random.Next(16), bytes.Count - at);
                    bytes.RemoveRange(at, cut);
                    what.Append($"{cut} bytes out at {at}; ");
                    break;
                case 4:
                    int span = Math.Min(1 + random.Next(24), bytes.Count - at);
                    // The upper bound is one more than for a read position, because inserting at
                    // Count is allowed and appends. GetRange copies the span first, so the target
                    // may lie inside it.
                    int to = random.Next(bytes.Count + 1);
                    bytes.InsertRange(to, bytes.GetRange(at, span));
                    what.Append($"{span} bytes from {at} again at {to}; ");
                    break;
                case 5:
                    var extra = new byte[1 + random.Next(8)];
                    random.NextBytes(extra);
                    bytes.InsertRange(at, extra);
                    what.Append($"{extra.Length} random bytes in at {at}; ");
                    break;
                case 6:
                    bytes.RemoveRange(at, bytes.Count - at);
                    what.Append($"cut at {at}; ");
                    break;
                default:
                    var tail = new byte[1 + random.Next(4)];
                    random.NextBytes(tail);
                    bytes.AddRange(tail);
                    what.Append($"{tail.Length} bytes added; ");
                    break;
            }
        }
        return (what.ToString(), [.. bytes]);
    }

    /// <summary>
    /// Text starts with a digit or with "null;", so no string from Exact can begin with this
    /// prefix, and a refusal cannot be taken for a read.
    /// </summary>
    private const string Refused = "refused: ";

    /// <summary>
    /// Keeps only the type of an exception, so two paths agree on a refusal when they throw the
    /// same type, even with different messages.
    /// </summary>
    private static string Outcome(Func<Persistance> read)
    {
        try { return Exact(read()); }
        catch (Exception e) { return Refused + e.GetType().Name; }
    }

    /// <summary>Everything a read gives, to the bit: texts as their code units, floats as their bits.</summary>
    private static string Exact(Persistance p)
    {
        // The parts follow in a fixed order and each marks its own end, so two different stores
        // cannot run together into the same string. A missing local_data gets words of its own and
        // is not the same as an empty table.
        var sb = new StringBuilder();
        Text(sb, p.manifest_raw);
        Text(sb, p.user_data_raw);
        Table(sb, p.local_files.packages);
        Table(sb, p.local_files.experiences);
        Table(sb, p.local_files.dependencies);
        if (p.local_data is null) sb.Append("no local_data");
        else Table(sb, p.local_data.show_finite_count);
        return sb.ToString();
    }

    /// <summary>
    /// Keys and items are parallel lists, so both counts are written and a mismatch shows. The item
    /// with version 3 and size 12.5 becomes C4040000041480000: C for clean, then eight hex digits
    /// for each float. The fixed width keeps neighbouring items apart.
    /// </summary>
    private static void Table(StringBuilder sb, VersionDictionary table)
    {
        sb.Append('[').Append(table.keys.Count).Append('/').Append(table.items.Count).Append(']');
        foreach (var key in table.keys) Text(sb, key);
        foreach (var item in table.items)
            sb.Append(item.dirty_bit ? 'D' : 'C')
                .Append(BitConverter.SingleToInt32Bits(item.version).ToString("X8"))
                .Append(BitConverter.SingleToInt32Bits(item.size).ToString("X8"));
        sb.Append('\n');
    }

    /// <summary>
    /// Works on code units, with no normalising and no encoder that could replace a lone surrogate.
    /// "{}" gives 2:007B007D; and a null text gives null; so it differs from an empty one, which
    /// gives 0:;
    /// </summary>
    private static void Text(StringBuilder sb, string? text)
    {
        if (text is null)
        {
            sb.Append("null;");
            return;
        }
        sb.Append(text.Length).Append(':');
        foreach (char c in text) sb.Append(((int)c).ToString("X4"));
        sb.Append(';');
    }

    /// <summary>
    /// Gives the text as RawNrbf and the format hold it: a byte count, then UTF-8. "size" becomes
    /// 04 73 69 7A 65. The count in front keeps a search for VersionItem from matching inside
    /// VersionItem[]. The inner using flushes the writer before the bytes are taken.
    /// </summary>
    private static byte[] Prefixed(string text)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true)) w.Write(text);
        return buffer.ToArray();
    }

    /// <summary>The bytes with the n-th run of <paramref name="find"/> replaced.</summary>
    private static byte[] Patch(byte[] bytes, byte[] find, byte[] replace, int nth = 0)
    {
        // Starting at -1 makes the first search begin at 0, and each later one begins a byte after
        // the last match. With runs at 10 and 50 and nth 1, the second search starts at 11 and
        // finds 39, giving 10 + 1 + 39 = 50.
        int at = -1;
        for (int i = 0; i <= nth; i++)
        {
            int next = bytes.AsSpan(at + 1).IndexOf(find);
            // Throws rather than returning the bytes unchanged, so a case whose run no longer
            // exists fails loudly instead of testing the sound file.
            if (next < 0) throw new ArgumentException($"run {i} of the bytes to find is not there");
            at += 1 + next;
        }
        // The replacement may differ in length. The records here hold ids and no byte offsets, so
        // the bytes after it can move without being rewritten.
        return [.. bytes[..at], .. replace, .. bytes[(at + find.Length)..]];
    }

    /// <summary>The bytes with the n-th length-prefixed text <paramref name="from"/> written as <paramref name="to"/>.</summary>
    private static byte[] Rename(byte[] bytes, string from, string to, int nth = 0) => Patch(bytes, Prefixed(from), Prefixed(to), nth);
}
