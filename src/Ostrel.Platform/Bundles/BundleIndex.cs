using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Platform.Bundles;

/// <summary>What a bundle is for; decides the folder it is kept in.</summary>
public enum ContentBundleKind
{
    /// <summary>Not said; a plain bundle.</summary>
    None,
    /// <summary>Trackables of a target package, beside its tracker dataset.</summary>
    Package,
    /// <summary>An experience: a scene shown on a target.</summary>
    Experience,
    /// <summary>Shared materials, textures and templates loaded at start-up.</summary>
    Dependency,
}

/// <summary>
/// The index of a content bundle, the archive entry "index.json":
/// { "format": 1, "name", "kind"?, "scenes", "templates", "meshes", "textures", "materials" }, each list the
/// archive paths of its entries in order. A path's suffix says its kind: .scene, .template, .material (JSON
/// documents), .gltf or .glb, and .png.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "index.json";
    public const int CurrentFormat = 1;

    public const string SceneSuffix = ".scene";
    public const string TemplateSuffix = ".template";
    public const string MaterialSuffix = ".material";

    public string Name { get; init; } = "";
    public ContentBundleKind Kind { get; init; }
    public IReadOnlyList<string> Scenes { get; init; } = [];
    public IReadOnlyList<string> Templates { get; init; } = [];
    public IReadOnlyList<string> Meshes { get; init; } = [];
    public IReadOnlyList<string> Textures { get; init; } = [];
    public IReadOnlyList<string> Materials { get; init; } = [];

    private static readonly (string Member, string[] Suffixes)[] Lists =
    [
        ("scenes", [SceneSuffix]),
        ("templates", [TemplateSuffix]),
        ("meshes", [".gltf", ".glb"]),
        ("textures", [".png"]),
        ("materials", [MaterialSuffix]),
    ];

    /// <summary>The suffixes a path listed under the member may have.</summary>
    public static IReadOnlyList<string> SuffixesOf(string member) => Lists.First(l => l.Member == member).Suffixes;

    /// <summary>Why a bundle name is refused, or null. Names become file names, so they are plain.</summary>
    public static string? NameFault(string name)
    {
        if (name.Length == 0) return "empty name";
        if (name.Length > 128) return "longer than 128 characters";
        if (name is "." or "..") return "not a name";
        foreach (char c in name)
            if (char.IsControl(c) || c is '/' or '\\' or ':') return "path separator, drive or control character";
        return null;
    }

    /// <summary>Why an archive path is refused, or null: relative, plain segments joined by '/', nothing leaving the root.</summary>
    public static string? PathFault(string path) => BundleArchive.NameFault(path);

    public static BundleIndex Parse(string json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new BundleFormatException($"{EntryName}: not valid JSON: {e.Message}", e); }
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{EntryName}: must be a JSON object");

        if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out int format))
            throw new BundleFormatException($"{EntryName}: \"format\" must be an integer");
        if (format != CurrentFormat)
            throw new BundleFormatException($"{EntryName}: format {format} is not known (this engine reads format {CurrentFormat})");
        if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new BundleFormatException($"{EntryName}: \"name\" must be a text");
        string name = n.GetString()!;
        if (NameFault(name) is { } fault) throw new BundleFormatException($"{EntryName}: name \"{name}\" refused: {fault}");

        var kind = ContentBundleKind.None;
        if (root.TryGetProperty("kind", out var k))
        {
            if (k.ValueKind != JsonValueKind.String || !TryParseKind(k.GetString()!, out kind))
                throw new BundleFormatException($"{EntryName}: \"kind\" must be \"package\", \"experience\" or \"dependency\"");
        }

        var lists = new Dictionary<string, List<string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (member, suffixes) in Lists)
        {
            var list = new List<string>();
            lists[member] = list;
            if (!root.TryGetProperty(member, out var arr)) continue;
            if (arr.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"{EntryName}: \"{member}\" must be an array of paths");
            foreach (var item in arr.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new BundleFormatException($"{EntryName}: \"{member}\" holds a non-text");
                string path = item.GetString()!;
                if (BundleArchive.NameFault(path) is { } pf) throw new BundleFormatException($"{EntryName}: path \"{path}\" refused: {pf}");
                if (!suffixes.Any(s => path.EndsWith(s, StringComparison.OrdinalIgnoreCase)))
                    throw new BundleFormatException($"{EntryName}: \"{path}\" in \"{member}\" does not end in {string.Join(" or ", suffixes)}");
                if (path == EntryName || !seen.Add(path)) throw new BundleFormatException($"{EntryName}: \"{path}\" is listed twice");
                list.Add(path);
            }
        }
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("format" or "name" or "kind") && !lists.ContainsKey(p.Name))
                throw new BundleFormatException($"{EntryName}: unknown member \"{p.Name}\"");

        return new BundleIndex
        {
            Name = name,
            Kind = kind,
            Scenes = lists["scenes"],
            Templates = lists["templates"],
            Meshes = lists["meshes"],
            Textures = lists["textures"],
            Materials = lists["materials"],
        };
    }

    public string ToJson()
    {
        var o = new JsonObject { ["format"] = CurrentFormat, ["name"] = Name };
        if (Kind != ContentBundleKind.None) o["kind"] = KindText(Kind);
        void Put(string member, IReadOnlyList<string> paths) => o[member] = new JsonArray(paths.Select(p => (JsonNode)p).ToArray());
        Put("scenes", Scenes);
        Put("templates", Templates);
        Put("meshes", Meshes);
        Put("textures", Textures);
        Put("materials", Materials);
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public static bool TryParseKind(string text, out ContentBundleKind kind)
    {
        kind = text switch
        {
            "package" => ContentBundleKind.Package,
            "experience" => ContentBundleKind.Experience,
            "dependency" => ContentBundleKind.Dependency,
            _ => ContentBundleKind.None,
        };
        return kind != ContentBundleKind.None;
    }

    public static string KindText(ContentBundleKind kind) => kind switch
    {
        ContentBundleKind.Package => "package",
        ContentBundleKind.Experience => "experience",
        ContentBundleKind.Dependency => "dependency",
        _ => "",
    };

    /// <summary>A path's last segment without its suffix: the short name an asset can also be asked by.</summary>
    public static string ShortName(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
