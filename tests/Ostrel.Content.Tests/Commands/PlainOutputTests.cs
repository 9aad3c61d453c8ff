using Ostrel.Content.Tests.Build;
using Ostrel.Content.Tests.Publish;

namespace Ostrel.Content.Tests.Commands;

/// <summary>
/// Output that is not a terminal (a pipe, a file, a script reading the last line): whole lines at their full
/// width, no colour codes and no progress lines.
/// </summary>
public sealed class PlainOutputTests : IDisposable
{
    private readonly PublishFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A path far wider than any terminal's default width.</summary>
    private string Long(string leaf) => Path.Combine(_f.Bundles, "a-folder-with-a-name-long-enough-to-pass-eighty-columns-by-itself", leaf);

    [Theory]
    [InlineData("seed")]
    [InlineData("build")]
    public void PipedOutput_IsWholePlainLines_WithNoProgress(string command)
    {
        string cloud = Long("cloud"), built = Long("built");
        var (code, output, error) = command == "seed"
            ? _f.Tool("seed", "--cloud", cloud, "--source", SourceFolder.RepositoryContent())
            : _f.Tool("build", "--source", SourceFolder.RepositoryContent(), "--out", built);

        Assert.True(code == 0, error);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        string last = command == "seed"
            ? $"seeded {cloud} with the sample content for app version 1.0.0"
            : $"built 9 bundle(s) into {Path.GetRelativePath(Environment.CurrentDirectory, built)}";
        Assert.Equal(last, lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains('\u001b') || l.Contains('%') || l.Contains('\r'));
        if (command == "build")
            Assert.Contains(lines, l => l.Contains("experiences/lighthouse.bundle") && l.Contains("KiB"));
        else
            Assert.Contains("uploaded bundles/android/experiences/lighthouse/1_0/lighthouse.bundle", lines);
    }
}
