using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Ostrel.App.Data;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tests.Tracker;

/// <summary>
/// An app world with the recording tracker attached, an initialised store, and data and streaming-assets
/// folders of its own in which tests write package bundles and tracker datasets.
/// </summary>
internal sealed class TrackerWorld : IDisposable
{
    public TrackerWorld()
    {
        Root = Directory.CreateTempSubdirectory("ostrel-tracker-").FullName;
        DataPath = Path.Combine(Root, "data");
        StreamingPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(LocalPackages);
        Directory.CreateDirectory(ShippedPackages);
        Engine.Device.PersistentDataPath = DataPath;
        Engine.Device.StreamingAssetsPath = StreamingPath;
        Engine.Tracker.Attach(Tracker);
        Store = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        Store.Initialize(DataPath);
    }

    public AppWorld World { get; } = new();
    public Engine Engine => World.Engine;
    public RecordingTracker Tracker { get; } = new();
    public PersistanceSingleton Store { get; }
    public string Root { get; }
    public string DataPath { get; }
    public string StreamingPath { get; }
    public string LocalPackages => DataPath + "/packages";
    public string ShippedPackages => StreamingPath + "/packages";

    public IReadOnlyList<string> Errors => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToArray();
    public IReadOnlyList<string> Warnings => World.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Line).ToArray();

    /// <summary>Every raise of the text keys, as "key payload", and of the bare keys, as "key", in one list in order.</summary>
    public List<string> Listen(string[] text, params string[] bare)
    {
        var heard = new List<string>();
        foreach (var key in text) Engine.Events.Add<string>(key, p => heard.Add(key + " " + p));
        foreach (var key in bare) Engine.Events.Add(key, () => heard.Add(key));
        return heard;
    }

    /// <summary>
    /// Waits (without stepping) until this many bundle loads have finished reading off the main thread, then
    /// steps one frame, in which they finish and the Routines waiting for them go on.
    /// </summary>
    public void FinishBundleLoads(int count, double dt = 0.01)
    {
        Assert.True(SpinWait.SpinUntil(() => Engine.Dispatcher.Pending >= count, TimeSpan.FromSeconds(20)), "bundle loads did not finish reading");
        World.Step(dt);
    }

    /// <summary>A package bundle with the template documents given as (name, JSON of the root object).</summary>
    public static void WritePackageBundle(string path, string name, params (string Template, string Root)[] templates)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        void Entry(string entry, string text)
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        Entry(BundleIndex.EntryName, new BundleIndex
        {
            Name = name,
            Kind = ContentBundleKind.Package,
            Templates = templates.Select(t => $"templates/{t.Template}.template").ToArray(),
        }.ToJson());
        foreach (var (template, root) in templates) Entry($"templates/{template}.template", $$"""{ "root": {{root}} }""");
    }

    /// <summary>An object entry carrying a trackable of that name.</summary>
    public static string TrackableObject(string objectName, string trackableName, bool active = true, bool enabled = true, string more = "") =>
        $$"""{ "name": "{{objectName}}", "active": {{Flag(active)}}, "components": [ { "type": "TrackableTarget", "trackable_name": "{{trackableName}}", "enabled": {{Flag(enabled)}} }{{more}} ] }""";

    /// <summary>The root of a package template: the handler, and the given children.</summary>
    public static string PackageRoot(string name, bool handler, params string[] children) =>
        $$"""{ "name": "{{name}}", "components": [ {{(handler ? """{ "type": "PackageHandler" }""" : "")}} ], "children": [ {{string.Join(", ", children)}} ] }""";

    /// <summary>Writes N.xml and N.dat into the folder; returns the XML's path.</summary>
    public static string WriteDataset(string folder, string name, params (string Target, float Width)[] targets)
    {
        Directory.CreateDirectory(folder);
        var file = new TrackerDatasetFile(targets.Select(t => new ImageTargetEntry(t.Target, new Vector2(t.Width, t.Width), t.Target + ".png")).ToList());
        string xml = Path.Combine(folder, name + ".xml");
        File.WriteAllText(xml, file.ToXml());
        using var dat = File.Create(Path.Combine(folder, name + ".dat"));
        TrackerDatasetFile.WriteImages(dat, targets.Select(t => (t.Target + ".png", Png(2, 2))));
        return xml;
    }

    private static string Flag(bool b) => b ? "true" : "false";

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A small grey PNG, written by hand.</summary>
    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([128, 128, 128, 255]);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (byte x in body)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ~c);
        s.Write(crc);
    }
}
