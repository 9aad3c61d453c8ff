/*
 * Starts the real viewer in situations where it must give up, and checks its exit code and
 * standard error. Each theory row names a situation; Situation prepares files under a temporary
 * folder and returns the arguments and environment, which ViewerProcess.Run hands to the process.
 * The names in Cases must therefore match the switch in Situation. Dispose removes the folder
 * after each test.
 */
namespace Ostrel.Desktop.Tests;

/// <summary>
/// A start that cannot go on, tried as a user would: one line on standard error saying what is wrong (and the
/// way out), a non-zero exit code, no stack trace, no crash, and the usage text only for a wrong command line.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class ViewerStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so every case gets an empty folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-start-").FullName;

    public void Dispose()
    {
        // A folder that cannot be cleared for an IOException is left behind and does not fail the
        // test.
        try
        {
            // The owner's rights are given back first, because entries in a folder without write
            // permission cannot be removed by an ordinary user.
            foreach (var d in Directory.EnumerateDirectories(_dir, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Situation, exit code, and pieces the message must hold. Code 1 is for surroundings that stop
    /// the start, 2 for a wrong command line.
    /// </summary>
    public static TheoryData<string, int, string[]> Cases => new()
    {
        { "data-is-a-file", 1, ["the data folder", "is a file"] },
        { "data-under-a-file", 1, ["the data folder", "cannot be written"] },
        { "data-read-only", 1, ["the data folder", "cannot be written", "--data DIR"] },
        { "no-display", 1, ["DISPLAY is not set", "xvfb-run", "--headless --run-seconds N"] },
        { "display-not-there", 1, ["display :5417 cannot be opened", "xvfb-run", "--headless --run-seconds N"] },
        { "bad-value", 2, ["--run-seconds: expected a number"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StartThatCannotGoOn_SaysWhyInOneLineAndExitsNonZero(string situation, int exit, string[] says)
    {
        var (args, environment) = Situation(situation);

        var (code, _, stderr) = ViewerProcess.Run(args, environment);

        // Run reports a timeout as exit code -1, so a viewer that hangs fails here, with its
        // output in the message.
        Assert.True(code == exit, $"exit {code}, expected {exit}:\n{stderr}");
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line in all also rules out a stack trace and the usage text.
        Assert.True(lines.Length == 1, $"expected one line:\n{stderr}");
        Assert.StartsWith("ostrel: ", lines[0]);
        foreach (string part in says) Assert.Contains(part, lines[0]);
    }

    [Fact]
    public void UnknownOption_IsFollowedByTheUsageText()
    {
        // No environment is passed, so the process inherits this one; the option is refused
        // whether or not there is a display.
        var (code, _, stderr) = ViewerProcess.Run(["--frobnicate"]);

        Assert.Equal(2, code);
        Assert.StartsWith("ostrel: unknown option \"--frobnicate\"", stderr);
        Assert.Contains(ViewerOptions.Usage, stderr);
    }

    /// <summary>
    /// Sets up what the case needs on disk and returns the command line with the variables to
    /// change; a null value makes Run remove that variable.
    /// </summary>
    private (string[] Args, Dictionary<string, string?> Environment) Situation(string situation)
    {
        // These are paths alone; neither folder is created here.
        string data = Path.Combine(_dir, "data"), cloud = Path.Combine(_dir, "cloud");
        // The data cases use this unreachable display too, yet expect a message about the folder,
        // so the viewer must check the folder before it opens the display.
        var display = new Dictionary<string, string?> { ["DISPLAY"] = ":5417", ["WAYLAND_DISPLAY"] = null };
        switch (situation)
        {
            case "data-is-a-file":
                File.WriteAllText(data, "");
                return (["--data", data, "--cloud", cloud], display);
            case "data-under-a-file":
                File.WriteAllText(data, "");
                // The parent is a file, so the folder cannot be created beneath it.
                return (["--data", Path.Combine(data, "sub"), "--cloud", cloud], display);
            case "data-read-only":
                return (["--data", ReadOnlyFolder(), "--cloud", cloud], display);
            case "no-display":
                // Both variables are removed, or one inherited from the machine running the tests
                // could supply a display.
                return (["--data", data, "--cloud", cloud], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            case "display-not-there":
                return (["--data", data, "--cloud", cloud], display);
            case "bad-value":
                return (["--data", data, "--run-seconds", "soon"], display);
        }
        throw new ArgumentException(situation);
    }

    /// <summary>A folder this process cannot make files in: its own, made read-only, or (for a user whom
    /// permissions do not stop) the kernel's /sys, where no one can.</summary>
    private string ReadOnlyFolder()
    {
        string ro = Path.Combine(_dir, "read-only");
        Directory.CreateDirectory(ro);
        // Read and execute let the folder be listed and entered, but without write no file can be
        // made in it.
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Tries the permissions out instead of asking who the user is: root can write in spite
            // of the mode, and then this folder is no use for the case.
            File.WriteAllText(Path.Combine(ro, "probe"), "");
            File.Delete(Path.Combine(ro, "probe"));
            return "/sys";
        }
        catch (UnauthorizedAccessException)
        {
            return ro;
        }
    }
}
