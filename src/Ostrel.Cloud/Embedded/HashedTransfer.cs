using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// The byte loop of a download: each chunk read from the source goes through the network gate, is written to the
/// target file and hashed (MD5) from the same buffer while the write is under way, and the next chunk is read
/// meanwhile. The digest is therefore of exactly the bytes the file received, and the file is never read back.
/// Memory is two chunk buffers whatever the size.
/// </summary>
internal static class HashedTransfer
{
    // Large chunks make fewer hand-offs to the thread pool; a file gets at least 64 of them while online, so a
    // small one still reports as it goes, and the throttled conditions keep small ones, so a slow one reports as it crawls.
    private const int LargeChunk = 1 << 20;
    private const int SmallChunk = 64 * 1024;
    private const long FlushEvery = 4L << 20;

    public delegate ValueTask<int> ReadChunk(Memory<byte> buffer, CancellationToken token);

    /// <summary>Copies into the new, empty file until the source ends; <paramref name="chunkDone"/> gets the bytes written so far,
    /// <paramref name="expected"/> (negative when unknown) sets the chunk size. Returns the count and the Base64 MD5.</summary>
    public static async Task<(long Bytes, string Md5)> CopyAsync(ReadChunk read, SafeFileHandle target, long expected, NetworkGate network,
        Action<long> chunkDone, CancellationToken token)
    {
        var pool = ArrayPool<byte>.Shared;
        int size = expected < 0 ? LargeChunk : (int)Math.Clamp(expected / 64, SmallChunk, LargeChunk);
        byte[] current = pool.Rent(size), next = pool.Rent(size);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        ValueTask<int> reading = default;
        bool readPending = false;
        Task flushing = Task.CompletedTask;
        try
        {
            long done = 0, flushed = 0;
            int n = await read(current.AsMemory(0, ChunkFor(network, size)), token).ConfigureAwait(false);
            while (n > 0)
            {
                await network.TransferAsync(n, token).ConfigureAwait(false);
                var chunk = current.AsMemory(0, n);
                var writing = RandomAccess.WriteAsync(target, chunk, done, token);
                reading = read(next.AsMemory(0, ChunkFor(network, size)), token);
                readPending = true;
                md5.AppendData(chunk.Span);
                await writing.ConfigureAwait(false);
                done += n;
                if (done - flushed >= FlushEvery && flushing.IsCompleted)
                {
                    await flushing.ConfigureAwait(false);
                    flushed = done;
                    flushing = Task.Run(() => RandomAccess.FlushToDisk(target), CancellationToken.None);
                }
                chunkDone(done);
                readPending = false;
                n = await reading.ConfigureAwait(false);
                (current, next) = (next, current);
            }
            await flushing.ConfigureAwait(false);
            RandomAccess.FlushToDisk(target);
            return (done, Convert.ToBase64String(md5.GetHashAndReset()));
        }
        finally
        {
            // A read still under way owns its buffer until it ends; it is returned only then.
            if (readPending)
            {
                try { await reading.ConfigureAwait(false); }
                catch (Exception) { } // the failure that matters is the one already on its way out
            }
            try { await flushing.ConfigureAwait(false); }
            catch (Exception) { }
            pool.Return(current);
            pool.Return(next);
        }
    }

    private static int ChunkFor(NetworkGate network, int size) =>
        network.Condition == NetworkCondition.Online ? size : SmallChunk;
}
