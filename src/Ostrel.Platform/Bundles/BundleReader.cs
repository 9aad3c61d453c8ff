/*
 * Turns a bundle file into a filled ContentBundle that still has to be opened. Read checks the
 * file, its index and the presence of the listed entries, then the decoded size of textures and
 * meshes together, and only after that decodes entry by entry into the bundle. Its refusals are
 * BundleFormatExceptions, whose message ContentBundles reports as the load error before it would
 * call Open.
 */
using Ostrel.Platform.Scenes;
namespace Ostrel.Platform.Bundles;

/// <summary>Reads a bundle file into a bundle that is not yet open. Runs off the main thread; touches no engine state.</summary>
internal static class BundleReader
{
    public static ContentBundle Read(string path, BundleLimits limits, Action<float> progress)
    {
        var file = new FileInfo(path);
        if (!file.Exists) throw new BundleFormatException("no such file");
        // Refused by length alone, before the content is read; a file of exactly the limit passes.
        if (file.Length > limits.MaxArchiveBytes)
            throw new BundleFormatException($"the file has {file.Length} bytes, more than the {limits.MaxArchiveBytes} allowed");

        using var archive = BundleArchive.Open(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), limits);
        if (!archive.Contains(BundleIndex.EntryName)) throw new BundleFormatException($"no {BundleIndex.EntryName}");
        var index = BundleIndex.Parse(archive.ReadText(BundleIndex.EntryName));
        // Checked up front, so a missing entry is reported by name before any decoding starts.
        foreach (var listed in index.Textures.Concat(index.Meshes).Concat(index.Materials).Concat(index.Templates).Concat(index.Scenes))
            if (!archive.Contains(listed)) throw new BundleFormatException($"{BundleIndex.EntryName} lists \"{listed}\", which is not in the archive");

        // Every texture and mesh is sized from its header first: the bundle's decoded total is refused before
        // anything is decoded, and then each is decoded in turn.
        var textureSizes = index.Textures.Select(p => PngTextureReader.Size(p, archive.Peek(p, PngTextureReader.HeaderBytes), limits)).ToArray();
        // Kept in index order: outlines[i] belongs to index.Meshes[i], and the mesh loop below
        // relies on that pairing.
        var outlines = index.Meshes.Select(p => GltfOutline.Read(p, archive, limits)).ToArray();
        long decoded = textureSizes.Sum(PngTextureReader.DecodedBytes) + outlines.Sum(o => o.DecodedBytes);
        if (decoded > limits.MaxDecodedBytes) throw limits.OverDecoded("textures and meshes", decoded);

        var bundle = new ContentBundle(path, index);
        int total = index.Textures.Count + index.Meshes.Count + index.Materials.Count + index.Templates.Count + index.Scenes.Count;
        int done = 0;
        // Counts an entry only after it was added: 4 entries report 0.25, 0.5, 0.75 and 1, which
        // the load request scales to at most 0.9.
        void Step() => progress(total == 0 ? 1f : (float)++done / total);

        foreach (var p in index.Textures)
        {
            bundle.AddTexture(p, PngTextureReader.Read(BundleIndex.ShortName(p), p, archive.ReadBytes(p), limits));
            Step();
        }
        for (int i = 0; i < index.Meshes.Count; i++)
        {
            string p = index.Meshes[i];
            bundle.AddMesh(p, GltfMeshReader.Read(BundleIndex.ShortName(p), p, archive, limits, outlines[i]));
            Step();
        }
        foreach (var p in index.Materials)
        {
            // Only parsed here; ContentBundle.Open creates the material on the main thread, where
            // its textures are looked up.
            bundle.AddMaterial(p, MaterialDocument.Parse(archive.ReadText(p), p));
            Step();
        }
        // Rewrapped because ReadSafely passes on a BundleFormatException's message as it is, but
        // puts the type name in front of others.
        try
        {
            foreach (var p in index.Templates)
            {
                bundle.AddTemplate(p, SceneDocument.ParseTemplate(archive.ReadUtf8(p, SceneDocument.MaxDocumentBytes), p, bundle));
                Step();
            }
            foreach (var p in index.Scenes)
            {
                bundle.AddScene(SceneDocument.Parse(archive.ReadUtf8(p, SceneDocument.MaxDocumentBytes), p, bundle));
                Step();
            }
        }
        catch (SceneLoadException e) { throw new BundleFormatException(e.Message, e); }
        return bundle;
    }
}
