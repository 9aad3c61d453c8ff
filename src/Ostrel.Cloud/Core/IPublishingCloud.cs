using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>What the content tool needs of a cloud to publish: a cloud folder at hand, or a server reached with the publisher's key.</summary>
public interface IPublishingCloud
{
    /// <summary>The JSON text of the database node at the path, or null.</summary>
    string? ReadJson(string path);

    /// <summary>Replaces the node at the path; returns the change number.</summary>
    long WriteJson(string path, string? json);

    IReadOnlyDictionary<string, string> RemoteConfigValues();

    void SetRemoteConfigValue(string key, string value);

    /// <summary>Size and MD5 of the storage object, or null when there is none.</summary>
    StorageMetadata? GetFileMetadata(string storagePath);

    /// <summary>Stores the rest of the stream at the storage path; bytes whose MD5 is not <paramref name="expectedMd5"/> are refused.</summary>
    StorageMetadata Upload(string storagePath, Stream source, string? expectedMd5 = null);
}
