/*
 * Checks the engine's web requests against local files and a loopback HTTP server. A request ends
 * in two stages: its background transfer finishes, which a test awaits through Transfer, and the
 * result is then handed over in a frame that the TestWorld steps. Tests therefore wait first and
 * step second, and can assert what holds in between. The server and a file in a temporary folder
 * hold the same payload, so both routes face the same expectations.
 */
using Ostrel.Platform.Web;

namespace Ostrel.Platform.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Ten bytes from both ends of the byte range; 250 to 255 would not survive being decoded as
    /// UTF-8 text. The body limit test depends on the length of 10.
    /// </summary>
    private static readonly byte[] Payload = [0, 1, 2, 3, 250, 251, 252, 253, 254, 255];

    private readonly TestWorld _w = new();
    private readonly LoopbackServer _server = new(Payload);
    private readonly string _folder = Directory.CreateTempSubdirectory("ostrel-web-").FullName;

    /// <summary>
    /// The space in the file name becomes %20 in the file URL, so the "file" case succeeds just
    /// when the URL is unescaped before the file is opened.
    /// </summary>
    public WebRequestTests() => File.WriteAllBytes(Path.Combine(_folder, "build info.dat"), Payload);

    private string FilePath => Path.Combine(_folder, "build info.dat");

    /// <summary>Waits for the background part, then steps one frame so the result reaches the main thread.</summary>
    private WebRequest Complete(WebRequest request)
    {
        Assert.True(TransferEnds(request), $"{request.Url} did not finish its transfer");
        // A finished transfer alone leaves IsDone false; this frame delivers the result.
        _w.Step();
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>The background part is awaited, not the clock; the bound only keeps a broken transfer from hanging the run.</summary>
    private static bool TransferEnds(WebRequest request) => request.Transfer.Wait(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Gives false after 20 seconds, so a request that never reaches the server fails the caller's
    /// assertion instead of blocking the run.
    /// </summary>
    private bool ServerHolds() => _server.FirstHeld.Wait(TimeSpan.FromSeconds(20));

    /// <summary>
    /// The code is 0 for files, where no HTTP response is involved.
    /// </summary>
    public static TheoryData<string, long> Readable => new()
    {
        { "file", 0 },
        { "path", 0 },
        { "http", 200 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Get_ReadableUrl_GivesTheBytesOnTheMainThreadAtTheNextFrame(string kind, long code)
    {
        string url = kind switch
        {
            "file" => new Uri(FilePath).AbsoluteUri,
            "path" => FilePath,
            _ => _server.BaseUrl + "data",
        };
        // Filled inside the handler, so each entry keeps what IsDone was at that moment and which
        // thread made the call.
        var completions = new List<(bool done, int thread)>();
        var request = _w.Engine.Web.Get(url);
        request.Completed += r => completions.Add((r.IsDone, Environment.CurrentManagedThreadId));

        request.SendWebRequest();
        Assert.True(TransferEnds(request));
        // The transfer has ended, yet nothing may show before a frame runs.
        Assert.False(request.IsDone);
        Assert.Empty(completions);
        _w.Step();

        Assert.True(request.IsDone);
        Assert.Equal((WebRequestResult.Success, code, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal(Payload, request.Data);
        Assert.Equal(Payload.Length, request.DownloadedBytes);
        // A single entry proves that the event was raised once, on the main thread, with IsDone
        // already true.
        Assert.Equal([(true, _w.Engine.MainThreadId)], completions);
    }

    /// <summary>
    /// The first column is a label for the switch in the test or, where no arm matches, the URL
    /// itself. The code stays 0 unless a server answered.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Failing => new()
    {
        { "missing file", WebRequestResult.ConnectionError, 0, "no file at " },
        { "missing file URL", WebRequestResult.ConnectionError, 0, "no file at " },
        { "folder", WebRequestResult.ConnectionError, 0, " is a folder" },
        { "", WebRequestResult.ConnectionError, 0, "no URL given" },
        { "relative/build_info.dat", WebRequestResult.ConnectionError, 0, "neither an absolute path nor a URL" },
        { "ftp://127.0.0.1/build_info.dat", WebRequestResult.ConnectionError, 0, "the scheme ftp is not supported" },
        { "file://elsewhere/build_info.dat", WebRequestResult.ConnectionError, 0, "names a file on another host" },
        { "http://127.0.0.1:port/\u0007", WebRequestResult.ConnectionError, 0, "control character" },
        { "http 404", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "nothing listening", WebRequestResult.ConnectionError, 0, "Connection refused" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void Get_UnreadableUrl_EndsWithAnErrorAndNoData(string what, WebRequestResult result, long code, string error)
    {
        // The last arm puts the real port in place of the word "port"; rows without that word pass
        // through unchanged, the empty URL included.
        string url = what switch
        {
            "missing file" => Path.Combine(_folder, "nope.dat"),
            "missing file URL" => new Uri(Path.Combine(_folder, "nope.dat")).AbsoluteUri,
            "folder" => _folder,
            "http 404" => _server.BaseUrl + "missing",
            "nothing listening" => $"http://127.0.0.1:{LoopbackServer.FreePort()}/data",
            _ => what.Replace("port", _server.Port.ToString()),
        };

        var request = Complete(_w.Engine.Web.Get(url).SendWebRequest());

        Assert.Equal((result, code), (request.Result, request.ResponseCode));
        Assert.Contains(error, request.Error);
        // An HTTP error keeps the body the server sent with it. Otherwise Data must be empty but
        // not null, since Assert.Empty fails on null.
        if (result == WebRequestResult.ProtocolError) Assert.Equal("not here"u8.ToArray(), request.Data);
        else Assert.Empty(request.Data);
        Assert.Empty(_w.Log.Entries);
    }

    [Fact]
    public void Get_ServerThatNeverAnswers_TimesOutOnTheEnginesClock()
    {
        var request = _w.Engine.Web.Get(_server.BaseUrl + "hang");
        request.Timeout = 10;
        request.SendWebRequest();
        // The clock moves after the server holds the request, so what runs out is the wait for an
        // answer.
        Assert.True(ServerHolds());

        // 9.9 seconds stay under the time-out of 10; the next step of 0.2 brings the total to
        // 10.1.
        _w.StepFor(9.9);
        Assert.False(request.IsDone);
        Assert.False(request.Transfer.IsCompleted);
        _w.Step(0.2);

        Complete(request);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
        Assert.Equal(1, _server.Hanging);
    }

    [Fact]
    public void Abort_RunningRequest_EndsItAsAborted()
    {
        var request = _w.Engine.Web.Get(_server.BaseUrl + "hang");
        // Zero switches the time-out off: twelve frames of 10 seconds leave the request running,
        // so the end seen below comes from Abort.
        request.Timeout = 0;
        request.SendWebRequest();
        Assert.True(ServerHolds());
        _w.StepFor(120, dt: 10);
        Assert.False(request.IsDone);

        request.Abort();

        Complete(request);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("http")]
    public void Get_BodyOverTheLimit_Fails(string kind)
    {
        // The limit becomes 9 for a body of 10 bytes, the smallest possible overrun.
        _w.Engine.Web.MaxBytes = Payload.Length - 1;
        var request = Complete(_w.Engine.Web.Get(kind == "file" ? FilePath : _server.BaseUrl + "data").SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("over the limit of 9", request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void SendWebRequest_Twice_TransfersOnce()
    {
        var request = _w.Engine.Web.Get(FilePath);
        int completions = 0;
        request.Completed += _ => completions++;

        request.SendWebRequest();
        var first = request.Transfer;
        request.SendWebRequest();

        Assert.Same(first, request.Transfer);
        Complete(request);
        // One more frame gives a second completion the chance to show itself before the count is
        // checked.
        _w.Step();
        Assert.Equal(1, completions);
    }

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
