/*
 * Runs the build-info command in process and checks its exit code, its messages and the file it
 * leaves. The good case reads the number back through NrbfStoreReader, so the command and the
 * app's reader must agree on the format.
 */
using Ostrel.App.Data;

namespace Ostrel.Content.Tests.Commands;

public sealed class BuildInfoCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-build-info-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Tool(params string[] args) => ContentTool.Run(args);

    [Theory]
    [InlineData(0)]
    [InlineData(431)]
    [InlineData(int.MaxValue)]
    public void BuildInfo_WritesAFileTheStoreReadsBack(int number)
    {
        // The streaming folder does not exist yet, so the command has to make it.
        var path = Path.Combine(_root, "streaming", "build_info.dat");

        var (code, output, _) = Tool("build-info", "--number", number.ToString(), "--out", path);

        Assert.Equal(0, code);
        Assert.Contains($"build {number} written", output);
        using (var file = File.OpenRead(path)) Assert.Equal(number, NrbfStoreReader.ReadBuildInfo(file)!.build_number);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// 99999999999 is all digits but exceeds int.MaxValue (2147483647), so it is refused like text.
    /// </summary>
    [Theory]
    [InlineData("-1", 2, "not a whole number")]
    [InlineData("12a", 2, "not a whole number")]
    [InlineData("99999999999", 2, "not a whole number")]
    [InlineData("folder", 1, "is a folder")]
    public void BuildInfo_BadNumberOrPath_FailsAndWritesNothing(string number, int exit, string message)
    {
        // "folder" is a marker: the output path becomes the existing root and the number 7, so
        // that the path alone causes the failure.
        var path = number == "folder" ? _root : Path.Combine(_root, "build_info.dat");

        var (code, _, error) = Tool("build-info", "--number", number == "folder" ? "7" : number, "--out", path);

        Assert.Equal(exit, code);
        Assert.Contains(message, error);
        Assert.False(File.Exists(Path.Combine(_root, "build_info.dat")));
    }
}
