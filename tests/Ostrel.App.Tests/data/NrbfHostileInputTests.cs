/*
 * Feeds NrbfStoreReader damaged, mistyped and oversized streams and checks that it throws without
 * allocating much. Broken makes the cases in three ways: by cutting or flipping a valid stream, by
 * serializing the wrong root object, and by laying out records by hand with RawNrbf.
 * BrokenStream_Throws_WithinBoundedMemory runs each case and measures its allocations. A
 * well-formed hand-built stream is loaded as a control, and a fake stream tests the length limit.
 */
using Ostrel.App.Data;
using M = Ostrel.App.Tests.Data.Mirror;

namespace Ostrel.App.Tests.Data;

/// <summary>Broken and hostile store files fail with an exception the store can catch, quickly and in bounded memory.</summary>
public class NrbfHostileInputTests
{
    /// <summary>Far below what any of these streams would need if a declared size were believed.</summary>
    private const long AllocationBudget = 32L * 1024 * 1024;

    /// <summary>Decoding may take memory in proportion to the bytes it is given, never to the sizes they declare.</summary>
    private const long AllocationPerByte = 24;

    [Fact]
    public void HandBuiltHead_WithMatchingContent_Loads()
    {
        // The control for the hand-built cases below: the same head with matching content must
        // load. Both arrays are longer than the list sizes of 1, and the nulls past that size are
        // spare capacity, which the reader has to ignore.
        var bytes = RawNrbf.PackagesHead(keysSize: 1, itemsSize: 1)
            .StringArray(7, 4).Str(9, "city").Nulls(3)
            .ItemArray(8, 2).Ref(10).Null()
            .Item(10, dirty: true, version: 3f, size: 12.5f)
            .End().Bytes;

        var p = NrbfStoreReader.ReadPersistance(bytes);

        Assert.Equal("city - 3 (12.5)MiB [DIRTY]\n", p.local_files.packages.ToString());
        Assert.Null(p.local_data);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // The cuts and the flip start from a stream the writer itself made. An NRBF header takes
        // 17 bytes, so valid[..17] is the header alone and index 17 is the type byte of the next
        // record. The end record is a single byte, which [..^1] removes.
        var valid = NrbfStoreWriter.ToBytes(StoreGraphs.ToStore(StoreGraphs.Sample()));
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a store file"u8.ToArray() },
            { "zeros", new byte[4096] },
            { "random", RandomBytes(5000) },
            { "header only", valid[..17] },
            { "cut after the library", valid[..90] },
            { "cut in half", valid[..(valid.Length / 2)] },
            { "cut before the end record", valid[..^1] },
            { "one byte flipped in a record type", Flip(valid, 17) },
        };
        // These four are well-formed streams whose root is not a Persistance, so only the check of
        // the root can refuse them.
        data.Add("a stranger as root", NrbfInteropTests.Serialize(new M.Stranger { manifest_raw = "{}" }, StoreFileFormat.AppLibrary));
        data.Add("build info as root", NrbfInteropTests.Serialize(new M.BuildInfo(), StoreFileFormat.AppLibrary));
        data.Add("a string as root", NrbfInteropTests.Serialize("{}", StoreFileFormat.AppLibrary));
        data.Add("a list as root", NrbfInteropTests.Serialize(new List<string> { "a" }, StoreFileFormat.AppLibrary));
        data.Add("a namespaced root", new RawNrbf().Header().Library().Persistance(name: "Ostrel.App.Persistance").Null().Null().Null().Null().End().Bytes);
        // The member is declared as a class and does hold one, so the stream agrees with itself;
        // the reader must still insist on text here.
        data.Add("manifest_raw holding a class", new RawNrbf().Header().Library()
            .Class(1, "Persistance", ("manifest_raw", "Class:LocalFiles")).Ref(3)
            .LocalFiles(3).Null().Null().Null().End().Bytes);
        data.Add("local_files pointing back at the root", new RawNrbf().Header().Library()
            .Persistance().Null().Null().Ref(1).Null().End().Bytes);
        // Record 4 names itself as its own keys list, so code that followed references without
        // checking their type could go round in a circle.
        data.Add("keys list pointing back at its table", new RawNrbf().Header().Library()
            .Persistance().Null().Null().Ref(3).Null()
            .LocalFiles(3).Ref(4).Null().Null()
            .VersionDictionary(4).Ref(4).Null().End().Bytes);
        data.Add("keys list of another element type", new RawNrbf().Header().Library()
            .Persistance().Null().Null().Ref(3).Null()
            .LocalFiles(3).Ref(4).Null().Null()
            .VersionDictionary(4).Ref(5).Null()
            .StringList(5, "System.Collections.Generic.List`1[[System.Object, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]")
            .Ref(7).Int(0).Int(0).StringArray(7, 0).End().Bytes);
        // Keys and items pair up by index, so the two sizes must agree; here they are 1 and 0.
        data.Add("more keys than items", RawNrbf.PackagesHead(1, 0).StringArray(7, 1).Str(9, "a").ItemArray(8, 0).End().Bytes);
        // The list claims five entries while its array has one.
        data.Add("size past the array", RawNrbf.PackagesHead(5, 0).StringArray(7, 1).Str(9, "a").ItemArray(8, 0).End().Bytes);
        data.Add("negative size", RawNrbf.PackagesHead(-1, -1).StringArray(7, 0).ItemArray(8, 0).End().Bytes);
        // A null is fine as spare capacity, but here it lies at index 0 with a size of 1, so it
        // counts as an entry.
        data.Add("null key inside the size", RawNrbf.PackagesHead(1, 1).StringArray(7, 1).Null().ItemArray(8, 1).Ref(10).Item(10, false, 1, 1).End().Bytes);
        data.Add("null item inside the size", RawNrbf.PackagesHead(1, 1).StringArray(7, 1).Str(9, "a").ItemArray(8, 1).Null().End().Bytes);
        // Both entries share item 11, which is allowed in itself, so the repeated key is what must
        // be refused.
        data.Add("a key twice", RawNrbf.PackagesHead(2, 2).StringArray(7, 2).Str(9, "a").Str(10, "a")
            .ItemArray(8, 2).Ref(11).Ref(11).Item(11, false, 1, 1).End().Bytes);
        data.Add("an item that is a string", RawNrbf.PackagesHead(1, 1).StringArray(7, 1).Str(9, "a").ItemArray(8, 1).Ref(9).End().Bytes);
        // The head refers to an item array with id 8, but no such record follows.
        data.Add("a reference to nothing", RawNrbf.PackagesHead(0, 0).StringArray(7, 0).End().Bytes);
        // A run of nulls is stored as a count, so a very short stream can fill an array of
        // 2,147,483,647 entries. Allocating it would take about 16 GiB at 8 bytes a reference.
        data.Add("huge key array of nulls", RawNrbf.PackagesHead(0, 0).StringArray(7, int.MaxValue).Nulls(int.MaxValue).ItemArray(8, 0).End().Bytes);
        data.Add("huge item array of nulls", RawNrbf.PackagesHead(0, 0).StringArray(7, 0).ItemArray(8, int.MaxValue).Nulls(int.MaxValue).End().Bytes);
        data.Add("huge array, no data", RawNrbf.PackagesHead(0, 0).StringArray(7, int.MaxValue).End().Bytes);
        // The nulls fill the array exactly, so it is consistent and only one entry over the limit.
        data.Add("array bigger than the store allows", RawNrbf.PackagesHead(0, 0).StringArray(7, StoreFileFormat.MaxListLength + 1)
            .Nulls(StoreFileFormat.MaxListLength + 1).ItemArray(8, 0).End().Bytes);
        data.Add("a class declaring a billion members", HugeMemberCount());
        // A reader that recursed once per level could overflow the stack, and .NET ends the
        // process then instead of raising an exception that the test could record.
        data.Add("arrays nested 200,000 deep", DeepNesting(200_000));
        return data;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenStream_Throws_WithinBoundedMemory(string what, byte[] bytes)
    {
        // The counter adds up what this thread allocates, including memory already collected, so a
        // large array that is dropped at once still counts. For the 4096 zero bytes the limit is
        // 33,554,432 + 24 * 4096 = 33,652,736 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Record.Exception(() => NrbfStoreReader.ReadPersistance(bytes));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(error is not null, $"{what}: no error");
        Assert.True(allocated < AllocationBudget + AllocationPerByte * bytes.Length, $"{what}: allocated {allocated} bytes");
    }

