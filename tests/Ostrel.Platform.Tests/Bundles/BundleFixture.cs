/*
 * Builds the inputs of the bundle tests in code, so no binary files are needed. BundleFixture
 * makes index, scene, template, PNG and glb entries with its static helpers, and an instance
 * writes them as archives into its own temporary folder, which Dispose removes. BundleProbe is the
 * component those documents put on objects to show how references are filled in.
 * BundleTestEngine.Prepare teaches an engine the probe type and how to turn asset names into
 * assets, so it has to run before a document using them is read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Material = Ostrel.Platform.Rendering.Material;
using Mesh = Ostrel.Platform.Rendering.Mesh;
using Texture = Ostrel.Platform.Rendering.Texture;

namespace Ostrel.Platform.Tests.Bundles;

/// <summary>Writes small bundle archives for tests, entry by entry, into a temporary folder.</summary>
public sealed class BundleFixture : IDisposable
{
    /// <summary>
    /// Created afresh for each fixture, so tests running side by side can use the same file names.
    /// </summary>
    public string Folder { get; } = Directory.CreateTempSubdirectory("bundle-test-").FullName;

    /// <summary>
    /// Entries go into the archive in the order given, and a second call with the same file name
    /// replaces the first file. The archive is disposed on leaving the method, which writes the zip
    /// directory, so the file is complete when the caller gets the path.
    /// </summary>
    public string Write(string fileName, IEnumerable<(string Name, byte[] Data)> entries)
    {
        string path = Path.Combine(Folder, fileName);
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var e = zip.CreateEntry(name, CompressionLevel.Optimal);
            // Disposed at the end of each pass, because an archive in Create mode allows one open
            // entry at a time.
            using var s = e.Open();
            s.Write(data);
        }
        return path;
    }

    /// <summary>
    /// Writes the bytes as they are, with no archive around them, for files that are not valid
    /// bundles.
    /// </summary>
    public string WriteBytes(string fileName, byte[] data)
    {
        string path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, data);
        return path;
    }

    public static (string, byte[]) Text(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Lists left out become empty ones. A kind that is missing or that TryParseKind does not know
    /// becomes None without an error, so a misspelt kind in a test shows up only in a check of the
    /// bundle's Kind.
    /// </summary>
    public static (string, byte[]) Index(string name, string[]? scenes = null, string[]? templates = null,
        string[]? meshes = null, string[]? textures = null, string[]? materials = null, string? kind = null) =>
        Text("index.json", new BundleIndex
        {
            Name = name,
            Kind = kind is null ? ContentBundleKind.None : (BundleIndex.TryParseKind(kind, out var k) ? k : ContentBundleKind.None),
            Scenes = scenes ?? [],
            Templates = templates ?? [],
            Meshes = meshes ?? [],
            Textures = textures ?? [],
            Materials = materials ?? [],
        }.ToJson());

    /// <summary>A scene document with one root object carrying the given components (JSON texts).</summary>
    public static string Scene(string root, params string[] components) =>
        $$"""{ "objects": [ { "name": "{{root}}", "components": [ {{string.Join(",", components)}} ] } ] }""";

    /// <summary>
    /// The root gets a child named "Child", which gives component references such as "Tree/Child"
    /// something to point at. Names and component texts are pasted in unescaped, so they must
    /// already be valid JSON.
    /// </summary>
    public static string TemplateDoc(string root, params string[] components) =>
        $$"""{ "root": { "name": "{{root}}", "components": [ {{string.Join(",", components)}} ], "children": [ { "name": "Child" } ] } }""";

    /// <summary>A PNG of one colour, written by hand (stored deflate, CRC-32 per chunk).</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels follow unfiltered. A 2
            // by 3 image therefore has 3 * (1 + 2 * 4) = 27 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        var z = new MemoryStream();
        // The zlib stream must be closed before z is read, since closing writes the last block and
        // the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        // Width and height take 4 bytes each, then come depth and colour type. The last three
        // bytes stay 0: deflate compression, the standard filter set and no interlacing.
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

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so the empty IEND chunk has length 0 but still a CRC over its four
    /// letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG asks for, lowest bit first: the register starts with all bits
    /// set and is inverted at the end. It has no lookup table, which is fast enough for tiny
    /// images.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A glb holding one triangle, under a node moved by <paramref name="offset"/>.</summary>
    public static byte[] TriangleGlb(Vector3 offset, bool withNormals = true)
    {
        var model = ModelRoot.CreateModel();
        Accessor Vertices<T>(T[] data, SharpGLTF.Schema2.DimensionType dim) where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
            var a = model.CreateAccessor();
            a.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
            return a;
        }
        GltfMesh mesh = model.CreateMesh("tri");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices<Vector3>([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], SharpGLTF.Schema2.DimensionType.VEC3));
        // Without normals the glb has positions and indices alone, a case the format allows.
        if (withNormals) prim.SetVertexAccessor("NORMAL", Vertices<Vector3>([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], SharpGLTF.Schema2.DimensionType.VEC3));
        var ib = MemoryMarshal.AsBytes(new uint[] { 0, 1, 2 }.AsSpan()).ToArray();
        var iv = model.UseBufferView(ib, 0, ib.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = model.CreateAccessor();
        ia.SetIndexData(iv, 0, 3, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        var node = model.UseScene("default").CreateNode("tri");
        node.Mesh = mesh;
        // The offset goes on the node and not into the vertices, so a loader has to apply node
        // transforms to give the right positions: with (0, 0, 5) the first vertex must load as (0,
        // 0, 5).
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
        return model.WriteGLB().ToArray();
    }

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failing one, so an
        // IOException is dropped and the folder may stay behind. Other exceptions still come
        // through.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A component with the kinds of fields bundle documents fill: references, assets, templates.</summary>
public sealed class BundleProbe : Component
{
    /// <summary>
    /// Filled from a path that starts at the document's root, such as "Tree/Child", or "Forest" for
    /// the root itself.
    /// </summary>
    public SceneObject? target;
    public Material? material;
    public Mesh? mesh;
    public Template? spawn;
    public int count;
}

public static class BundleTestEngine
{
    /// <summary>Scene data names materials, meshes and textures by asset name, found in the document's bundle.</summary>
    public static void Prepare(Engine engine)
    {
        engine.Types.Register<BundleProbe>();
        engine.SceneValues.Register<Material>((v, ctx) => Asset<Material>(v, ctx));
        engine.SceneValues.Register<Mesh>((v, ctx) => Asset<Mesh>(v, ctx));
        engine.SceneValues.Register<Texture>((v, ctx) => Asset<Texture>(v, ctx));
    }

    /// <summary>
    /// Turns a JSON string into an asset of type T. A value that is not a string, a context without
    /// assets, an unknown name and an asset of another type all end in a FormatException, so a bad
    /// reference is not left as a silent null.
    /// </summary>
    private static T Asset<T>(JsonElement v, SceneValueContext ctx) where T : class
    {
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"expected a {typeof(T).Name} name");
        return ctx.Assets?.LoadAsset(v.GetString()!, typeof(T)) as T
            ?? throw new FormatException($"no {typeof(T).Name} named \"{v.GetString()}\"");
    }
}
