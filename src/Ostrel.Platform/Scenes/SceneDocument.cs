using System.Text.Json;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// A scene or template as a JSON document. Objects have a name, an active flag, a transform, components with
/// field values, and children. Fields that hold objects or components take a path from the document's root
/// ("Canvas/Status"); response lists take calls { "target", "component"?, "method", "arg"? } where a call
/// without "arg" passes the event's payload when its method takes one. Component types resolve only through
/// the engine's registry. Any fault fails the whole load with a message naming each place.
/// </summary>
public sealed class SceneDocument : ISceneSource
{
    /// <summary>The largest document read, in UTF-8 bytes.</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;
    internal const int MaxDepth = 64;
    internal const int MaxObjects = 100_000;
    // Objects nest through "children" arrays: three JSON levels for each level of objects.
    private const int MaxJsonDepth = MaxDepth * 3;
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = MaxJsonDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly JsonElement[] _roots;
    private readonly IAssetSource? _assets;

    private SceneDocument(string name, string path, JsonElement[] roots, IAssetSource? assets)
    {
        Name = name;
        Path = path;
        _roots = roots;
        _assets = assets;
    }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Reads a scene document: { "name"?, "objects": [ ... ] }.</summary>
    public static SceneDocument Parse(string json, string path, IAssetSource? assets = null) => Parse(Utf8(json, path), path, assets);

    /// <summary>As <see cref="Parse(string, string, IAssetSource?)"/>, from UTF-8 text.</summary>
    internal static SceneDocument Parse(ReadOnlyMemory<byte> json, string path, IAssetSource? assets = null)
    {
        var root = ParseJson(json, path);
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{path}: a scene document is a JSON object");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : System.IO.Path.GetFileNameWithoutExtension(path);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{path}: \"objects\" must be an array of objects");
        return new SceneDocument(name, path, objects.EnumerateArray().ToArray(), assets);
    }

    /// <summary>Reads a template document: { "name"?, "root": { object } }.</summary>
    public static Template ParseTemplate(string json, string path, IAssetSource? assets = null) => ParseTemplate(Utf8(json, path), path, assets);

    /// <summary>As <see cref="ParseTemplate(string, string, IAssetSource?)"/>, from UTF-8 text.</summary>
    internal static Template ParseTemplate(ReadOnlyMemory<byte> json, string path, IAssetSource? assets = null)
    {
        var root = ParseJson(json, path);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var obj) || obj.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{path}: a template document is a JSON object with a \"root\" object");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : System.IO.Path.GetFileNameWithoutExtension(path);
        var doc = new SceneDocument(name, path, [obj], assets);
        return new Template(name, engine => doc.BuildRoots(engine)[0]);
    }

    private static byte[] Utf8(string json, string path)
    {
        // Refused before a copy is made when even one byte a character is too many.
        if (json.Length > MaxDocumentBytes) throw TooLarge(path);
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    private static JsonElement ParseJson(ReadOnlyMemory<byte> utf8, string path)
    {
        if (utf8.Length > MaxDocumentBytes) throw TooLarge(path);
        try
        {
            // Depth is checked on a plain pass over the text, before any element of it is kept.
            var scan = new Utf8JsonReader(utf8.Span, ReaderOptions);
            while (scan.Read()) { }
            using var d = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxJsonDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return d.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
    }

    private static SceneLoadException TooLarge(string path) => new($"{path}: larger than the {MaxDocumentBytes} bytes a document may have");

    public IReadOnlyList<SceneObject> BuildRoots(Engine engine)
    {
        var b = new SceneDocumentBuilder(engine, _assets);
        var roots = new List<SceneObject>();
        foreach (var r in _roots) roots.Add(b.BuildObject(r, null, "", 0));
        b.ResolveDeferred(roots);
        if (b.Errors.Count > 0)
            throw new SceneLoadException($"{Path}: {b.Errors.Count} error(s):\n  " + string.Join("\n  ", b.Errors));
        // Components join their objects only now: a document that fails leaves nothing half made.
        foreach (var (obj, c) in b.Components) obj.AddComponent(c);
        return roots;
    }
}
