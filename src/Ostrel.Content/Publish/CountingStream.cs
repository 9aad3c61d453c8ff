/*
 * Wraps a stream so that a consumer reading it forward drives a progress callback; seeking and
 * writing are refused, so the count only grows.
 */
namespace Ostrel.Content.Publish;

/// <summary>A read-only view of a stream that reports how many bytes have been read, for upload progress.</summary>
internal sealed class CountingStream(Stream inner, Action<long> read) : Stream
{
    private long _count;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => _count; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        // Reports the running total, not the step: reads of 100 and 50 bytes report 100, then 150.
        // The end of the stream reports nothing.
        if (n > 0) read(_count += n);
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it with itself.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
