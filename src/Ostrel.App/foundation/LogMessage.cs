namespace Ostrel.App.Foundation;

/// <summary>Message preparation shared by every logging base.</summary>
internal static class LogMessage
{
    /// <summary>With arguments the text is a composite format; without, it is taken as it stands (braces kept).
    /// Both use the ordinary text conversion, as the exception forms' interpolation does, so that all agree.</summary>
    public static string Prepare(object? print, object?[]? format)
    {
        string text = print?.ToString() ?? "";
        return format is { Length: > 0 } ? string.Format(text, format) : text;
    }

    public static string Summary(string message) => message.Length <= 20 ? message : message[..20];
}
