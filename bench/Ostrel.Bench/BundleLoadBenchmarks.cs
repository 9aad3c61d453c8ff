/*
 * Each benchmark times one call of Engine.Bundles.Load on a bundle file prepared beforehand. Setup
 * makes the content in memory as name and byte pairs, and Write zips each list into its own file
 * under one temporary folder, so none of that work is timed. The five benchmarks differ only in
 * the path they hand to Load, which unloads whatever came back and returns whether there was a
 * bundle. They share one engine, which Cleanup disposes before the folder is deleted.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Ostrel.Bench;

/// <summary>
/// What loading a small but hostile bundle costs, against a bundle at the decoded limit that loads: two
/// 4096×4096 textures. The hostile ones are a few kilobytes to a few megabytes on disk: sixteen such textures, a
/// glTF model whose nodes are chained 5,000 deep, a 24 MB scene document nested too deep at its end, and a
/// 3.5 MB one (within the size bound) nested too deep at its end. Allocation is the figure that matters.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BundleLoadBenchmarks
{
    private string _root = null!;
    private Engine _engine = null!;
    private string _twoTextures = null!, _sixteenTextures = null!, _nodeChain = null!, _largeDeepScene = null!, _deepScene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ostrel-bench-bundles-").FullName;
        // A single colour compresses to very little but decodes to 4096 × 4096 × 4 bytes, 64 MiB a
        // texture: 128 MiB for the two and 1 GiB for the sixteen.
        var png = OneColourPng(4096, 4096);
        _twoTextures = Write("two", Textures(png, 2));
        _sixteenTextures = Write("sixteen", Textures(png, 16));
        // Node i names node i + 1 as its only child and node 4999 is empty, so the 5,000 nodes
        // form one path 0 → 1 → … → 4999 from the scene's root.
        var chain = string.Join(", ", Enumerable.Range(0, 5000).Select(i => i < 4999 ? $$"""{ "children": [{{i + 1}}] }""" : "{}"));
        _nodeChain = Write("chain", [Index("chain", meshes: ["meshes/chain.gltf"]),
            Text("meshes/chain.gltf", $$"""{ "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ], "nodes": [ {{chain}} ] }""")]);
        // 24 << 20 is 25,165,824 bytes; 7 << 19 below is 3,670,016, which is 3.5 MiB.
        _largeDeepScene = Write("largedeep", [Index("largedeep", scenes: ["scenes/deep.scene"]), Text("scenes/deep.scene", DeepScene(24 << 20))]);
        _deepScene = Write("deep", [Index("deep", scenes: ["scenes/deep.scene"]), Text("scenes/deep.scene", DeepScene(7 << 19))]);
        _engine = new Engine(new RealClock());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool LoadTwoFullSizeTextures() => Load(_twoTextures);

    [Benchmark]
    public bool RefuseSixteenFullSizeTextures() => Load(_sixteenTextures);

    [Benchmark]
    public bool RefuseNodeChain() => Load(_nodeChain);

    [Benchmark]
    public bool RefuseLargeDeepScene() => Load(_largeDeepScene);

    [Benchmark]
    public bool RefuseDeepScene() => Load(_deepScene);

    private bool Load(string path)
    {
        // A null result counts as a refusal. For a bundle that loads, the unload is inside the
        // measured time.
        var bundle = _engine.Bundles.Load(path);
        bundle?.Unload(true);
        return bundle is not null;
    }

    private static List<(string, byte[])> Textures(byte[] png, int count)
    {
        // Every entry shares the same PNG array and only the names differ; the index lists these
        // same names.
        var names = Enumerable.Range(0, count).Select(i => $"textures/t{i}.png").ToArray();
        var entries = names.Select(n => (n, png)).ToList();
        entries.Add(Index("textures", textures: names));
        return entries;
    }

    /// <summary>Flat objects up to about the size, then arrays nested past any depth bound.</summary>
    private static string DeepScene(int bytes)
    {
        var sb = new StringBuilder("""{ "objects": [ """);
        // The length is tested before each append, so the loop stops within one object past bytes
        // - 1000. The tail takes under 900 characters, which keeps the whole just below the size
        // asked for; all of it is ASCII, so characters equal bytes.
        for (int i = 0; sb.Length < bytes - 1000; i++) sb.Append($$"""{ "name": "o{{i}}", "position": [1, 2, 3] }, """);
        // The 400 arrays sit inside five open levels and every bracket is closed, so the text is
        // well-formed JSON and its depth shows only at the end.
        sb.Append("""{ "name": "deep", "components": [ { "type": "X", "v": """).Append('[', 400).Append(']', 400).Append(" } ] } ] }");
        return sb.ToString();
    }

    private string Write(string name, IEnumerable<(string Name, byte[] Data)> entries)
    {
        string path = Path.Combine(_root, name + ".bundle");
        // The zip's directory is written when the archive is disposed, which happens before the
        // caller receives the path.
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so each stream is closed
            // before the next pass.
            using var s = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
            s.Write(data);
        }
        return path;
    }

    private static (string, byte[]) Text(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    private static (string, byte[]) Index(string name, string[]? scenes = null, string[]? meshes = null, string[]? textures = null) =>
        Text("index.json", new BundleIndex { Name = name, Scenes = scenes ?? [], Meshes = meshes ?? [], Textures = textures ?? [] }.ToJson());

    private static byte[] OneColourPng(int width, int height)
    {
        // Each PNG row starts with a filter byte, left at 0 for no filter, then four bytes a
        // pixel.
        var row = new byte[1 + width * 4];
        for (int x = 0; x < width; x++) row.AsSpan(1 + x * 4, 4).Fill(200);
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the last block and
        // the checksum; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++) zs.Write(row);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length field counts the data alone, while the CRC below covers the type and the data
        // but not the length.
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        uint c = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4).ToArray().Concat(data))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ~c);
        s.Write(crc);
    }
}
