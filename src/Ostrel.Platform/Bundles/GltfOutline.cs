using System.Buffers.Binary;
using System.Text.Json;

namespace Ostrel.Platform.Bundles;

/// <summary>
/// What a glTF model's JSON says before the model is parsed for use: how deep its default scene's node tree goes
/// and how many vertices and triangle indices that scene decodes to. Read from the accessor counts alone, which
/// is cheap next to the strict parse, so a hostile model is refused before that parse runs.
/// </summary>
internal readonly record struct GltfOutline(long Vertices, long Indices)
{
    public const int MaxNodeDepth = 64;
    /// <summary>
    /// The model's JSON: its structure, without vertex data (buffers are separate entries or the glb's binary
    /// chunk). A few megabytes even for large scenes; beyond that it is only a cost to parse.
    /// </summary>
    public const int MaxJsonBytes = 16 * 1024 * 1024;
    // glTF's own structure is a few levels deep; "extras" may nest a little more.
    private const int MaxJsonDepth = 64;
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    public long DecodedBytes => Vertices * BundleLimits.BytesPerVertex + Indices * sizeof(int);

    public static GltfOutline Read(string path, BundleArchive archive, BundleLimits limits)
    {
        var json = path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) ? GlbJson(path, archive, limits) : archive.PeekAll(path, MaxJsonBytes);
        var utf8 = json.AsMemory();
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxJsonDepth }); }
        catch (JsonException e) { throw Invalid(path, e.Message); }
        using (doc)
        {
            try { return Walk(path, doc.RootElement, limits); }
            // A member of the wrong JSON kind, or a number out of range.
            catch (Exception e) when (e is InvalidOperationException or FormatException) { throw Invalid(path, e.Message); }
        }
    }

    private static byte[] GlbJson(string path, BundleArchive archive, BundleLimits limits)
    {
        var head = archive.Peek(path, 20);
        if (head.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(head) != GlbMagic
            || BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(16)) != JsonChunk)
            throw Invalid(path, "no glb header with a JSON chunk");
        long length = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12));
        if (length > MaxJsonBytes) throw new BundleFormatException($"{path}: a JSON chunk larger than {MaxJsonBytes} bytes");
        if (20 + length > limits.MaxEntryBytes) throw new BundleFormatException($"{path}: larger than {limits.MaxEntryBytes} bytes");
        var chunk = archive.Peek(path, 20 + (int)length);
        if (chunk.Length != 20 + length) throw Invalid(path, "the JSON chunk is cut short");
        int end = chunk.Length;
        while (end > 20 && chunk[end - 1] is 0x20 or 0x00) end--; // the chunk's padding
        return chunk[20..end];
    }

    private static GltfOutline Walk(string path, JsonElement root, BundleLimits limits)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Invalid(path, "the document is not a JSON object");
        var accessors = Items(root, "accessors");
        var meshes = Items(root, "meshes");
        var nodes = Items(root, "nodes");
        var scenes = Items(root, "scenes");
        if (scenes.Length == 0) return new GltfOutline(0, 0);
        int sceneIndex = root.TryGetProperty("scene", out var s) ? Index(s, scenes.Length, "scene") : 0;

        // Each mesh's share, counted once however many nodes use it.
        var meshSize = new (long Vertices, long Indices)?[meshes.Length];
        var seen = new bool[nodes.Length];
        var stack = new Stack<(int Node, int Depth)>();
        foreach (var n in Items(scenes[sceneIndex], "nodes")) stack.Push((Index(n, nodes.Length, "scene node"), 0));
        long vertices = 0, indices = 0;
        while (stack.Count > 0)
        {
            var (i, depth) = stack.Pop();
            if (depth > MaxNodeDepth) throw new BundleFormatException($"{path}: nodes nested deeper than {MaxNodeDepth}");
            // A node reached twice would be counted (and walked) again and again.
            if (seen[i]) throw Invalid(path, $"node {i} has more than one parent");
            seen[i] = true;
            var node = nodes[i];
            if (node.TryGetProperty("mesh", out var m))
            {
                int mi = Index(m, meshes.Length, "mesh");
                meshSize[mi] ??= MeshSize(meshes[mi]);
                vertices += meshSize[mi]!.Value.Vertices;
                indices += meshSize[mi]!.Value.Indices;
                if (vertices > limits.MaxMeshVertices) throw new BundleFormatException($"{path}: more than {limits.MaxMeshVertices} vertices");
            }
            foreach (var c in Items(node, "children")) stack.Push((Index(c, nodes.Length, "child node"), depth + 1));
        }
        return new GltfOutline(vertices, indices);

        (long, long) MeshSize(JsonElement mesh)
        {
            long v = 0, t = 0;
            foreach (var prim in Items(mesh, "primitives"))
            {
                int mode = prim.TryGetProperty("mode", out var md) ? md.GetInt32() : 4;
                // Points and lines hold no triangles and are left out of the mesh.
                if (mode < 4 || !prim.TryGetProperty("attributes", out var attrs) || !attrs.TryGetProperty("POSITION", out var pos)) continue;
                long count = Count(pos);
                long listed = prim.TryGetProperty("indices", out var ix) ? Count(ix) : count;
                // Strips and fans make a triangle of each index after the first two.
                long triangleIndices = mode == 4 ? listed - listed % 3 : Math.Max(0, listed - 2) * 3;
                if (triangleIndices == 0) continue;
                v += count;
                t += triangleIndices;
            }
            return (v, t);
        }

        long Count(JsonElement accessor)
        {
            var a = accessors[Index(accessor, accessors.Length, "accessor")];
            return a.TryGetProperty("count", out var c) && c.TryGetInt32(out int n) && n >= 0 ? n : throw Invalid(path, "an accessor without a count");
        }

        int Index(JsonElement e, int length, string what) =>
            e.TryGetInt32(out int i) && i >= 0 && i < length ? i : throw Invalid(path, $"{what} {e.GetRawText()} does not exist");
    }

    private static JsonElement[] Items(JsonElement o, string member) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(member, out var a) ? [.. a.EnumerateArray()] : [];

    private static BundleFormatException Invalid(string path, string why) => new($"{path}: not a valid glTF model ({why})");
}
