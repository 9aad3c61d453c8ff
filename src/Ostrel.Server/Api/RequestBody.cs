using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Server.Api;

/// <summary>Reads a request body up to a bound; a longer one is refused before it is all read.</summary>
public static class RequestBody
{
    /// <summary>The body as UTF-8 text, or null when it is longer than <paramref name="max"/> bytes.</summary>
    public static async Task<string?> ReadTextAsync(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) return null;
        var buffer = new ArrayBufferWriter<byte>(Math.Min(max, 16 * 1024) + 1);
        while (true)
        {
            var memory = buffer.GetMemory(8192);
            int n = await request.Body.ReadAsync(memory, ct).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Advance(n);
            if (buffer.WrittenCount > max) return null;
        }
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.WrittenSpan); }
        catch (DecoderFallbackException) { return "\u0000"; } // not UTF-8: fails JSON parsing as invalid
    }
}
