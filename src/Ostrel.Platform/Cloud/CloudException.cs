namespace Ostrel.Platform.Cloud;

/// <summary>Error codes the backend puts on its exceptions and database errors.</summary>
public static class CloudErrorCode
{
    public const int Unknown = 1;
    /// <summary>A refused path, key or value (for example "..", an absolute path, a control character, invalid JSON).</summary>
    public const int InvalidArgument = 2;
    /// <summary>No object at that storage path.</summary>
    public const int NotFound = 3;
    /// <summary>The cloud refuses access to that path.</summary>
    public const int PermissionDenied = 4;
    /// <summary>Too many requests of one kind; try again later.</summary>
    public const int Throttled = 5;
    /// <summary>The backend's own store failed (disk, database file).</summary>
    public const int Internal = 6;
    /// <summary>A network request failed: no network.</summary>
    public const int NetworkRequestFailed = 19;
}

/// <summary>A failure reported by the cloud backend, with its integer error code.</summary>
public sealed class CloudException : Exception
{
    public CloudException(int errorCode, string message, Exception? inner = null) : base(message, inner)
    {
        ErrorCode = errorCode;
    }

    /// <summary>One of <see cref="CloudErrorCode"/>.</summary>
    public int ErrorCode { get; }

    public override string ToString() => $"CloudException[{ErrorCode}]: {Message}";
}
