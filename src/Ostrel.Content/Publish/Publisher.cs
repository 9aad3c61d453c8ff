using Ostrel.Cloud.Core;
using Ostrel.Content.Commands;
using Ostrel.Platform.Cloud;

namespace Ostrel.Content.Publish;

/// <summary>What publishing did with one bundle.</summary>
public enum PublishState { New, Updated, Unchanged }

/// <summary>One bundle after publishing: the version and size the manifest now gives it.</summary>
public sealed record PublishedBundle(LocalBundle Bundle, float Version, float? PreviousVersion, double SizeMiB, PublishState State);

/// <summary>What a publish changed.</summary>
public sealed record PublishReport(ManifestTarget Target, IReadOnlyList<PublishedBundle> Bundles, bool ManifestWritten,
    IReadOnlyList<(string Key, string Value)> RemoteConfigSet);

/// <summary>
/// Puts built bundles into a cloud (a folder, or a server) at the paths the devices' downloader reads and brings the manifest up
/// to date. A bundle keeps its version while its files in storage are byte for byte those at hand; otherwise it
/// goes up to the next whole version, so a device holding the old files sees a version it does not have. Files
/// go up before the manifest that points at them, and the manifest before the remote configuration that points
/// at it, so no device is ever sent to something that is not there yet. Old versions stay in storage for
/// devices still fetching them. A second run over the same bundles writes nothing.
/// </summary>
public sealed class Publisher(IPublishingCloud cloud)
{
    /// <summary>The menu group of an experience that no group lists yet.</summary>
    public const string DefaultGroup = "Featured";

    /// <summary>Hears the bundle being uploaded and its bytes uploaded so far (of <see cref="LocalBundle.Bytes"/>).</summary>
    public Action<LocalBundle, long>? Progress { get; init; }

    /// <summary>The menu group for an experience not listed yet.</summary>
    public Func<string, string> GroupFor { get; init; } = _ => DefaultGroup;

    /// <param name="activate">Also sets the remote configuration so that the target's app version reads this manifest.</param>
    public PublishReport Publish(IReadOnlyList<LocalBundle> bundles, ManifestTarget target, bool activate)
    {
        string? subversion = target.Subversion;
        if (activate && subversion is null)
            throw new CommandFailedException($"app version {target.AppVersion} reads manifests named v{target.VersionKey} followed by a sub-version; "
                + $"\"{target.ManifestVersion}\" is not one, so it cannot be made the one it reads");

        var manifest = ManifestDocument.Parse(cloud.ReadJson(target.ManifestPath), target.ManifestPath);
        var published = new List<PublishedBundle>();
        foreach (var bundle in bundles)
        {
            float? current = manifest.VersionOf(bundle);
            bool same = current is { } v && bundle.Files.All(f => Stored(bundle.StoragePath(v, f), f));
            float version = same ? current!.Value : Next(current);
            if (!same) Upload(bundle, version);
            manifest.Set(bundle, version, bundle.SizeMiB, GroupFor(bundle.Name));
            var state = same ? PublishState.Unchanged : current is null ? PublishState.New : PublishState.Updated;
            published.Add(new PublishedBundle(bundle, version, current, bundle.SizeMiB, state));
        }

        bool written = manifest.Changed;
        if (written) cloud.WriteJson(target.ManifestPath, manifest.ToJson());

        var set = new List<(string, string)>();
        if (activate)
        {
            var values = cloud.RemoteConfigValues();
            if (values.GetValueOrDefault(target.ManifestSubversionKey) != subversion)
            {
                cloud.SetRemoteConfigValue(target.ManifestSubversionKey, subversion!);
                set.Add((target.ManifestSubversionKey, subversion!));
            }
            // Users' records are kept by this sub-version: it is set where missing, never moved.
            if (!values.ContainsKey(target.UserSubversionKey))
            {
                cloud.SetRemoteConfigValue(target.UserSubversionKey, ManifestTarget.DefaultSubversion);
                set.Add((target.UserSubversionKey, ManifestTarget.DefaultSubversion));
            }
        }
        return new PublishReport(target, published, written, set);
    }

    /// <summary>The next whole version above the manifest's: 1 for a bundle it does not list, 3 after 2 or 2.5.</summary>
    public static float Next(float? current) => current is { } c && c >= 0 ? MathF.Floor(c) + 1 : 1;

    private bool Stored(string storagePath, LocalFile file) =>
        cloud.GetFileMetadata(storagePath) is { } m && m.SizeBytes == file.Bytes && m.Md5Hash == file.Md5;

    private void Upload(LocalBundle bundle, float version)
    {
        long before = 0;
        Progress?.Invoke(bundle, 0);
        foreach (var file in bundle.Files)
        {
            var path = bundle.StoragePath(version, file);
            // What an earlier, interrupted run already put there is not sent again.
            if (!Stored(path, file))
            {
                long offset = before;
                StorageMetadata stored;
                try
                {
                    using var source = new CountingStream(File.OpenRead(file.Path), n => Progress?.Invoke(bundle, offset + n));
                    stored = cloud.Upload(path, source, file.Md5);
                }
                catch (CloudException e) when (e.ErrorCode == CloudErrorCode.InvalidArgument && e.Message.Contains("MD5", StringComparison.Ordinal))
                {
                    throw new CommandFailedException($"{file.Path} changed while it was being published; the manifest was not updated, publish again", e);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new CommandFailedException($"{file.Path}: {e.Message}", e);
                }
                if (stored.Md5Hash != file.Md5 || stored.SizeBytes != file.Bytes)
                    throw new CommandFailedException($"{file.Path} changed while it was being published; the manifest was not updated, publish again");
            }
            before += file.Bytes;
            Progress?.Invoke(bundle, before);
        }
    }
}
