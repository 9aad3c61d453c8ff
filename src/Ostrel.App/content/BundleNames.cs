namespace Ostrel.App.Content;

/// <summary>
/// Bundle names from the manifest and the scene become storage paths and file names. A name that could reach
/// outside its folder is refused, so nothing outside the content folders is ever read, written or deleted.
/// </summary>
public static class BundleNames
{
    /// <summary>Why the name is refused, or null for a plain name.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains("..", StringComparison.Ordinal)) return "it contains \"..\"";
        foreach (char c in name)
        {
            if (c is '/' or '\\') return "it contains a path separator";
            if (c == ':') return "it names a drive";
            if (char.IsControl(c)) return "it contains a control character";
        }
        return null;
    }

    /// <summary>The error line for a refused name.</summary>
    public static string RefusedLine(string? name, string reason) =>
        $"Refused bundle name \"{Printable(name)}\": {reason}";

    // Control characters would break the log line itself.
    private static string Printable(string? name) =>
        name is null ? "" : string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
