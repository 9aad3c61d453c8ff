namespace Ostrel.Cloud.Core;

/// <summary>One committed database change: its number, the path written, and the JSON written there (null: read the path again).</summary>
public sealed record CloudChange(long Seq, string Path, string? Json);
