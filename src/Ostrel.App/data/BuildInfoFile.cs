using Ostrel.Platform.Core;
using Ostrel.Platform.Web;

namespace Ostrel.App.Data;

/// <summary>build_info.dat of the streaming assets, fetched with the platform's web GET; none until it has arrived.</summary>
internal sealed class BuildInfoFile(StoreLog log)
{
    private volatile BuildInfo? _current;

    /// <summary>The build information read, a new one after a failed fetch or an empty file, or null.</summary>
    public BuildInfo? Current => _current;

    /// <summary>Sends the GET and returns at once; the result is taken on the main thread when the request is done.</summary>
    public WebRequest Load(Engine engine, string url)
    {
        var request = engine.Web.Get(url);
        request.Completed += Take;
        return request.SendWebRequest();
    }

    private void Take(WebRequest request)
    {
        // An http answer that is not 2xx carries an error page, not the file, so it counts as a failed fetch.
        if (request.Result != WebRequestResult.Success)
        {
            log.Error("File Fetch Error: " + request.Error);
            _current = new BuildInfo();
            return;
        }
        if (request.Data.Length == 0)
        {
            log.Error("Empty file - " + request.Url);
            _current = new BuildInfo();
            return;
        }
        try
        {
            _current = NrbfStoreReader.ReadBuildInfo(new MemoryStream(request.Data, writable: false));
        }
        catch (Exception e)
        {
            log.Error("Build Info Parse Error - ", e);
            _current = null;
        }
    }
}
