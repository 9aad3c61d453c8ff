namespace Ostrel.Cloud;

/// <summary>Settings of an embedded backend; the defaults suit the viewer.</summary>
public sealed class EmbeddedCloudOptions : CloudOptions
{
    /// <summary>How often database listeners look for changes written by other processes (this process's are seen at once).</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(250);
}
