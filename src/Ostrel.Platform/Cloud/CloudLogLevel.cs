namespace Ostrel.Platform.Cloud;

/// <summary>How much the cloud backend writes about itself.</summary>
public enum CloudLogLevel
{
    Verbose,
    Debug,
    Info,
    Warning,
    Error,
    Assert,
}
