using System.Runtime.CompilerServices;

namespace Ostrel.Content.Tests.Build;

/// <summary>A temporary content source folder (and an output folder) written file by file in a test.</summary>
public sealed class SourceFolder : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-test-").FullName;

    public string Out => Path.Combine(_root, "out");

    /// <summary>Writes a file under the source named <paramref name="source"/>, making its folders.</summary>
    public SourceFolder File(string source, string relativePath, string text)
    {
        string path = Path.Combine(_root, "src", source, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public string Source(string source) => Path.Combine(_root, "src", source);

    public string Sources => Path.Combine(_root, "src");

    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
