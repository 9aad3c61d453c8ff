namespace Ostrel.Content.Build;

/// <summary>A content source that cannot be built; the message names the file.</summary>
public sealed class SourceFormatException(string message, Exception? inner = null) : Exception(message, inner);
