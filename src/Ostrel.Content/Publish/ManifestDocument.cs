using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.App.Foundation;
using Ostrel.Content.Commands;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.Content.Publish;

/// <summary>
/// A manifest being updated in place: members keep their order and everything the tool does not own (other
/// platforms, menu groups and their order, unknown members) stays as it was. Packages sit in "packages",
/// experiences in the menu groups of "experiences"; dependencies, which the app plans from its scene, are
/// recorded in "dependencies" so the next publish knows their version.
/// </summary>
public sealed class ManifestDocument
{
    private readonly JsonObject _root;
    private readonly string _original;
    private readonly string _where;

    private ManifestDocument(JsonObject root, string where)
    {
        _root = root;
        _where = where;
        _original = root.ToJsonString();
    }

    public static string Platform => CustomSharedObject.GetPlatform();

    /// <summary>The manifest text read from the cloud, or null for none yet. One that is not shaped as a manifest is refused, not rewritten.</summary>
    public static ManifestDocument Parse(string? json, string where)
    {
        JsonNode? node;
        try { node = json is null ? new JsonObject() : JsonNode.Parse(json); }
        catch (JsonException e) { throw new CommandFailedException($"{where} is not valid JSON: {e.Message}", e); }
        if (node is not JsonObject root) throw Bad(where, "the manifest");
        var doc = new ManifestDocument(root, where);
        var platform = doc.Section(root, Platform, Platform, create: false);
        if (platform is not null)
        {
            doc.Section(platform, "packages", $"{Platform}.packages", create: false);
            doc.Section(platform, "dependencies", $"{Platform}.dependencies", create: false);
            if (doc.Section(platform, "experiences", $"{Platform}.experiences", create: false) is { } groups)
                foreach (var (group, listing) in groups)
                    if (listing is not JsonObject) throw Bad(where, $"{Platform}.experiences.{group}");
        }
        return doc;
    }

    /// <summary>True when the text would differ from what was read.</summary>
    public bool Changed => _root.ToJsonString() != _original;

    public string ToJson() => _root.ToJsonString();

    /// <summary>The bundle's version in the manifest (an experience's from its first listing, as the app reads it), or null.</summary>
    public float? VersionOf(LocalBundle bundle)
    {
        var entry = Entries(bundle, create: false).FirstOrDefault();
        return entry is not null && Number(entry["version"]) is { } v ? (float)v : null;
    }

    /// <summary>The size the manifest gives for the bundle, or null.</summary>
    public double? SizeOf(LocalBundle bundle) =>
        Entries(bundle, create: false).FirstOrDefault() is { } entry ? Number(entry["size"]) : null;

    /// <summary>
    /// Sets version and size of every entry of the bundle, leaving a value that already reads the same as it is.
    /// An experience not listed yet is added at the end of <paramref name="group"/>.
    /// </summary>
    public void Set(LocalBundle bundle, float version, double sizeMiB, string group)
    {
        foreach (var entry in Entries(bundle, create: true, group))
        {
            if (Number(entry["version"]) is not { } v || (float)v != version) entry["version"] = JsonValue.Create((double)version);
            if (Number(entry["size"]) is not { } s || (float)s != (float)sizeMiB) entry["size"] = JsonValue.Create(sizeMiB);
        }
    }

    private List<JsonObject> Entries(LocalBundle bundle, bool create, string? group = null)
    {
        var platform = Section(_root, Platform, Platform, create);
        if (platform is null) return [];
        string sectionName = bundle.Type switch { Type.Package => "packages", Type.Experience => "experiences", _ => "dependencies" };
        var section = Section(platform, sectionName, $"{Platform}.{sectionName}", create);
        if (section is null) return [];
        if (bundle.Type != Type.Experience)
            return Section(section, bundle.Name, $"{Platform}.{sectionName}.{bundle.Name}", create) is { } e ? [e] : [];

        var listings = new List<JsonObject>();
        foreach (var (groupName, listing) in section)
            if (Section((JsonObject)listing!, bundle.Name, $"{Platform}.experiences.{groupName}.{bundle.Name}", create: false) is { } e)
                listings.Add(e);
        if (listings.Count == 0 && create && group is not null)
        {
            var g = Section(section, group, $"{Platform}.experiences.{group}", create: true)!;
            listings.Add(Section(g, bundle.Name, $"{Platform}.experiences.{group}.{bundle.Name}", create: true)!);
        }
        return listings;
    }

    /// <summary>The object member of that name; an absent one is made when asked; a member of another kind is refused.</summary>
    private JsonObject? Section(JsonObject parent, string name, string shown, bool create)
    {
        if (!parent.TryGetPropertyValue(name, out var node) || node is null)
        {
            if (!create) return null;
            var made = new JsonObject();
            parent[name] = made;
            return made;
        }
        return node as JsonObject ?? throw Bad(_where, shown);
    }

    /// <summary>A number as the app reads it: a JSON number, or a number written as text.</summary>
    private static double? Number(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        return value.GetValueKind() switch
        {
            JsonValueKind.Number => value.GetValue<double>(),
            JsonValueKind.String when double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => null,
        };
    }

    private static CommandFailedException Bad(string where, string what) =>
        new($"{where}: {what} is not a JSON object; fix or remove it, nothing was published");
}
