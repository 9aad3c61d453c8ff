/*
 * Turns a content folder into the ordered list of archive entries, image targets and index that a
 * bundle is built from. Read is the way in, as the constructor is private: it settles the name and
 * kind, then Scan walks the files and fills Index, Entries and Targets. Scan hands each file to
 * ReadTarget or Classify, which give back a delegate and not bytes. So clashes of names and bad
 * target descriptions fail during Read, while a fault inside a texture, model or mesh description
 * shows only when its delegate runs.
 */
using System.Numerics;
using Ostrel.Platform.Bundles;

namespace Ostrel.Content.Build;

/// <summary>One entry of the bundle to be built: its archive path and how its bytes are made.</summary>
public sealed record SourceEntry(string Path, string SourceFile, Func<byte[]> Make);

/// <summary>One image target of a package: name, physical size in metres and how its image is made.</summary>
public sealed record TargetSource(string Name, Vector2 Size, string SourceFile, Func<byte[]> MakePng);

/// <summary>
/// A content source folder: an optional bundle.json { "name"?, "kind"? } and files whose suffix says what they
/// are. Scenes, templates and materials (*.scene.json, *.template.json, *.material.json) go in as they are,
/// textures and meshes come as files (*.png, *.glb, *.gltf with *.bin) or as descriptions the tool draws
/// (*.texture.json, *.mesh.json, *.model.json for animated models), and a package's image targets are *.target.json.
/// </summary>
public sealed class BundleSource
{
    public const string DescriptionFile = "bundle.json";

    private BundleSource(string folder, string name, ContentBundleKind kind)
    {
        Folder = folder;
        Name = name;
        Kind = kind;
    }

    public string Folder { get; }
    public string Name { get; }
    public ContentBundleKind Kind { get; }
    public BundleIndex Index { get; private set; } = new();
    /// <summary>Listed entries in index order, then unlisted ones (glTF buffers).</summary>
    public IReadOnlyList<SourceEntry> Entries { get; private set; } = [];
    public IReadOnlyList<TargetSource> Targets { get; private set; } = [];

    /// <summary>
    /// Stricter than Read, which also takes a folder without a description file and then uses the
    /// folder's name and kind None.
    /// </summary>
    public static bool IsSource(string folder) => File.Exists(Path.Combine(folder, DescriptionFile));

