using System.Security.Cryptography;
using Ostrel.App.Content;
using Ostrel.Cloud.Core;
using Ostrel.Content.Commands;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.Content.Publish;

/// <summary>One file of a built bundle: its extension, where it is, its size and Base64 MD5 (the form storage reports).</summary>
public sealed record LocalFile(string Extension, string Path, long Bytes, string Md5);

/// <summary>
/// A built bundle as it will be published: name, type and its files in the order the downloader fetches them
/// (a package's bundle, xml and dat; one bundle file otherwise).
/// </summary>
public sealed record LocalBundle(string Name, Type Type, IReadOnlyList<LocalFile> Files)
{
    /// <summary>Types in publishing order: what others use goes up first.</summary>
    public static readonly IReadOnlyList<Type> Order = [Type.Dependency, Type.Package, Type.Experience];

    public long Bytes => Files.Sum(f => f.Bytes);

    /// <summary>MiB rounded to two decimals, ties to even: the size a device records once it has verified the files.</summary>
    public double SizeMiB => Math.Round(Bytes * 0.0009765625 * 0.0009765625, 2, MidpointRounding.ToEven);

    public string TypeText => Type switch { Type.Package => "package", Type.Experience => "experience", _ => "dependency" };

    /// <summary>The storage path of one of its files at a version, as the downloader forms it.</summary>
    public string StoragePath(float version, LocalFile file) => BundleStorageLayout.StorageFile(Name, Type, version, file.Extension);

    /// <summary>
    /// The bundles under a folder laid out as the build writes it (packages/, experiences/, dependencies/, each
    /// with N.bundle, and a package's N.xml and N.dat beside it). Every name is checked before anything is
    /// hashed: a name that is not one plain path segment would become a storage path outside its folder.
    /// </summary>
    public static IReadOnlyList<LocalBundle> Scan(string folder)
    {
        if (!Directory.Exists(folder)) throw new CommandFailedException($"{folder}: no such folder");
        var found = new List<(string Name, Type Type, string Folder)>();
        foreach (var type in Order)
        {
            var typeFolder = Path.Combine(folder, BundleStorageLayout.TypeFolder(type));
            if (!Directory.Exists(typeFolder)) continue;
            foreach (var file in Directory.EnumerateFiles(typeFolder, "*.bundle").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file)[..^".bundle".Length];
                if (Refusal(name) is { } reason)
                    throw new CommandFailedException($"{file}: {BundleNames.RefusedLine(name, reason)}; nothing was published");
                found.Add((name, type, typeFolder));
            }
        }
        if (found.Count == 0)
            throw new CommandFailedException($"{folder}: no bundles in packages/, experiences/ or dependencies/ (build them first)");

        var bundles = new List<LocalBundle>();
        foreach (var (name, type, typeFolder) in found)
        {
            var files = new List<LocalFile>();
            foreach (var extension in BundleStorageLayout.FileTypes(type))
            {
                var path = Path.Combine(typeFolder, name + "." + extension);
                if (!File.Exists(path))
                    throw new CommandFailedException($"{path}: missing; a {(type == Type.Package ? "package" : "bundle")} is published with all its files ({string.Join(", ", BundleStorageLayout.FileTypes(type))})");
                files.Add(Read(extension, path));
            }
            bundles.Add(new LocalBundle(name, type, files));
        }
        return bundles;
    }

    /// <summary>Why a bundle name is refused: the device's own rule, and the storage's rule for a path segment.</summary>
    public static string? Refusal(string name) =>
        BundleNames.Refusal(name) ?? (CloudFolder.CheckPath(name) is { } storage ? storage : null);

    private static LocalFile Read(string extension, string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            var md5 = Convert.ToBase64String(MD5.HashData(stream));
            return new LocalFile(extension, path, stream.Length, md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailedException($"{path}: {e.Message}", e);
        }
    }
}
