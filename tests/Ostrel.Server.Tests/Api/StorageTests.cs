/*
 * Uploads files with the publisher's key, reads them back with a signed-in user's token, and
 * compares bytes, metadata and statuses. xUnit makes a new instance for each case, so each starts
 * on a server with empty storage, and a test that needs a stored file uploads it first. The single
 * test blob has 1000 bytes, on which the expected sizes and ranges rest.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Ostrel.Platform.Cloud;

namespace Ostrel.Server.Tests.Api;

/// <summary>Storage over HTTP: uploads checked against their MD5, metadata, and downloads with byte ranges.</summary>
public sealed class StorageTests : IAsyncLifetime
{
    /// <summary>
    /// The cast keeps the low eight bits: index 37 gives 259, stored as 3. Neighbouring bytes
    /// differ and the pattern repeats after 256 bytes, so a range that starts a few bytes off does
    /// not match.
    /// </summary>
    private static readonly byte[] Bytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private RunningServer _server = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        _token = (await _server.SignInAsync()).Token;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        RunningServer.DeleteFolder(_server.Folder);
    }

    /// <summary>
    /// Takes the MD5 apart from the bytes so that a test can send a pair that does not match. The
    /// caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> UploadAsync(string path, byte[] bytes, string md5) =>
        await _server.SendAsync(HttpMethod.Put, "v1/storage/file/" + path, "key", more: r =>
        {
            // The content must be set first, because Content-MD5 is a header of the content and
            // not of the request.
            r.Content = new ByteArrayContent(bytes);
            r.Content.Headers.Add("Content-MD5", md5);
        });

    /// <summary>
    /// Base64 of the 16 hash bytes, the form the Content-MD5 header carries.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToBase64String(MD5.HashData(bytes));

    [Fact]
    public async Task Upload_WithTheRightMd5_IsStored_AndItsMetadataGivesSizeAndMd5()
    {
        using var up = await UploadAsync("bundles/a.bin", Bytes, Md5(Bytes));
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        using var meta = await _server.SendAsync(HttpMethod.Get, "v1/storage/meta/bundles/a.bin", _token);
        using var doc = JsonDocument.Parse(await meta.Content.ReadAsStringAsync());
        Assert.Equal(1000, doc.RootElement.GetProperty("size").GetInt64());
        Assert.Equal(Md5(Bytes), doc.RootElement.GetProperty("md5").GetString());
        // Reading the file back shows that the stored bytes are right, not just the figures
        // recorded about them.
        using var file = await _server.SendAsync(HttpMethod.Get, "v1/storage/file/bundles/a.bin", _token);
        Assert.Equal(Bytes, await file.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Upload_WithAWrongMd5_IsRefused_AndWhatWasThereStays()
    {
        using (var first = await UploadAsync("bundles/a.bin", Bytes, Md5(Bytes))) first.EnsureSuccessStatusCode();
        // The same bytes in reverse have the same length, so the size cannot give the mismatch
        // away; the hash has to.
        var other = Bytes.Reverse().ToArray();
        using var refused = await UploadAsync("bundles/a.bin", other, Md5(Bytes));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(CloudErrorCode.InvalidArgument, await RunningServer.ErrorCodeAsync(refused));
        // The refused upload aimed at the same path, so getting the first bytes back shows that
        // nothing was replaced.
        using var file = await _server.SendAsync(HttpMethod.Get, "v1/storage/file/bundles/a.bin", _token);
        Assert.Equal(Bytes, await file.Content.ReadAsByteArrayAsync());
        // Nothing half-written is left beside the stored blobs.
        Assert.Single(Directory.GetFiles(Path.Combine(_server.Folder, "storage")));
    }

    /// <summary>
    /// The cases are no header, text that is not base64, and valid base64 of the wrong length: AAAA
    /// decodes to 3 bytes where an MD5 has 16.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.BadRequest)]
    [InlineData("not base64!", HttpStatusCode.BadRequest)]
    [InlineData("AAAA", HttpStatusCode.BadRequest)]
    public async Task Upload_WithoutAUsableMd5_IsRefused(string? md5, HttpStatusCode status)
    {
        using var response = await _server.SendAsync(HttpMethod.Put, "v1/storage/file/bundles/a.bin", "key", more: r =>
        {
            r.Content = new ByteArrayContent(Bytes);
            // Plain Add would throw in the client on a malformed value; this way the header goes
            // out as it is and the server has to refuse it.
            if (md5 is not null) r.Content.Headers.TryAddWithoutValidation("Content-MD5", md5);
        });
        Assert.Equal(status, response.StatusCode);
    }

    /// <summary>
    /// Columns are the range asked for, the status, the first index and count of the bytes
    /// expected, and the Content-Range header. Positions run from 0 to 999: "-5" means the last
    /// five, from 1000 - 5 = 995; 500-5000 is cut at 999 and gives 500 bytes; a start of 1000 or
    /// more cannot be satisfied, and the header then gives just the size.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, int, int, string?> Ranges => new()
    {
        { "bytes=0-9", HttpStatusCode.PartialContent, 0, 10, "bytes 0-9/1000" },
        { "bytes=990-", HttpStatusCode.PartialContent, 990, 10, "bytes 990-999/1000" },
        { "bytes=-5", HttpStatusCode.PartialContent, 995, 5, "bytes 995-999/1000" },
        { "bytes=500-5000", HttpStatusCode.PartialContent, 500, 500, "bytes 500-999/1000" },
        { "bytes=1000-1100", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */1000" },
        { "bytes=5000-", HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0, "bytes */1000" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Download_OfARange_GivesThoseBytes_OrSaysTheRangeIsPastTheEnd(string range, HttpStatusCode status, int from, int count,
        string? contentRange)
    {
        using (var up = await UploadAsync("bundles/a.bin", Bytes, Md5(Bytes))) up.EnsureSuccessStatusCode();
        using var response = await _server.SendAsync(HttpMethod.Get, "v1/storage/file/bundles/a.bin", _token,
            more: r => r.Headers.Range = RangeHeaderValue.Parse(range));
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        // An unsatisfiable range has no bytes to compare, so its from and count of 0 go unused.
        if (status == HttpStatusCode.PartialContent)
            Assert.Equal(Bytes.Skip(from).Take(count), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// An encoded backslash makes the path itself invalid and gives 400, while a well-formed name
    /// that matches no object gives 404.
    /// </summary>
    [Theory]
    [InlineData("v1/storage/meta/bundles/none.bin", HttpStatusCode.NotFound)]
    [InlineData("v1/storage/file/bundles/none.bin", HttpStatusCode.NotFound)]
    // The dots are resolved before the server sees them: what is asked for is a storage object named cloud.db, not the file.
    [InlineData("v1/storage/file/bundles/%2E%2E%2Fcloud.db", HttpStatusCode.NotFound)]
    [InlineData("v1/storage/file/..%5Ccloud.db", HttpStatusCode.BadRequest)]
    public async Task Download_OfNothingOrOfAPathOutside_IsRefused(string url, HttpStatusCode status)
    {
        // This token is good enough to read stored files, so the refusal comes from the path and
        // not from missing rights.
        using var response = await _server.SendAsync(HttpMethod.Get, url, _token);
        Assert.Equal(status, response.StatusCode);
    }
}
