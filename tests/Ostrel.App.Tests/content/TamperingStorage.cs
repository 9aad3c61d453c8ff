using System.Security.Cryptography;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests.Content;

/// <summary>
/// Storage whose first transfer of one file goes wrong after the real one: either a byte of the file is flipped
/// (and the digest is of the flipped bytes, as a transfer corrupted on its way into the file reports it), or the
/// file is left right and the digest is of other bytes. A downloader created after it is put in place uses it.
/// </summary>
internal sealed class TamperingStorage(ICloudStorage inner, string fileName, TamperingStorage.Harm harm) : ICloudStorage
{
    public enum Harm
    {
        FlipAByteAsWritten,
        ReportAnotherDigest,
    }

    private readonly string _fileName = fileName;
    private readonly Harm _harm = harm;
    private int _tampered;

    public static void On(Engine engine, string fileName, Harm harm) =>
        engine.Cloud.Storage = new TamperingStorage(engine.Cloud.Storage, fileName, harm);

    public IStorageReference Reference(string path) => new Tampered(this, inner.Reference(path));

    private sealed class Tampered(TamperingStorage owner, IStorageReference inner) : IStorageReference
    {
        public string Path => inner.Path;
        public string Name => inner.Name;

        public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default) =>
            inner.GetMetadataAsync(cancellationToken);

        public Task DownloadToFileAsync(string destination, Action<TransferProgress>? progress = null,
            CancellationToken cancellationToken = default) =>
            DownloadToFileHashedAsync(destination, progress, cancellationToken);

        public async Task<string?> DownloadToFileHashedAsync(string destination, Action<TransferProgress>? progress = null,
            CancellationToken cancellationToken = default)
        {
            var digest = await inner.DownloadToFileHashedAsync(destination, progress, cancellationToken);
            if (inner.Name != owner._fileName || Interlocked.Exchange(ref owner._tampered, 1) == 1) return digest;
            var file = destination["file://".Length..];
            if (owner._harm == Harm.ReportAnotherDigest) return Convert.ToBase64String(MD5.HashData("other bytes"u8));
            var bytes = await File.ReadAllBytesAsync(file, cancellationToken);
            bytes[bytes.Length / 2] ^= 0x5a;
            await File.WriteAllBytesAsync(file, bytes, cancellationToken);
            return Convert.ToBase64String(MD5.HashData(bytes));
        }
    }
}
