/*
 * Feeds the bundle loader damaged or hostile archives and checks that it turns them down without
 * throwing, and that it stops at the limits it is given. A test builds its entries in memory,
 * writes them to a file through _files and loads that file with the engine held by _world. Limits
 * belong to the engine's Bundles, so a test that needs its own sets them before the load. Apart
 * from the entry that inflates past its declared size and the bundle exactly at the decoded total,
 * every test ends in AssertRefused, which also checks that nothing was left behind.
 */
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
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each InlineData row, so the log,
    /// the loaded bundles and the limits start fresh every time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly BundleFixture _files = new();

    public HostileBundleTests() => BundleTestEngine.Prepare(_world.Engine);

    public void Dispose()
    {
        _world.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Loads the path and expects null, exactly one error in the whole log that contains the given
    /// text, no loaded bundle and an unchanged scene count. The log must hold no error and no
    /// bundle may be loaded when it is called, or its own checks fail.
    /// </summary>
    private void AssertRefused(string path, string why)
    {
        // Counted before the load, so scenes the engine already has do not matter; a difference
        // afterwards means the refused bundle left one behind.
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
        // The index is given no scenes, so the bad entry is refused for its name alone, although
        // nothing asks for its content.
        string path = _files.Write("evil.bundle", [Index("evil"), Text(entry, Scene("Evil"))]);
        AssertRefused(path, why);
    }

    /// <summary>
    /// Each row breaks one thing. The rows that name scenes/a.scene use an entry that does exist,
    /// so the refusal cannot come from a missing file: as a texture it fails on its extension, and
    /// named twice it fails as a duplicate.
    /// </summary>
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
        // A null row leaves index.json out altogether, which is a different case from an index
        // with broken content.
        if (index is not null) entries.Add(Text("index.json", index));
        AssertRefused(_files.Write("x.bundle", entries), why);
    }

    [Fact]
    public void NotAnArchive_OrNoFile_IsRefused()
    {
        // The text starts with PK, the two letters a zip signature also starts with, so looking at
        // those alone would not be enough to tell it from an archive.
        AssertRefused(_files.WriteBytes("noise.bundle", Encoding.UTF8.GetBytes("PK but not really a zip")), "not a zip archive");
        // AssertRefused wants a single error in the log, so the one from the first refusal has to
        // go before the second.
        _world.Log.Clear();
        AssertRefused(Path.Combine(_files.Folder, "absent.bundle"), "no such file");
    }

    [Fact]
    public void EntryInTheArchiveTwice_IsRefused()
    {
        // The zip format itself allows two entries of one name. Their contents differ here, so
        // taking either one silently would be a guess between scene A and scene B.
        AssertRefused(_files.Write("twice.bundle", [Index("twice", scenes: ["scenes/a.scene"]), Text("scenes/a.scene", Scene("A")), Text("scenes/a.scene", Scene("B"))]),
            "in the archive twice");
    }

    [Fact]
    public void TooManyEntries_AreRefused()
    {
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntries = 8 };
        // Eight notes and the index make 9 entries, one over the limit of 8; the index counts like
        // any other entry.
        var entries = Enumerable.Range(0, 8).Select(i => Text($"notes/{i}.txt", "x")).Append(Index("many")).ToList();
        AssertRefused(_files.Write("many.bundle", entries), "9 entries, more than the 8 allowed");
    }

    [Fact]
    public void OversizedEntry_IsRefused_WhileAnUnreadOneDoesNotMatter()
    {
        // The padded text is 65,538 bytes, 64 times the limit of 1024, and both bundles below
        // carry it.
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntryBytes = 1024 };
        string padded = "{" + new string(' ', 64 * 1024) + "}"; // compresses to almost nothing
        // No index list names the note, so its size must not stop the load; a null result would
        // throw here. Unloading is needed because AssertRefused expects no loaded bundle
        // afterwards.
        _world.Engine.Bundles.Load(_files.Write("quiet.bundle", [Index("quiet"), Text("notes/big.txt", padded)]))!.Unload(true);
        AssertRefused(_files.Write("big.bundle", [Index("big", materials: ["materials/big.material"]), Text("materials/big.material", padded)]),
            "larger than 1024 bytes");
    }

    [Fact]
    public void TotalUncompressedBytes_AreBounded()
    {
        // Each material is 802 bytes and so within the entry limit of 1000. Two come to 1604 and
        // three to 2406, so it is the running sum that passes 2000, not any one entry.
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntryBytes = 1000, MaxTotalBytes = 2000 };
        string m = "{" + new string(' ', 800) + "}";
        var names = Enumerable.Range(0, 3).Select(i => $"materials/m{i}.material").ToArray();
        AssertRefused(_files.Write("sum.bundle", names.Select(n => Text(n, m)).Append(Index("sum", materials: names)).ToList()),
            "more than 2000 bytes in all");
    }

    [Fact]
    public void EntryThatInflatesBeyondItsDeclaredSize_IsRefused()
    {
        // The material really holds 1,048,578 bytes but will claim 10. The claim fits the limit of
        // 4096, so a check of the declared size alone would let it through, and the bound has to
        // hold while the data is inflated.
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxEntryBytes = 4096 };
        string path = _files.Write("bomb.bundle",
            [Index("bomb", materials: ["materials/bomb.material"]), Text("materials/bomb.material", "{" + new string(' ', 1 << 20) + "}")]);
        // Done on the finished file, since the zip writer records the true size itself, and before
        // the load that has to meet the false one.
        DeclareUncompressedSize(path, "materials/bomb.material", 10);

        Assert.Null(_world.Engine.Bundles.Load(path));
        var error = Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Error);
        // Here the error has to name the entry, while the wording of the reason is left open.
        Assert.Contains("materials/bomb.material", error.Line);
    }

    /// <summary>Rewrites the uncompressed size an entry declares, in its local header and in the central directory.</summary>
    private static void DeclareUncompressedSize(string path, string entry, uint size)
    {
        // The name must match the stored one byte for byte; if no header matches, the file is
        // written back as it was. Both size fields are overwritten in place, so no offset in the
        // archive moves.
        var bytes = File.ReadAllBytes(path);
        var name = Encoding.UTF8.GetBytes(entry);
        // Tries every byte offset instead of following the archive's structure. The bound keeps
        // the fixed 46 bytes of a central directory header inside the array.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            // In a local header the name starts at byte 30 and the uncompressed size is at byte
            // 22; in a central directory header they are at 46 and 24. Comparing the name as well
            // leaves other entries, such as the index, untouched.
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
        // The same component goes into a scene or a template, because references are resolved in
        // both. The object is called Root, so Root/Missing gets past its first step and fails at
        // the second.
        var entries = where == "scene"
            ? new List<(string, byte[])> { Index("bad", scenes: ["scenes/bad.scene"]), Text("scenes/bad.scene", Scene("Root", component)) }
            : [Index("bad", templates: ["templates/Bad.template"]), Text("templates/Bad.template", TemplateDoc("Root", component))];
        AssertRefused(_files.Write("bad.bundle", entries), why);
        // A template that fails to load must not stay findable. For the scene rows this holds
        // anyway, as their bundle has no template.
        Assert.Null(_world.Engine.Templates.Find("Bad"));
    }

    [Theory]
    [InlineData("huge", "pixels, more than")]
    [InlineData("damaged", "damaged PNG")]
    [InlineData("jpeg", "not a PNG image")]
    public void BadTexture_IsRefusedBeforeItsPixelsAreMade(string kind, string why)
    {
        var png = Png(2, 2, 1, 2, 3);
        // The damaged image keeps its first 40 bytes, which cover the 8-byte signature and the
        // 25-byte header chunk, so its size reads well and the fault lies in what follows. The
        // last arm starts with the bytes of a JPEG under a .png name.
        byte[] data = kind switch
        {
            "huge" => Patch(png, 16, 100_000, 100_000), // the header claims 10^10 pixels
            "damaged" => png[..40].Concat(new byte[30]).ToArray(),
            _ => [0xFF, 0xD8, 0xFF, 0xE0, .. new byte[40]],
        };
        AssertRefused(_files.Write("tex.bundle", [Index("tex", textures: ["textures/t.png"]), ("textures/t.png", data)]), why);

        // Writes width and height big-endian into a copy; in a PNG they are at bytes 16 and 20.
        // The header's checksum is not renewed, so the size has to be refused before a checksum
        // mismatch is reported.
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
    [InlineData("chain", "nodes nested deeper than 64")] // before the strict parse, which would miss the buffer
    [InlineData("shared", "node 2 has more than one parent")]
    [InlineData("cycle", "node 0 has more than one parent")]
    [InlineData("bigjson", "larger than 16777216 bytes")]
    [InlineData("bigglbjson", "a JSON chunk larger than 16777216 bytes")]
    public void BadModel_IsRefused(string kind, string why)
    {
        // The triangle has 3 vertices, so a limit of 2 refuses a model that is otherwise sound.
        // The other kinds get 1000, which keeps this limit out of their way.
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxMeshVertices = kind == "toomany" ? 2 : 1000 };
        var (json, bin) = ContentBundleTests.SplitGlb(TriangleGlb(Vector3.Zero));
        // Adds a uri to the model's buffer by replacing text, which works only while the JSON is
        // written without spaces and byteLength comes first in the buffer; otherwise Replace
        // changes nothing.
        string Uri(string uri) => json.Replace("\"buffers\":[{\"byteLength\"", $"\"buffers\":[{{\"uri\":\"{uri}\",\"byteLength\"");
        // In "outside" the archive does hold secret.bin, just where the path would lead from
        // meshes/, so the climb itself is refused and not a missing entry. "chain" nests 5000
        // nodes, "shared" puts node 2 under both 0 and 1, and in "cycle" node 0 is the scene's
        // root and also a child of node 1.
        var entries = kind switch
        {
            "garbage" => new List<(string, byte[])> { ("meshes/m.glb", Encoding.UTF8.GetBytes("glTF but not really")) },
            "outside" => [Text("meshes/m.gltf", Uri("../secret.bin")), ("secret.bin", bin)],
            "absent" => [Text("meshes/m.gltf", Uri("gone.bin"))],
            "chain" => [Text("meshes/m.gltf", Gltf(1, 3, Enumerable.Range(0, 5000).Select(i => i < 4999 ? $"[{i + 1}]" : "[]").ToArray()))],
            "shared" => [Text("meshes/m.gltf", Gltf(1, 3, ["[1, 2]", "[2]", "[]"]))],
            "cycle" => [Text("meshes/m.gltf", Gltf(1, 3, ["[1]", "[0]"]))],
            "bigjson" => [Text("meshes/m.gltf", Gltf(1, 3, ["[]"]) + new string(' ', GltfOutline.MaxJsonBytes))],
            "bigglbjson" => [("meshes/m.glb", GlbHeader(GltfOutline.MaxJsonBytes + 1))],
            _ => [("meshes/m.glb", TriangleGlb(Vector3.Zero))],
        };
        // The model has to stay the first entry in every arm, since the index lists this name as
        // the mesh; secret.bin comes second for that reason.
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
        // The index lists this material and no texture, so the name "missing" has nothing to
        // match.
        AssertRefused(_files.Write("mat.bundle", [Index("mat", materials: ["materials/m.material"]), Text("materials/m.material", material)]), why);
    }

    /// <summary>
    /// A glTF model of one mesh (a vertex and an index accessor of the given counts) used by every node, the
    /// nodes' children given as JSON arrays, node 0 the scene's root, and its buffer missing: only reading the
    /// buffers would find that, so a model refused for something else was refused before they were read.
    /// </summary>
    private static string Gltf(int vertices, int indices, string[] children, int roots = 1) =>
        $$"""
        { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [ {{string.Join(", ", Enumerable.Range(0, roots))}} ] } ],
          "nodes": [ {{string.Join(", ", children.Select(c => $$"""{ "mesh": 0, "children": {{c}} }"""))}} ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": {{vertices}}, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 1] },
                         { "bufferView": 1, "componentType": 5125, "count": {{indices}}, "type": "SCALAR" } ],
          "bufferViews": [ { "buffer": 0, "byteLength": {{vertices * 12}} }, { "buffer": 0, "byteOffset": {{vertices * 12}}, "byteLength": {{indices * 4}} } ],
          "buffers": [ { "uri": "gone.bin", "byteLength": {{vertices * 12 + indices * 4}} } ] }
        """;

    /// <summary>The start of a glb whose JSON chunk claims the length; nothing follows.</summary>
    private static byte[] GlbHeader(int jsonLength)
    {
        // Twelve bytes of file header (magic, version 2, total length) and eight of chunk header
        // (length, type), numbers little-endian. For a JSON length of 16,777,217 the total claims
        // 16,777,237 although 20 bytes exist, so the refusal must rest on the claim.
        var head = new byte[20];
        "glTF"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(8), (uint)(20 + jsonLength));
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)jsonLength);
        "JSON"u8.CopyTo(head.AsSpan(16));
        return head;
    }

    /// <summary>A PNG whose header is sound and whose pixels cannot be decoded.</summary>
    private static byte[] UndecodablePng(int width, int height) => Png(width, height, 1, 2, 3)[..40].Concat(new byte[30]).ToArray();

    /// <summary>
    /// A decoded pixel takes 4 bytes, which makes 16,384 for a 64 by 64 texture.
    /// </summary>
    private const int Pixels64 = 64 * 64 * 4;
    /// <summary>
    /// 1000 vertices and 3000 indices of 4 bytes each, the same counts the rows below pass to Gltf.
    /// </summary>
    private const int Mesh1000 = 1000 * BundleLimits.BytesPerVertex + 3000 * 4;

    [Theory]
    [InlineData("two textures", 2 * Pixels64)]
    [InlineData("two meshes", 2 * Mesh1000)]
    [InlineData("one mesh on two nodes", 2 * Mesh1000)]
    [InlineData("a texture and a mesh", Pixels64 + Mesh1000)]
    public void BundleOverTheDecodedTotal_IsRefusedFromTheHeadersBeforeAnythingIsDecoded(string holding, long decoded)
    {
        // Each item is within its own limits; nothing in the bundle can be decoded, so the refusal comes first.
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxDecodedBytes = decoded - 1 };
        // In "one mesh on two nodes" both nodes are roots of the scene and share mesh 0, and the
        // expected total is that of two meshes: a mesh counts once for each node that uses it.
        var entries = holding switch
        {
            "two textures" => new List<(string, byte[])> { ("textures/a.png", UndecodablePng(64, 64)), ("textures/b.png", UndecodablePng(64, 64)) },
            "two meshes" => [Text("meshes/a.gltf", Gltf(1000, 3000, ["[]"])), Text("meshes/b.gltf", Gltf(1000, 3000, ["[]"]))],
            "one mesh on two nodes" => [Text("meshes/a.gltf", Gltf(1000, 3000, ["[]", "[]"], roots: 2))],
            _ => [("textures/a.png", UndecodablePng(64, 64)), Text("meshes/a.gltf", Gltf(1000, 3000, ["[]"]))],
        };
        // Sorts the entries into textures and meshes by extension, so all of them are listed and
        // count towards the total.
        entries.Add(Index("heavy", textures: [.. entries.Select(e => e.Item1).Where(n => n.EndsWith(".png"))],
            meshes: [.. entries.Select(e => e.Item1).Where(n => n.EndsWith(".gltf"))]));
        // The limit is one byte below the total, so the message proves the exact sum: two textures
        // give 32768 bytes against 32767 allowed.
        AssertRefused(_files.Write("heavy.bundle", entries),
            $"textures and meshes decode to {decoded} bytes, more than the {decoded - 1} allowed (MaxDecodedBytes)");
    }

    [Fact]
    public void BundleAtTheDecodedTotal_Loads()
    {
        var mesh = TriangleGlb(Vector3.Zero);
        // Two 8 by 8 textures take 512 bytes, and the triangle adds 3 vertices and 12 bytes of
        // indices. The limit equals that sum, so it is inclusive: reaching it is allowed, passing
        // it is not.
        _world.Engine.Bundles.Limits = BundleLimits.Default with { MaxDecodedBytes = 2 * 8 * 8 * 4 + 3 * BundleLimits.BytesPerVertex + 3 * 4 };
        var bundle = _world.Engine.Bundles.Load(_files.Write("full.bundle",
            [Index("full", textures: ["textures/a.png", "textures/b.png"], meshes: ["meshes/m.glb"]),
             ("textures/a.png", Png(8, 8, 1, 2, 3)), ("textures/b.png", Png(8, 8, 1, 2, 3)), ("meshes/m.glb", mesh)]));
        Assert.NotNull(bundle);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("template")]
    public void DocumentOverTheSizeBound_IsRefusedWhileItIsRead(string where)
    {
        // Whitespace: a few compressed kilobytes, and a valid document the parse would have taken.
        string pad = new(' ', Ostrel.Platform.Scenes.SceneDocument.MaxDocumentBytes);
        // The padding alone is as long as the bound, so the document in front of it pushes the
        // entry over by its own length.
        var entries = where == "scene"
            ? new List<(string, byte[])> { Index("big", scenes: ["scenes/big.scene"]), Text("scenes/big.scene", Scene("Root") + pad) }
            : [Index("big", templates: ["templates/Big.template"]), Text("templates/Big.template", TemplateDoc("Root") + pad)];
        AssertRefused(_files.Write("big.bundle", entries), $"larger than {Ostrel.Platform.Scenes.SceneDocument.MaxDocumentBytes} bytes");
    }
}
