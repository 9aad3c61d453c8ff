using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Content.Commands;

/// <summary>The analytics events of a cloud folder, for the commands that read them.</summary>
public static class RecordedEvents
{
    /// <summary>Every event, oldest first; a folder without a cloud, or one that cannot be read, fails the command.</summary>
    public static IReadOnlyList<RecordedEvent> Read(string cloudDir)
    {
        // Reading must not create a cloud where there is none.
        if (!File.Exists(Path.Combine(cloudDir, "cloud.db")))
            throw new CommandFailedException($"there is no cloud in {cloudDir}");
        try
        {
            using var cloud = new CloudFolder(cloudDir);
            return cloud.ReadEvents();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or CloudException)
        {
            throw new CommandFailedException($"the cloud in {cloudDir} cannot be read: {e.Message}", e);
        }
    }
}
