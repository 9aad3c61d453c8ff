namespace Ostrel.App.Content;

/// <summary>One file of a bundle in a download job.</summary>
public sealed class DownloadingFile
{
    /// <summary>Bytes of this file already counted into the job's transferred total.</summary>
    public long bytes_transfered;
    /// <summary>Size from the storage metadata; 0 until it has arrived.</summary>
    public long byte_count;
    /// <summary>The storage metadata has arrived; a size of 0 is then a real size.</summary>
    public bool has_metadata;
    /// <summary>Metadata requests that failed in a row; sets the wait before the next one.</summary>
    public int meta_failures;
    /// <summary>Base64 MD5 from the storage metadata; null until it has arrived.</summary>
    public string? hash;
    /// <summary>Base64 MD5 of the bytes the transfer wrote, from the storage; null when it gave none (the file is then read back).</summary>
    public string? written_hash;
    /// <summary>Set when the transfer completed.</summary>
    public volatile bool done;
    /// <summary>Its token goes to the file's requests; cancelling the job cancels it.</summary>
    public CancellationTokenSource ct_source = new();
}
