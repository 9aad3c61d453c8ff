using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>
/// Database and storage paths come from outside (remote configuration, the manifest, the content tool): a path
/// is a chain of '/'-separated names, none of them empty, "." or "..", with no backslash or control character,
/// and it is never absolute.
/// </summary>
internal static class CloudPaths
{
    /// <summary>The path as used inside the backend, or the reason it is refused. "" is the root.</summary>
    public static string? Check(string? path, out string normalized)
    {
        normalized = "";
        if (path is null) return "the path is missing";
        if (path.Length == 0) return null;
        if (path[0] == '/' || path[0] == '\\') return $"the path \"{Printable(path)}\" is absolute";
        if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])) return $"the path \"{Printable(path)}\" names a drive";
        foreach (var segment in path.Split('/'))
        {
            var reason = CheckKey(segment);
            if (reason is not null) return $"the path \"{Printable(path)}\" is refused: {reason}";
        }
        normalized = path;
        return null;
    }

    /// <summary>Why one name (a path segment or a JSON member name) is refused, or null.</summary>
    public static string? CheckKey(string key)
    {
        if (key.Length == 0) return "empty name";
        if (key == "." || key == "..") return $"the name \"{key}\"";
        foreach (char c in key)
        {
            if (char.IsControl(c)) return "control character";
            if (c == '\\') return "backslash";
            if (c == '/') return "'/' inside a name";
        }
        return null;
    }

    public static string Normalize(string path, bool allowRoot)
    {
        var reason = Check(path, out var normalized);
        if (reason is null && !allowRoot && normalized.Length == 0) reason = "the path is empty";
        if (reason is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reason);
        return normalized;
    }

    public static string Join(string parent, string child) => parent.Length == 0 ? child : parent + "/" + child;

    public static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>"" and every proper prefix of the path, root first.</summary>
    public static List<string> Ancestors(string path)
    {
        var list = new List<string>();
        if (path.Length == 0) return list;
        list.Add("");
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1)) list.Add(path[..i]);
        return list;
    }

    /// <summary>True when one path is the other or lies below it.</summary>
    public static bool Overlap(string a, string b) =>
        a.Length == 0 || b.Length == 0 || a == b
        || (a.Length > b.Length && a.StartsWith(b, StringComparison.Ordinal) && a[b.Length] == '/')
        || (b.Length > a.Length && b.StartsWith(a, StringComparison.Ordinal) && b[a.Length] == '/');

    /// <summary>A path fit for an error line: control characters shown as escapes.</summary>
    public static string Printable(string s)
    {
        if (!s.Any(char.IsControl)) return s.Length > 200 ? s[..200] + "..." : s;
        var b = new System.Text.StringBuilder();
        foreach (char c in s.Take(200)) b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }
}
