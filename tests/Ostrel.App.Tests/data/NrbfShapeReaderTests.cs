using Ostrel.App.Data;

namespace Ostrel.App.Tests.Data;

/// <summary>
/// The direct reader of the writer's own layout: it reads every file the writer writes, exactly as the general
/// decoder reads it, and never accepts a file the decoder would refuse or read differently.
/// </summary>
public class NrbfShapeReaderTests
{
    private const long AllocationBudget = 32L * 1024 * 1024;
    private const long AllocationPerByte = 24;

    public static TheoryData<string, Func<Persistance>> Written => new()
    {
        { "a bit of everything", () => StoreGraphs.ToStore(StoreGraphs.Sample()) },
        { "a fresh store", () => new Persistance() },
        { "texts only, no local_data", () => new Persistance { manifest_raw = "{}", user_data_raw = "{\"a\":\"ü\"}", local_data = null } },
        { "no local_files", () => new Persistance { local_files = null! } },
        { "a null table between two full ones", () =>
            {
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
        { "half a surrogate pair, written as the replacement character", () =>
            {
                var p = new Persistance { manifest_raw = NrbfInteropTests.WithLoneSurrogates("{\"a\":\"{DC00}\"}") };
                p.local_files.packages.Add(NrbfInteropTests.WithLoneSurrogates("exp_{D83D}"), 1f, 2f);
                return p;
            }
        },
        { "10,000 entries, keys over 127 bytes", () =>
            {
                var p = new Persistance();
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

        var direct = NrbfStoreShapeReader.TryRead(bytes);

        Assert.True(direct is not null, $"{what}: not read directly");
        Assert.Equal(StoreGraphs.Describe(NrbfStoreReader.ReadThroughDecoder(new MemoryStream(bytes))), StoreGraphs.Describe(direct!));
    }

    [Fact]
    public void HandBuiltWriterLayout_IsWhatTheWriterWrites()
    {
        var p = new Persistance { local_data = null };
        p.local_files.experiences = null!;
        p.local_files.dependencies = null!;
        p.local_files.packages.Add("city", 3f, 12.5f);
        p.local_files.packages.Add("harbour", 1.5f, 0.25f);
        p.local_files.packages.SetDirtyBit("harbour", true);

        Assert.Equal(Packages(), NrbfStoreWriter.ToBytes(p));
        Assert.NotNull(NrbfStoreShapeReader.TryRead(Packages()));
    }

    private static RawNrbf Keys(RawNrbf b) => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "harbour");

    private static RawNrbf Items(RawNrbf b) =>
        b.Int(2).Int(0).ItemArray(10, 2).Item(11, dirty: false, version: 3f, size: 12.5f).ClassWithId(12, 11).Values(true, 1.5f, 0.25f);

    /// <summary>The writer's layout of one packages table, with its keys and items parts as given.</summary>
    private static byte[] Packages(Func<RawNrbf, RawNrbf>? keys = null, Func<RawNrbf, RawNrbf>? items = null, bool end = true)
    {
        var b = (items ?? Items)((keys ?? Keys)(RawNrbf.WriterHead()).ItemList(6).Ref(10));
        return (end ? b.End() : b).Bytes;
    }

    public static TheoryData<string, byte[]> BrokenInWriterLayout() => new()
    {
        { "cut inside an item", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(12, 11).Raw(1), end: false) },
        { "no end record", Packages(end: false) },
        { "a key's length past the end", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'a')) },
        { "a key's length in six bytes", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 0x84, 0x80, 0x80, 0x80, 0x80, 0x00, 0x61, 0x62, 0x63, 0x64).Str(9, "harbour")) },
        { "a key that is not UTF-8", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).StrRaw(8, 2, 0xC3, 0x28).Str(9, "harbour")) },
        { "key array longer than the file", Packages(keys: b => b.Int(int.MaxValue).Int(0).StringArray(7, int.MaxValue).Str(8, "city").Str(9, "harbour")) },
        { "item array longer than the file", Packages(items: b => b.Int(1 << 20).Int(0).ItemArray(10, 1 << 20).Item(11, false, 3f, 12.5f)) },
        { "negative array length", Packages(items: b => b.Int(-1).Int(0).ItemArray(10, -1)) },
        { "list size above its array", Packages(keys: b => b.Int(3).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "harbour")) },
        { "fewer items than keys", Packages(items: b => b.Int(1).Int(0).ItemArray(10, 1).Item(11, false, 3f, 12.5f)) },
        { "a null key", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Null()) },
        { "the same key twice", Packages(keys: b => b.Int(2).Int(0).StringArray(7, 2).Str(8, "city").Str(9, "city")) },
        { "an id used twice", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(9, 11).Values(true, 1.5f, 0.25f)) },
        { "a reference answered by another id", Packages(keys: b => b.Int(2).Int(0).StringArray(13, 2).Str(8, "city").Str(9, "harbour")) },
        { "an item of the key list's class", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).ClassWithId(12, 5).Null().Int(0).Int(0)) },
        { "an unknown record type where an item belongs", Packages(items: b => b.Int(2).Int(0).ItemArray(10, 2).Item(11, false, 3f, 12.5f).Raw(0x30)) },
        { "a file over the size limit", [.. Packages(), .. new byte[StoreFileFormat.MaxFileBytes]] },
    };

    [Theory]
    [MemberData(nameof(BrokenInWriterLayout))]
    public void BrokenWriterLayout_IsNotReadDirectly_AndIsRefused_WithinBoundedMemory(string what, byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();

        var direct = NrbfStoreShapeReader.TryRead(bytes);
        var error = Record.Exception(() => NrbfStoreReader.ReadPersistance(bytes));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(direct is null, $"{what}: read directly");
        Assert.True(error is not null, $"{what}: no error");
        Assert.True(allocated < AllocationBudget + AllocationPerByte * bytes.Length, $"{what}: allocated {allocated} bytes");
    }

    /// <summary>The decoder stops at the end record; such a file is not the writer's, and is read as before.</summary>
    [Fact]
    public void BytesAfterTheEndRecord_AreLeftToTheDecoder()
    {
        byte[] bytes = [.. Packages(), 0, 1, 2];

        Assert.Null(NrbfStoreShapeReader.TryRead(bytes));
        Assert.Equal("city - 3 (12.5)MiB [CLEAN]\nharbour - 1.5 (0.25)MiB [DIRTY]\n", NrbfStoreReader.ReadPersistance(bytes).local_files.packages.ToString());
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
        for (int i = 0; i < valid.Length; i++)
        {
            damaged.Add(($"cut at {i}", valid[..i]));
            foreach (byte mask in new byte[] { 0x01, 0x02, 0x80, 0xFF })
            {
                var copy = (byte[])valid.Clone();
                copy[i] ^= mask;
                damaged.Add(($"byte {i} ^ {mask:X2}", copy));
            }
        }

        var wrong = new List<string>();
        int direct = 0;
        foreach (var (what, bytes) in damaged)
        {
            var read = NrbfStoreShapeReader.TryRead(bytes);
            if (read is null) continue;
            direct++;
            string? decoded;
            try { decoded = StoreGraphs.Describe(NrbfStoreReader.ReadThroughDecoder(new MemoryStream(bytes))); }
            catch (Exception e) { decoded = "refused: " + e.Message; }
            if (decoded != StoreGraphs.Describe(read)) wrong.Add($"{what}: direct read it, decoder {decoded}");
        }

        Assert.Empty(wrong.Take(10));
        Assert.True(direct > 0, "no damaged file was read directly, so the comparison showed nothing");
    }
}
