using System.Buffers;
using System.Security.Cryptography;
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

    public delegate ValueTask<int> ReadChunk(Memory<byte> buffer, CancellationToken token);

    /// <summary>Copies until the source ends; <paramref name="chunkDone"/> gets the bytes written so far, <paramref name="expected"/>
    /// (negative when unknown) sets the chunk size. Returns the count and the Base64 MD5.</summary>
    public static async Task<(long Bytes, string Md5)> CopyAsync(ReadChunk read, FileStream target, long expected, NetworkGate network,
        Action<long> chunkDone, CancellationToken token)
    {
        var pool = ArrayPool<byte>.Shared;
        byte[] current = pool.Rent(LargeChunk), next = pool.Rent(LargeChunk);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        ValueTask<int> reading = default;
        bool readPending = false;
        try
        {
            long done = 0;
            int n = await read(current.AsMemory(0, ChunkFor(network, expected)), token).ConfigureAwait(false);
            while (n > 0)
            {
                await network.TransferAsync(n, token).ConfigureAwait(false);
                var chunk = current.AsMemory(0, n);
                var writing = target.WriteAsync(chunk, token);
                reading = read(next.AsMemory(0, ChunkFor(network, expected)), token);
                readPending = true;
                md5.AppendData(chunk.Span);
                await writing.ConfigureAwait(false);
                done += n;
                chunkDone(done);
                readPending = false;
                n = await reading.ConfigureAwait(false);
                (current, next) = (next, current);
            }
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
            pool.Return(current);
            pool.Return(next);
        }
    }

    private static int ChunkFor(NetworkGate network, long expected) =>
        network.Condition != NetworkCondition.Online ? SmallChunk
        : expected < 0 ? LargeChunk
        : (int)Math.Clamp(expected / 64, SmallChunk, LargeChunk);
}