    public static BundleSource Read(string folder)
    {
        // Makes a path such as "." absolute, so that its last part can serve as the default name.
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder)) throw new SourceFormatException($"{folder}: no such folder");
        string name = Path.GetFileName(folder);
        var kind = ContentBundleKind.None;
        string descriptionPath = Path.Combine(folder, DescriptionFile);
        if (File.Exists(descriptionPath))
        {
            var d = JsonDescription.Parse(File.ReadAllText(descriptionPath), descriptionPath);
            name = d.Text("name", name)!;
            // A missing kind leaves None, which Scan treats like any kind but package: image
            // targets are refused.
            if (d.Text("kind") is { } k && !BundleIndex.TryParseKind(k, out kind))
                throw d.Bad("kind", "\"package\", \"experience\" or \"dependency\"");
            d.NothingElse();
        }
        // Checked after the description is read, so a name taken from the folder has to pass as
        // well as a written one.
        if (BundleIndex.NameFault(name) is { } fault) throw new SourceFormatException($"{folder}: bundle name \"{name}\" refused: {fault}");

        var source = new BundleSource(folder, name, kind);
        source.Scan();
        return source;
    }

    private void Scan()
    {
        // The keys must match the list names Classify returns; a name missing here would make the
        // lookup below throw.
        var lists = new Dictionary<string, List<string>>
        {
            ["scenes"] = new(), ["templates"] = new(), ["meshes"] = new(), ["textures"] = new(), ["materials"] = new(),
        };
        // Keyed by archive path, not source path, to catch two files that make the same entry:
        // wood.png and wood.texture.json both give "wood.png".
        var entries = new Dictionary<string, SourceEntry>(StringComparer.Ordinal);
        var unlisted = new List<string>();
        var targets = new List<TargetSource>();

        // Sorted so that the index and the archive order don't depend on how the file system lists
        // files.
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            string leaf = Path.GetFileName(rel);
            // Only the description at the root is skipped; a bundle.json in a subfolder goes on to
            // Classify, which has no case for it. A dot at the start of any path part hides
            // everything below it.
            if (rel == DescriptionFile || leaf.StartsWith('.') || rel.Split('/').Any(p => p.StartsWith('.')) || leaf.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
                continue;
            if (BundleIndex.PathFault(rel) is { } pf) throw new SourceFormatException($"{file}: cannot go in a bundle: {pf}");

            // Has to come before Classify, which would refuse a target as an unknown .json file.
            if (TryStrip(rel, ".target.json", out var targetPath))
            {
                // The name is the last path part without its suffix: "cards/fox.target.json" gives
                // "fox". Without a slash LastIndexOf is -1, so the slice starts at 0.
                targets.Add(ReadTarget(file, targetPath[(targetPath.LastIndexOf('/') + 1)..]));
                continue;
            }
            var (list, entry, make) = Classify(rel, file);
            if (entries.TryGetValue(entry, out var other))
                throw new SourceFormatException($"{file} and {other.SourceFile} both make \"{entry}\"");
            entries[entry] = new SourceEntry(entry, file, make);
            if (list is null) unlisted.Add(entry);
            else lists[list].Add(entry);
        }

        if (Kind == ContentBundleKind.Package && targets.Count == 0)
            throw new SourceFormatException($"{Folder}: a package needs image targets (*.target.json)");
        if (Kind != ContentBundleKind.Package && targets.Count > 0)
            throw new SourceFormatException($"{targets[0].SourceFile}: image targets belong in a package (\"kind\": \"package\")");
        // Target names drop their folder, so "a/fox.target.json" and "b/fox.target.json" clash
        // here although their paths differ.
        var dup = targets.GroupBy(t => t.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new SourceFormatException($"{Folder}: two image targets are named \"{dup.Key}\"");

        Index = new BundleIndex
        {
            Name = Name,
            Kind = Kind,
            Scenes = lists["scenes"],
            Templates = lists["templates"],
            Meshes = lists["meshes"],
            Textures = lists["textures"],
            Materials = lists["materials"],
        };
        // Each entry was added to exactly one list or to unlisted, so this visits every key of
        // entries once.
        var order = Index.Textures.Concat(Index.Meshes).Concat(Index.Materials).Concat(Index.Templates).Concat(Index.Scenes).Concat(unlisted);
        Entries = order.Select(e => entries[e]).ToArray();
        Targets = targets;
    }

    /// <summary>
    /// Gives the index list (null for none), the archive path and a delegate that reads the file
    /// only when called. The compound suffixes are tested first because Path.GetExtension sees just
    /// ".json" in all of them.
    /// </summary>
    private static (string? List, string Entry, Func<byte[]> Make) Classify(string rel, string file)
    {
        foreach (var (suffix, list) in new[] { (BundleIndex.SceneSuffix, "scenes"), (BundleIndex.TemplateSuffix, "templates"), (BundleIndex.MaterialSuffix, "materials") })
        {
            // The suffix may be followed by a further ".json" in the source; the entry ends in the
            // bare suffix either way, in the suffix's own letter case.
            if (TryStrip(rel, suffix + ".json", out var stem) || TryStrip(rel, suffix, out stem))
                return (list, stem + suffix, () => File.ReadAllBytes(file));
        }
        if (TryStrip(rel, ".texture.json", out var tex))
            return ("textures", tex + ".png", () => TextureGenerator.Png(File.ReadAllText(file), file));
        if (TryStrip(rel, ".model.json", out var model))
            return ("meshes", model + ".glb", () => ModelGenerator.Glb(File.ReadAllText(file), file));
        if (TryStrip(rel, ".mesh.json", out var mesh))
            return ("meshes", mesh + ".glb", () => GlbWriter.Write(MeshGenerator.Make(File.ReadAllText(file), file, BundleIndex.ShortName(mesh + ".glb"))));
        // Lower-cased for the comparison only: "Wood.PNG" counts as a texture but keeps its
        // spelling as the entry path.
        string ext = Path.GetExtension(rel).ToLowerInvariant();
        return ext switch
        {
            ".png" => ("textures", rel, () => File.ReadAllBytes(file)),
            ".glb" or ".gltf" => ("meshes", rel, () => File.ReadAllBytes(file)),
            ".bin" => (null, rel, () => File.ReadAllBytes(file)),
            _ => throw new SourceFormatException($"{file}: not content (scene, template, material, texture, mesh or target)"),
        };
    }

    private TargetSource ReadTarget(string file, string name)
    {
        var d = JsonDescription.Parse(File.ReadAllText(file), file);
        // The zero fallback fails the check below, which makes "size" a required member.
        var size = d.Numbers("size", 2, [0, 0]);
        if (!(size[0] > 0 && size[1] > 0)) throw d.Bad("size", "[width, height] in metres, both above 0");
        if (d.Get("image") is not { ValueKind: System.Text.Json.JsonValueKind.Object } image)
            throw d.Bad("image", "a texture description");
        // The image gets its own description, since d.NothingElse looks only at the outer members.
        // It is parsed now but drawn when MakePng runs.
        var texture = JsonDescription.Of(image, file + " image");
        d.NothingElse();
        if (BundleIndex.NameFault(name) is { } fault) throw new SourceFormatException($"{file}: target name \"{name}\" refused: {fault}");
        return new TargetSource(name, new Vector2(size[0], size[1]), file, () => TextureGenerator.Png(texture));
    }

    private static bool TryStrip(string text, string suffix, out string stem)
    {
        // The stem must not be empty, either in the whole text or after a slash, so "a/.png"
        // fails. The length test has to precede the index from the end, which would otherwise run
        // out of range.
        bool ok = text.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && text.Length > suffix.Length && text[^(suffix.Length + 1)] != '/';
        stem = ok ? text[..^suffix.Length] : "";
        return ok;
    }
}
