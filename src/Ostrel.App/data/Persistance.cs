namespace Ostrel.App.Data;

/// <summary>The content of prefs.dat: the last manifest and preferences texts that parsed, and the local tables.</summary>
public sealed class Persistance
{
    /// <summary>The last manifest JSON text that parsed; null when none was stored.</summary>
    public string? manifest_raw;

    /// <summary>The preferences JSON text; null when none was stored.</summary>
    public string? user_data_raw;

    public LocalFiles local_files = new();

    /// <summary>Null only for a record read from a file written without it, until <see cref="ReInitialize"/>.</summary>
    public LocalData? local_data = new();

    /// <summary>Gives a record read from an older file the parts it lacked.</summary>
    public void ReInitialize()
    {
        local_data ??= new LocalData();
    }
}
