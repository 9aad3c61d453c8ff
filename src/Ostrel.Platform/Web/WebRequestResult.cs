namespace Ostrel.Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>Nothing usable came back: no such file, no connection, a refused URL, a time-out, an abort.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status other than 2xx; the body is kept in <see cref="WebRequest.Data"/>.</summary>
    ProtocolError = 3,
}