    [Fact]
    public void StreamOverTheSizeLimit_IsRefusedBeforeReading()
    {
        // The stream reports a length of 1 TiB, and the zero count proves that the refusal came
        // from Length and not from running out of data.
        var stream = new ClaimsToBeHuge();

        Assert.Throws<InvalidDataException>(() => NrbfStoreReader.ReadPersistance(stream));
        Assert.Equal(0, stream.BytesRead);
    }

    private static byte[] HugeMemberCount()
    {
        // Writes a class record by hand that declares a billion members and ends after the first
        // name. BinaryWriter puts a length before each string in the form NRBF uses, so the record
        // is readable up to that point.
        var head = new RawNrbf().Header().Library().Bytes;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(head);
        w.Write((byte)5); w.Write(1); w.Write("Persistance"); w.Write(1_000_000_000);
        w.Write("manifest_raw");
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>local_files is an object array holding an object array holding ... (depth levels).</summary>
    private static byte[] DeepNesting(int depth)
    {
        // Array i has id 3 + i and its one element refers to id 4 + i, the next array; the last
        // holds null. With a depth of 2, array 3 points to array 4 and array 4 ends the chain.
        var b = new RawNrbf().Header().Library().Persistance().Null().Null().Ref(3).Null();
        for (int i = 0; i < depth; i++)
        {
            b.ObjectArray(3 + i, 1);
            if (i == depth - 1) b.Null();
            else b.Ref(4 + i);
        }
        return b.End().Bytes;
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        bytes[0] = 0; // looks like a header record
        return bytes;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, because the other cases share the valid array. XOR with 0xFF inverts
        // all eight bits, so the byte is certain to change.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// Read claims to have filled the request without touching the buffer and never reports an end.
    /// The base class routes span and single-byte reads through this overload, so BytesRead counts
    /// those too.
    /// </summary>
    private sealed class ClaimsToBeHuge : Stream
    {
        public long BytesRead { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => 1L << 40;
        public override long Position { get; set; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            BytesRead += count;
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
