/*
 * Pins where bundles lie in cloud storage and on the device, by comparing BundleStorageLayout's
 * answers with literal paths and then GeneralDownloader's public tables with the layout's. The
 * last test reads source text instead: it scans the foundation folder for references to the
 * content namespace, so it needs the source tree on the machine that runs it.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Ostrel.App.Content;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.App.Tests.Content;

public sealed class BundleStorageLayoutTests
{
    /// <summary>
    /// The version becomes a folder with one decimal and an underscore for the point: 3 gives 3_0,
    /// 2.5 gives 2_5, and 0.04 loses its second decimal and gives 0_0.
    /// </summary>
    [Theory]
    [InlineData(Type.Package, "city", 3f, "bundles/android/packages/city/3_0/city", "packages", new[] { "bundle", "xml", "dat" })]
    [InlineData(Type.Experience, "orrery", 2.5f, "bundles/android/experiences/orrery/2_5/orrery", "experiences", new[] { "bundle" })]
    [InlineData(Type.Dependency, "shared", 12f, "bundles/android/dependencies/shared/12_0/shared", "dependencies", new[] { "bundle" })]
    [InlineData(Type.Package, "city", 0.04f, "bundles/android/packages/city/0_0/city", "packages", new[] { "bundle", "xml", "dat" })]
    public void EachType_HasItsCloudAndLocalPlace(Type type, string name, float version, string prefix, string folder, string[] extensions)
    {
        Assert.Equal(prefix, BundleStorageLayout.StoragePath(name, type, version));
        Assert.Equal(extensions, BundleStorageLayout.FileTypes(type));
        Assert.Equal(folder, BundleStorageLayout.TypeFolder(type));
        // Only the last extension of each type is tried here: dat for a package, bundle for the
        // other two.
        var file = BundleStorageLayout.StorageFile(name, type, version, extensions[^1]);
        Assert.Equal(prefix + "." + extensions[^1], file);
        // A file is kept locally under the last segment of its storage path.
        Assert.Equal(BundleStorageLayout.LocalFile("/data/" + folder, name, extensions[^1]), "/data/" + folder + "/" + BundleStorageLayout.FileName(file));
    }

    [Fact]
    public void UnknownType_HasNoFiles()
    {
        // A cast lets an enum hold a number it does not define, so one value past the end and one
        // below zero must both give an empty list, not an index error.
        Assert.Empty(BundleStorageLayout.FileTypes((Type)7));
        Assert.Empty(BundleStorageLayout.FileTypes((Type)(-1)));
    }

    /// <summary>
    /// Either form may come in. A folder that already carries the scheme must not get it twice, and
    /// a plain one passes through PlainPath unchanged.
    /// </summary>
    [Theory]
    [InlineData("/data/packages", "/data/packages", "file:///data/packages")]
    [InlineData("file:///data/packages", "/data/packages", "file:///data/packages")]
    public void Folder_ReadsAsAPlainPathAndAsAFileUri(string folder, string plain, string uri)
    {
        Assert.Equal(plain, BundleStorageLayout.PlainPath(folder));
        Assert.Equal(uri, BundleStorageLayout.FileUri(folder));
    }

    [Fact]
    public void TheDownloadersTables_AreTheLayouts()
    {
        Assert.Equal("file://", GeneralDownloader.UriFileScheme);
        Assert.Equal("bundles/android", GeneralDownloader.bundles_base);
        Assert.Equal(BundleStorageLayout.CloudFolders, GeneralDownloader.bundle_locations);
        Assert.Equal(BundleStorageLayout.LocalFolders, GeneralDownloader.type_strings);
        Assert.Equal(BundleStorageLayout.Extensions, GeneralDownloader.bundle_file_types);
    }

    /// <summary>
    /// The compiler fills in this source file's path at the call; the walk goes up from there to
    /// the folder holding Ostrel.sln, and ends with the exception once the drive's root has no
    /// parent.
    /// </summary>
    private static string AppFolder([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ostrel.sln"))) return Path.Combine(d.FullName, "src", "Ostrel.App");
        throw new DirectoryNotFoundException("repository root not found above " + here);
    }

    [Fact]
    public void Foundation_NamesNothingOfContent()
    {
        // Content builds on the foundation; a way back would make the two one room.
        var back = new Regex(@"\bOstrel\.App\.Content\b|(?<![\w.])Content\.[A-Z]");
        // The pattern's second half catches a shortened Content.Name, unless a word character or
        // dot stands before it. Lines that begin with // are skipped, but a mention in a trailing
        // comment still counts. Each hit is listed as file, line number from 1 and text, so a
        // failure shows where to look.
        var offending = Directory.GetFiles(Path.Combine(AppFolder(), "foundation"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => back.IsMatch(x.line) && !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.line.Trim()}");
        Assert.Empty(offending);
    }
}
