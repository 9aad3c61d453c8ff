/*
 * Exercises cloud object storage from both ends: an admin uploads files into a cloud folder, and a
 * device reads their metadata or downloads them. Most tests start with Publish, which uploads
 * repeatable bytes to BundlePath and returns them as the expected content. Both sides share the
 * folders of one CloudFixture, and xunit constructs the test class anew for each case, so no
 * stored object carries over. The 256 MiB round trip sits in a class of its own because it
 * measures allocations of the whole process.
 */
using System.Security.Cryptography;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class StorageTests : IDisposable
{
    private const string BundlePath = "bundles/android/experiences/exp_city/2_5/exp_city.bundle";
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The size doubles as the random seed, so a given size yields the same bytes on every run and
    /// a failure can be repeated. Size 0 publishes an empty object.
    /// </summary>
    private byte[] Publish(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        _fx.Admin().UploadFile(BundlePath, _fx.WriteFile("source.bundle", bytes));
        return bytes;
    }

    [Fact]
    public async Task Metadata_GivesSizeInBytesAndBase64Md5OfTheContent()
    {
        var bytes = Publish(123_457);
        var meta = await _fx.Device().Storage.Reference(BundlePath).GetMetadataAsync().Bounded();

        Assert.Equal(123_457, meta.SizeBytes);
        Assert.Equal(Convert.ToBase64String(MD5.HashData(bytes)), meta.Md5Hash);
        // An MD5 digest is 16 bytes, and Base64 writes 16 bytes as 24 characters with two of
        // padding; a hexadecimal digest would have 32.
        Assert.Equal(24, meta.Md5Hash.Length);
        Assert.Equal("exp_city.bundle", meta.Name);
    }

    [Fact]
    public async Task Metadata_OfAMissingObject_FaultsWithNotFound()
    {
        var e = await _fx.Device().Storage.Reference("bundles/none.bundle").GetMetadataAsync().Faults();
        Assert.Equal(CloudErrorCode.NotFound, e.ErrorCode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(3_000_000)]
    public async Task Download_WritesTheFileAndReportsGrowingProgressEndingAtTheSize(int size)
    {
        var bytes = Publish(size);
        var cloud = _fx.Device();
        var destination = Path.Combine(_fx.Root, "experiences");
        Directory.CreateDirectory(destination);
        var reports = new List<TransferProgress>();

        // The app names its destination as a file URI.
        await cloud.Storage.Reference(BundlePath).DownloadToFileAsync("file://" + destination + "/exp_city.bundle", reports.Add).Bounded();

        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(destination, "exp_city.bundle")));
        // Indexing the last report throws on an empty list, so the 0-byte case also requires at
        // least one report.
        Assert.Equal(size, reports[^1].BytesTransferred);
        Assert.All(reports, r => Assert.Equal(size, r.TotalBytes));
        // Comparing the sequence with its own sorted copy demands that it never falls; equal
        // neighbours still pass.
        Assert.Equal(reports.Select(r => r.BytesTransferred).Order(), reports.Select(r => r.BytesTransferred));
        Assert.Equal(BundlePath, reports[0].Reference.Path);
        // A temporary file left beside the bundle would make this two files and fail.
        Assert.Single(Directory.GetFiles(destination));
    }

    [Theory]
    // Around the small chunk and across the large ones (a file of over 4 MiB is sent in chunks of more than 64 KiB).
    [InlineData(0, false)]
    [InlineData(65_535, false)]
    [InlineData(65_537, false)]
    [InlineData(9_437_185, false)]
    // The stored object went bad under its metadata: the digest is of what the file received, not what the metadata says.
    [InlineData(3_000_000, true)]
    public async Task HashedDownload_GivesTheMd5OfTheBytesTheFileReceived(int size, bool storedObjectCorrupt)
    {
        var published = Publish(size);
        if (storedObjectCorrupt)
        {
            var bad = (byte[])published.Clone();
            // XOR with a nonzero mask is certain to change the byte while the length stays the
            // same, so the stored size still agrees with the metadata and only the content
            // differs.
            bad[size / 2] ^= 0x5a;
            File.WriteAllBytes(Directory.GetFiles(Path.Combine(_fx.CloudPath, "storage"), "*.blob").Single(), bad);
        }
        var cloud = _fx.Device();
        var destination = Path.Combine(_fx.Root, "exp_city.bundle");

        var digest = await cloud.Storage.Reference(BundlePath).DownloadToFileHashedAsync(destination).Bounded();

        var received = File.ReadAllBytes(destination);
        Assert.Equal(Convert.ToBase64String(MD5.HashData(received)), digest);
        // Covers both kinds of case in one line: an intact object must give the published digest,
        // and a corrupted one must give a different digest.
        Assert.Equal(storedObjectCorrupt, Convert.ToBase64String(MD5.HashData(published)) != digest);
    }

    [Fact]
    public async Task Download_CancelledDuringTheTransfer_EndsCancelledAndLeavesNoFile()
    {
        Publish(5_000_000);
        var cloud = _fx.Device();
        var destination = Path.Combine(_fx.Root, "exp_city.bundle");
        // An earlier file at the destination shows that a cancelled download leaves the old
        // content in place instead of truncating or deleting it.
        File.WriteAllText(destination, "the copy before");
        using var cts = new CancellationTokenSource();

        // Cancelling from the progress callback places the cancellation inside the transfer, with
        // no timing guess.
        var task = cloud.Storage.Reference(BundlePath).DownloadToFileAsync(destination, _ => cts.Cancel(), cts.Token);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.Bounded());
        // The awaited exception alone would not tell a cancelled task from one that faulted with
        // the same exception type; IsCanceled does.
        Assert.True(task.IsCanceled);
        Assert.Equal("the copy before", File.ReadAllText(destination));
        // The trailing wildcard also matches a partial file named after the destination with a
        // suffix, so a leftover of that kind fails the test.
        Assert.Single(Directory.GetFiles(_fx.Root, "exp_city.bundle*"));
    }

    [Fact]
    public async Task Download_GoingOfflineDuringTheTransfer_FaultsWithCode19()
    {
        Publish(5_000_000);
        var cloud = _fx.Device();
        // The device starts online and drops off at the first progress report, so the failure
        // comes from the running transfer and not from a refused start.
        var task = cloud.Storage.Reference(BundlePath)
            .DownloadToFileAsync(Path.Combine(_fx.Root, "out.bundle"), _ => cloud.Network.Condition = NetworkCondition.Offline);

        Assert.Equal(19, (await task.Faults()).ErrorCode);
        Assert.False(File.Exists(Path.Combine(_fx.Root, "out.bundle")));
    }

    [Fact]
    public async Task Upload_ToAnExistingPath_ReplacesTheObjectAndItsBlob()
    {
        Publish(1000);
        var admin = _fx.Admin();
        var replaced = admin.UploadFile(BundlePath, _fx.WriteFile("v2", new byte[] { 1, 2, 3 }));

        var meta = await _fx.Device().Storage.Reference(BundlePath).GetMetadataAsync().Bounded();
        Assert.Equal((3L, replaced.Md5Hash), (meta.SizeBytes, meta.Md5Hash));
        // After two uploads to one path a single file may remain here; a blob kept from the first
        // upload would make it two.
        Assert.Single(Directory.GetFiles(Path.Combine(_fx.CloudPath, "storage")));
    }

    [Theory]
    [InlineData("bundles/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("bundles/a\nb")]
    [InlineData("")]
    public async Task RefusedStoragePath_FaultsMetadataAndDownloadAndCannotBeUploaded(string path)
    {
        var cloud = _fx.Device();
        // Making a reference from a refused path must not throw. The refusal arrives through the
        // returned tasks, whereas UploadFile below throws it directly.
        var reference = cloud.Storage.Reference(path);
        Assert.Equal(CloudErrorCode.InvalidArgument, (await reference.GetMetadataAsync().Faults()).ErrorCode);
        Assert.Equal(CloudErrorCode.InvalidArgument,
            (await reference.DownloadToFileAsync(Path.Combine(_fx.Root, "x")).Faults()).ErrorCode);
        var upload = Assert.Throws<CloudException>(() => _fx.Admin().UploadFile(path, _fx.WriteFile("y", [1])));
        Assert.Equal(CloudErrorCode.InvalidArgument, upload.ErrorCode);
    }
}

/// <summary>Alone, so that other tests' allocations do not count.</summary>
[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection;

[Collection(nameof(AllocationCollection))]
public sealed class LargeTransferTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task UploadAndDownloadOf256MiB_StreamWithoutHoldingTheFileInMemory()
    {
        const long size = 256L << 20;
        var source = Path.Combine(_fx.Root, "big.bundle");
        using (var f = File.Create(source)) f.SetLength(size); // sparse: quick to make, real bytes to read
        var admin = _fx.Admin();
        var cloud = _fx.Device();
        // Nothing is stored at this path, so the call faults; awaiting the continuation instead of
        // the task keeps that fault from ending the test.
        await cloud.Storage.Reference("nothing").GetMetadataAsync().ContinueWith(_ => { }); // warm up

        // This counter covers all threads and only grows, so memory already collected still
        // counts. Preparation therefore has to stay above this line.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var meta = admin.UploadFile("bundles/big.bundle", source);
        long reports = 0;
        await cloud.Storage.Reference("bundles/big.bundle").DownloadToFileAsync(Path.Combine(_fx.Root, "copy.bundle"), _ => reports++)
            .WaitAsync(TimeSpan.FromMinutes(2));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(size, meta.SizeBytes);
        Assert.Equal(size, new FileInfo(Path.Combine(_fx.Root, "copy.bundle")).Length);
        // At most 1000 reports for 268,435,456 bytes means an average of at least about 268 KB per
        // report; at least 2 means progress is shown before the end.
        Assert.InRange(reports, 2, 1000);
        // The limit is 16 MiB for upload and download together, a sixteenth of the file, so
        // buffering the whole file once would exceed it many times over.
        Assert.True(allocated < 16L << 20, $"{allocated} bytes allocated for a {size}-byte round trip");
    }
}
