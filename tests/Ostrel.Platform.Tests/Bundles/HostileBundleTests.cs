using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using static Ostrel.Platform.Tests.Bundles.BundleFixture;

namespace Ostrel.Platform.Tests.Bundles;

/// <summary>Bundles that are wrong or hostile: each gives no bundle and one error line, and nothing throws.</summary>
public sealed class HostileBundleTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly BundleFixture _files = new();

    public HostileBundleTests() => BundleTestEngine.Prepare(_world.Engine);

    public void Dispose()
    {
        _world.Dispose();
        _files.Dispose();
    }

    private void AssertRefused(string path, string why)
    {
        int scenes = _world.Engine.Scenes.SceneCount;
        Assert.Null(_world.Engine.Bundles.Load(path));
        var error = Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(why, error.Line);
        Assert.Empty(_world.Engine.Bundles.Loaded);
        Assert.Equal(scenes, _world.Engine.Scenes.SceneCount);
    }

    [Theory]
    [InlineData("../evil.scene", "leaves the archive root")]
    [InlineData("scenes/../../evil.scene", "leaves the archive root")]
    [InlineData("/etc/evil.scene", "absolute path")]
    [InlineData("C:/evil.scene", "drive")]
    [InlineData("scenes\\evil.scene", "backslash")]
    [InlineData("scenes//evil.scene", "empty path segment")]
    [InlineData("scenes/ev\u0001il.scene", "control character")]
    public void EntryOutsideTheArchiveRoot_IsRefused(string entry, string why)
    {
        string path = _files.Write("evil.bundle", [Index("evil"), Text(entry, Scene("Evil"))]);
        AssertRefused(path, why);
    }

    [Theory]
    [InlineData(null, "no index.json")]
    [InlineData("{ \"format\": 1, ", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{ "format": 2, "name": "x" }""", "format 2 is not known")]
    [InlineData("""{ "format": 1, "name": "a/b" }""", "refused")]
    [InlineData("""{ "format": 1, "name": "" }""", "empty name")]
    [InlineData("""{ "format": 1, "name": "x", "kind": "movie" }""", "\"kind\" must be")]
    [InlineData("""{ "format": 1, "name": "x", "scripts": [] }""", "unknown member \"scripts\"")]
    [InlineData("""{ "format": 1, "name": "x", "scenes": ["scenes/missing.scene"] }""", "not in the archive")]
    [InlineData("""{ "format": 1, "name": "x", "textures": ["scenes/a.scene"] }""", "does not end in .png")]
    [InlineData("""{ "format": 1, "name": "x", "scenes": ["scenes/a.scene"], "templates": [], "materials": [], "meshes": [], "textures": [], "x": 1 }""", "unknown member \"x\"")]
    [InlineData("""{ "format": 1, "name": "x", "scenes": ["scenes/a.scene", "scenes/a.scene"] }""", "listed twice")]
    [InlineData("""{ "format": 1, "name": "x", "scenes": ["../a.scene"] }""", "leaves the archive root")]
    public void BrokenIndex_IsRefused(string? index, string why)
    {
        var entries = new List<(string, byte[])> { Text("scenes/a.scene", Scene("A")) };
        if (index is not null) entries.Add(Text("index.json", index));
        AssertRefused(_files.Write("x.bundle", entries), why);
    }

    [Fact]
    public void NotAnArchive_OrNoFile_IsRefused()
    {
        AssertRefused(_files.WriteBytes("noise.bundle", Encoding.UTF8.GetBytes("PK but not really a zip")), "not a zip archive");
        _world.Log.Clear();
        AssertRefused(Path.Combine(_files.Folder, "absent.bundle"), "no such file");
    }

    [Fact]
    public void EntryInTheArchiveTwice_IsRefused()
    {
        AssertRefused(_files.Write("twice.bundle", [Index("twice", scenes: ["scenes/a.scene"]), Text("scenes/a.scene", Scene("A")), Text("scenes/a.scene", Scene("B"))]),
            "in the archive twice");
    }

    [Fact]
    public void TooManyEntries_AreRefused()
    {
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntries = 8 };
        var entries = Enumerable.Range(0, 8).Select(i => Text($"notes/{i}.txt", "x")).Append(Index("many")).ToList();
        AssertRefused(_files.Write("many.bundle", entries), "9 entries, more than the 8 allowed");
    }

    [Fact]
    public void OversizedEntry_IsRefused_WhileAnUnreadOneDoesNotMatter()
    {
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntryBytes = 1024 };
        string padded = "{" + new string(' ', 64 * 1024) + "}"; // compresses to almost nothing
        _world.Engine.Bundles.Load(_files.Write("quiet.bundle", [Index("quiet"), Text("notes/big.txt", padded)]))!.Unload(true);
        AssertRefused(_files.Write("big.bundle", [Index("big", materials: ["materials/big.material"]), Text("materials/big.material", padded)]),
            "larger than 1024 bytes");
    }

    [Fact]
    public void TotalUncompressedBytes_AreBounded()
    {
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntryBytes = 1000, MaxTotalBytes = 2000 };
        string m = "{" + new string(' ', 800) + "}";
        var names = Enumerable.Range(0, 3).Select(i => $"materials/m{i}.material").ToArray();
        AssertRefused(_files.Write("sum.bundle", names.Select(n => Text(n, m)).Append(Index("sum", materials: names)).ToList()),
            "more than 2000 bytes in all");
    }

    [Fact]
    public void EntryThatInflatesBeyondItsDeclaredSize_IsRefused()
    {
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntryBytes = 4096 };
        string path = _files.Write("bomb.bundle",
            [Index("bomb", materials: ["materials/bomb.material"]), Text("materials/bomb.material", "{" + new string(' ', 1 << 20) + "}")]);
        DeclareUncompressedSize(path, "materials/bomb.material", 10);

        Assert.Null(_world.Engine.Bundles.Load(path));
        var error = Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("materials/bomb.material", error.Line);
    }

    /// <summary>Rewrites the uncompressed size an entry declares, in its local header and in the central directory.</summary>
    private static void DeclareUncompressedSize(string path, string entry, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("scene", """{ "type": "Nope" }""", "unknown component type \"Nope\"")]
    [InlineData("template", """{ "type": "Nope" }""", "unknown component type \"Nope\"")]
    [InlineData("scene", """{ "type": "BundleProbe", "target": "Root/Missing" }""", "no object at path \"Root/Missing\"")]
    [InlineData("template", """{ "type": "BundleProbe", "target": "Elsewhere" }""", "no object at path \"Elsewhere\"")]
    [InlineData("scene", """{ "type": "BundleProbe", "material": "absent" }""", "no Material named \"absent\"")]
    [InlineData("scene", """{ "type": "BundleProbe", "spawn": "NoSuchTemplate" }""", "no template named \"NoSuchTemplate\"")]
    [InlineData("scene", """{ "type": "BundleProbe", "count": "many" }""", "expected an integer")]
    [InlineData("scene", """{ "type": "BundleProbe", "secret": 1 }""", "no settable field \"secret\"")]
    public void DocumentWithUnknownTypeOrBrokenReference_FailsTheLoad(string where, string component, string why)
    {
        var entries = where == "scene"
            ? new List<(string, byte[])> { Index("bad", scenes: ["scenes/bad.scene"]), Text("scenes/bad.scene", Scene("Root", component)) }
            : [Index("bad", templates: ["templates/Bad.template"]), Text("templates/Bad.template", TemplateDoc("Root", component))];
        AssertRefused(_files.Write("bad.bundle", entries), why);
        Assert.Null(_world.Engine.Templates.Find("Bad"));
    }

    [Theory]
    [InlineData("huge", "pixels, more than")]
    [InlineData("damaged", "damaged PNG")]
    [InlineData("jpeg", "not a PNG image")]
    public void BadTexture_IsRefusedBeforeItsPixelsAreMade(string kind, string why)
    {
        var png = Png(2, 2, 1, 2, 3);
        byte[] data = kind switch
        {
            "huge" => Patch(png, 16, 100_000, 100_000), // the header claims 10^10 pixels
            "damaged" => png[..40].Concat(new byte[30]).ToArray(),
            _ => [0xFF, 0xD8, 0xFF, 0xE0, .. new byte[40]],
        };
        AssertRefused(_files.Write("tex.bundle", [Index("tex", textures: ["textures/t.png"]), ("textures/t.png", data)]), why);

        static byte[] Patch(byte[] p, int at, int w, int h)
        {
            var copy = (byte[])p.Clone();
            BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at), w);
            BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at + 4), h);
            return copy;
        }
    }

    [Theory]
    [InlineData("garbage", "not a valid glTF model")]
    [InlineData("outside", "leaves the archive root")]
    [InlineData("absent", "is not in the bundle")]
    [InlineData("toomany", "more than 2 vertices")]
    public void BadModel_IsRefused(string kind, string why)
    {
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxMeshVertices = kind == "toomany" ? 2 : 1000 };
        var (json, bin) = ContentBundleTests.SplitGlb(TriangleGlb(Vector3.Zero));
        string Uri(string uri) => json.Replace("\"buffers\":[{\"byteLength\"", $"\"buffers\":[{{\"uri\":\"{uri}\",\"byteLength\"");
        var entries = kind switch
        {
            "garbage" => new List<(string, byte[])> { ("meshes/m.glb", Encoding.UTF8.GetBytes("glTF but not really")) },
            "outside" => [Text("meshes/m.gltf", Uri("../secret.bin")), ("secret.bin", bin)],
            "absent" => [Text("meshes/m.gltf", Uri("gone.bin"))],
            _ => [("meshes/m.glb", TriangleGlb(Vector3.Zero))],
        };
        string mesh = entries[0].Item1;
        entries.Add(Index("model", meshes: [mesh]));
        AssertRefused(_files.Write("model.bundle", entries), why);
    }

    [Theory]
    [InlineData("""{ "shader": "Toon" }""", "must be one of")]
    [InlineData("""{ "texture": "missing" }""", "no texture named \"missing\"")]
    [InlineData("""{ "colour": "#fff" }""", "unknown member \"colour\"")]
    [InlineData("""{ "scale": [1] }""", "must be 2 numbers")]
    public void BadMaterial_IsRefused(string material, string why)
    {
        AssertRefused(_files.Write("mat.bundle", [Index("mat", materials: ["materials/m.material"]), Text("materials/m.material", material)]), why);
    }
}
