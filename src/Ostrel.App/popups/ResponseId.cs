namespace Ostrel.App.Popups;

/// <summary>
/// Prompt response ids: owner, prompt kind and button joined by '_' (owner = a component's instance id) or by
/// '-' (owner = the class name, where kinds and buttons may contain '_').
/// </summary>
public static class ResponseId
{
    public const char InstanceSeparator = '_';
    public const char ClassSeparator = '-';

    /// <summary>A fresh instance id: a GUID as 32 lower-case hex digits in 8-4-4-4-12 groups.</summary>
    public static string NewInstanceId() => Guid.NewGuid().ToString("D");

    public static string Make(string owner, string kind, string button, char separator) =>
        string.Concat(owner, separator.ToString(), kind, separator.ToString(), button);

    public enum Match
    {
        /// <summary>Another owner's response: ignore it silently.</summary>
        OtherOwner,
        /// <summary>Kind and button found.</summary>
        Handled,
        /// <summary>Ours, but no prompt kind or button matched.</summary>
        Unknown,
    }

    /// <summary>
    /// Runs the action for (kind, button) when the response is the owner's. For an unknown one, names the first
    /// part that did not match (the kind, or the button when the kind matched).
    /// </summary>
    public static Match Handle(string response, string owner, char separator,
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, Action>> kinds, out string? unmatched)
    {
        unmatched = null;
        var parts = response.Split(separator);
        if (parts[0] != owner) return Match.OtherOwner;
        string kind = parts.Length > 1 ? parts[1] : "";
        if (!kinds.TryGetValue(kind, out var buttons))
        {
            unmatched = kind;
            return Match.Unknown;
        }
        string button = parts.Length > 2 ? parts[2] : "";
        if (!buttons.TryGetValue(button, out var action))
        {
            unmatched = button;
            return Match.Unknown;
        }
        action();
        return Match.Handled;
    }
}
