namespace Ostrel.Platform.Web;

/// <summary>What a request's URL names: a local file, an http(s) resource, or nothing this platform can fetch.</summary>
internal readonly record struct WebAddress(string? FilePath, Uri? HttpUri, string? Refusal)
{
    /// <summary>file:// URLs and plain absolute paths are files; http:// and https:// go to the network.</summary>
    public static WebAddress Parse(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return Refused("no URL given");
        if (url.Any(char.IsControl)) return Refused("the URL holds a control character");
        // Checked before Uri: on Unix an absolute path also parses as a file URI, and a Windows path as an odd scheme.
        if (Path.IsPathFullyQualified(url)) return new WebAddress(url, null, null);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Refused($"\"{url}\" is neither an absolute path nor a URL");
        if (uri.IsFile)
        {
            if (!string.IsNullOrEmpty(uri.Host) && !uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                return Refused($"\"{url}\" names a file on another host");
            return new WebAddress(uri.LocalPath, null, null);
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new WebAddress(null, uri, null);
        return Refused($"\"{url}\": the scheme {uri.Scheme} is not supported");
    }

    private static WebAddress Refused(string why) => new(null, null, why);
}
