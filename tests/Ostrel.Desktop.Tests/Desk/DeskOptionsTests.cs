/*
 * Runs the viewer as a separate process with desk options and "--check", then judges it by exit
 * code and error output. The bad cases share one theory, which writes its desk files into a
 * temporary folder first; a last test gives valid options and expects exit code 0.
 */
namespace Ostrel.Desktop.Tests.Desk;

/// <summary>The desk's options given wrong, tried as a user would: one line saying what is wrong, exit 2, no trace.</summary>
public class DeskOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-desk-options-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row has a situation, the arguments and the fragments its error line must contain.
    /// "{dir}" stands for the temporary folder, which belongs to the test instance and so is
    /// unknown to this static table.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "missing desk file", ["--desk", "{dir}/none.json"], ["--desk:", "none.json", "no such file"] },
        { "desk is a folder", ["--desk", "{dir}"], ["--desk:", "a folder, not a desk document"] },
        { "desk is garbage", ["--desk", "{dir}/garbage.json"], ["--desk:", "not valid JSON"] },
        { "desk without prints", ["--desk", "{dir}/empty.json"], ["--desk:", "\"prints\" must be a list"] },
        { "look at a print not on the desk", ["--desk", "{dir}/desk.json", "--look-at", "2:nowhere"], ["--look-at:", "no print \"nowhere\""] },
        { "look at without a name", ["--look-at", "2:"], ["--look-at:", "no print name"] },
        { "look at without a time", ["--look-at", "poster"], ["--look-at:", "T:NAME"] },
        { "camera with four values", ["--camera", "1:0,0.5,0,90"], ["--camera:", "x,y,z,yaw,pitch"] },
        { "camera with a word", ["--camera", "1:0,0.5,up,0,-90"], ["--camera:", "\"up\" is not a number"] },
        { "camera at a negative time", ["--camera", "-1:0,0.5,0,0,-90"], ["--camera:", "not negative"] },
        { "camera without its value", ["--camera"], ["--camera needs a value"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadDeskOption_SaysWhatIsWrongInOneLineAndExits2(string situation, string[] args, string[] says)
    {
        // Three stages of a desk document: JSON cut off in the middle, valid JSON without
        // "prints", and a good desk whose one print is "poster".
        File.WriteAllText(Path.Combine(_dir, "garbage.json"), "{\"prints\": [ {\"name\": ");
        File.WriteAllText(Path.Combine(_dir, "empty.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "desk.json"), "{\"prints\":[{\"name\":\"poster\",\"size\":[0.21,0.297],\"position\":[0,0]}]}");

        // "--check" goes last, so in "camera without its value" it directly follows "--camera" and
        // must not be taken as the value. A value such as "-1:0,0.5,0,0,-90", with its single
        // dash, must still be read as one.
        var (code, _, stderr) = ViewerProcess.Run([.. args.Select(a => a.Replace("{dir}", _dir)), "--check"]);

        Assert.True(code == 2, $"{situation}: exit {code}:\n{stderr}");
        // The message must be complete in the first line, since usage text may follow it.
        string first = stderr.Split('\n')[0];
        Assert.StartsWith("ostrel: ", first);
        foreach (string part in says) Assert.Contains(part, first);
        Assert.DoesNotContain("Exception", stderr);
        // Matches the indented "at Ostrel." or "at System." lines of a stack trace.
        Assert.DoesNotMatch(@"\n\s+at (Ostrel|System)\.", stderr);
        // The usage text follows only a line of the wrong shape.
        Assert.Equal(situation == "camera without its value", stderr.Contains(ViewerOptions.Usage));
    }

    [Fact]
    public void GoodDeskOptions_AreAccepted()
    {
        File.WriteAllText(Path.Combine(_dir, "desk.json"), "{\"prints\":[{\"name\":\"poster\",\"size\":[0.21,0.297],\"position\":[0,0]}]}");

        // "--camera" may be repeated to give several points in time, and "3:poster" names a print
        // the document does have.
        var (code, _, stderr) = ViewerProcess.Run(["--desk", Path.Combine(_dir, "desk.json"), "--look-at", "3:poster",
            "--camera", "0:0,0.6,-0.3,0,-60", "--camera", "2.5:0.1,0.4,0,15,-90", "--debug-tracker", "--check"]);

        Assert.True(code == 0, stderr);
    }
}
