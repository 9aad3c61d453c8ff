using System.Collections.Concurrent;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests.Content;

/// <summary>
/// Storage that counts the metadata requests made through it, per path, and can tell when every one of them has
/// been answered. A downloader created after it is put in place uses it.
/// </summary>
internal sealed class CountingStorage : ICloudStorage
{
    private readonly ICloudStorage _inner;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private int _asked;
    private int _answered;

    private CountingStorage(ICloudStorage inner) => _inner = inner;

    /// <summary>Wraps the engine's storage.</summary>
    public static CountingStorage On(Engine engine)
    {
        var counting = new CountingStorage(engine.Cloud.Storage);
        engine.Cloud.Storage = counting;
        return counting;
    }

    public int Requests(string path) => _requests.GetValueOrDefault(path);

    public int AllRequests => Volatile.Read(ref _asked);

    /// <summary>Every metadata request made so far has completed (its callbacks may still be running).</summary>
    public bool AllAnswered => Volatile.Read(ref _answered) == Volatile.Read(ref _asked);

    public IStorageReference Reference(string path) => new Counted(this, _inner.Reference(path));

    private sealed class Counted(CountingStorage owner, IStorageReference inner) : IStorageReference
    {
        public string Path => inner.Path;
        public string Name => inner.Name;

        public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default)
        {
            owner._requests.AddOrUpdate(inner.Path, 1, (_, n) => n + 1);
            Interlocked.Increment(ref owner._asked);
            var request = inner.GetMetadataAsync(cancellationToken);
            request.ContinueWith(_ => Interlocked.Increment(ref owner._answered), TaskContinuationOptions.ExecuteSynchronously);
            return request;
        }

        public Task DownloadToFileAsync(string destination, Action<TransferProgress>? progress = null,
            CancellationToken cancellationToken = default) =>
            inner.DownloadToFileAsync(destination, progress, cancellationToken);
    }
}
