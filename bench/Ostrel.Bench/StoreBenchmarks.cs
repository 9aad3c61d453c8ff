/*
 * Measures saving and loading a large store with the app's own codec and with BinaryFormatter.
 * Setup fills two graphs with equal values, the app's store and the serializable Mirror classes,
 * and encodes each once so that the Load benchmarks have bytes to read. The Save benchmarks write
 * into one shared memory stream, and the Load benchmarks only read the prepared arrays, so none
 * needs another to have run first. Save and Load are separate categories, each with
 * BinaryFormatter as its own baseline.
 */
#pragma warning disable SYSLIB0011 // BinaryFormatter is the peer being measured
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ostrel.App.Data;

namespace Ostrel.Bench;

/// <summary>
/// The store file's codec against BinaryFormatter on the same graph: a store with 10,000 entries in each of its
/// four local tables, written to and read from memory (the file system is left out of both).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreBenchmarks
{
    private const int Entries = 10_000;

    private Persistance _store = null!;
    private Mirror.Persistance _mirror = null!;
    private byte[] _ours = null!;
    private byte[] _theirs = null!;
    /// <summary>
    /// Shared by both Save benchmarks and reused between calls, so its buffer stops growing once it
    /// has held the largest output.
    /// </summary>
    private readonly MemoryStream _output = new();
    private BinaryFormatter _formatter = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's generated host does not carry the project's runtime switch.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _store = new Persistance { manifest_raw = "{\"android\":{}}", user_data_raw = new UserPreferencesData().ToJSON() };
        _mirror = new Mirror.Persistance { manifest_raw = _store.manifest_raw, user_data_raw = _store.user_data_raw };
        Fill(_store.local_files.packages, _mirror.local_files.packages, "package_");
        Fill(_store.local_files.experiences, _mirror.local_files.experiences, "exp_");
        Fill(_store.local_files.dependencies, _mirror.local_files.dependencies, "dependency_");
        Fill(_store.local_data!.show_finite_count, _mirror.local_data.show_finite_count, "hint_");
        _formatter = new BinaryFormatter();
        _ours = NrbfStoreWriter.ToBytes(_store);
        var theirs = new MemoryStream();
        _formatter.Serialize(theirs, _mirror);
        _theirs = theirs.ToArray();
    }

    /// <summary>
    /// Adds the same entries to both tables, with values derived from the index. For i = 15 and
    /// prefix "exp_" the key is "exp_00015", the version 1 + 15 % 7 = 2, the size 3.75, and the
    /// dirty bit is off because 15 % 13 is 2. Sizes run from 0 to 2499.75.
    /// </summary>
    private static void Fill(VersionDictionary table, Mirror.VersionDictionary mirror, string prefix)
    {
        for (int i = 0; i < Entries; i++)
        {
            var key = prefix + i.ToString("D5");
            float version = 1 + i % 7, size = i * 0.25f;
            bool dirty = i % 13 == 0;
            table.Add(key, version, size);
            table.SetDirtyBit(key, dirty);
            // The mirror keeps keys and items in two lists matched by index, so both must be added
            // in the same step.
            mirror._keys.Add(key);
            mirror._items.Add(new Mirror.VersionItem { version = version, size = size, dirty_bit = dirty });
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public long Save_BinaryFormatter()
    {
        // Empties the stream and moves its position back to 0; without this each call would append
        // to the previous output and the returned length would keep growing.
        _output.SetLength(0);
        _formatter.Serialize(_output, _mirror);
        return _output.Length;
    }

    [Benchmark, BenchmarkCategory("Save")]
    public long Save_Store()
    {
        _output.SetLength(0);
        NrbfStoreWriter.Write(_output, _store);
        return _output.Length;
    }

    /// <summary>
    /// Deserializing advances the stream, so each call wraps the array in a new one; the wrapper
    /// does not copy the bytes.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public object Load_BinaryFormatter() => _formatter.Deserialize(new MemoryStream(_theirs, writable: false));

    [Benchmark, BenchmarkCategory("Load")]
    public object Load_Store() => NrbfStoreReader.ReadPersistance(_ours);

    /// <summary>The same file through the general decoder and its walk: the path of files in any other layout.</summary>
    [Benchmark, BenchmarkCategory("Load")]
    public object Load_Store_Decoder() => NrbfStoreReader.ReadThroughDecoder(new MemoryStream(_ours, writable: false));

    /// <summary>The same shape as the store's records, for BinaryFormatter.</summary>
    public static class Mirror
    {
        /// <summary>
        /// BinaryFormatter refuses a class without this attribute, so each class in the mirrored
        /// graph carries it.
        /// </summary>
        [Serializable]
        public sealed class Persistance
        {
            public string? manifest_raw;
            public string? user_data_raw;
            public LocalFiles local_files = new();
            public LocalData local_data = new();
        }

        [Serializable]
        public sealed class LocalFiles
        {
            public VersionDictionary packages = new(), experiences = new(), dependencies = new();
        }

        [Serializable]
        public sealed class LocalData
        {
            public VersionDictionary show_finite_count = new();
        }

        [Serializable]
        public sealed class VersionDictionary
        {
            public List<string> _keys = new();
            public List<VersionItem> _items = new();
        }

        [Serializable]
        public sealed class VersionItem
        {
            public bool dirty_bit;
            public float version;
            public float size;
        }
    }
}
