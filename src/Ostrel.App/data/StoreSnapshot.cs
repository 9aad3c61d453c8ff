namespace Ostrel.App.Data;

/// <summary>
/// One consistent picture of a <see cref="Persistance"/> for the writer: its two texts and a copy of each of its
/// tables, all taken while every table's lock is held, so no change of any table falls between two copies.
/// A null table stands for an absent record or table.
/// </summary>
internal sealed class StoreSnapshot
{
    public string? ManifestRaw { get; private init; }
    public string? UserDataRaw { get; private init; }
    public bool HasLocalFiles { get; private init; }
    public TableSnapshot? Packages { get; private init; }
    public TableSnapshot? Experiences { get; private init; }
    public TableSnapshot? Dependencies { get; private init; }
    public bool HasLocalData { get; private init; }
    public TableSnapshot? ShowFiniteCount { get; private init; }

    public static StoreSnapshot Of(Persistance p)
    {
        // Each member is read once: another thread may swap a text or a record while the copy is taken.
        var files = p.local_files;
        var data = p.local_data;
        VersionDictionary?[] tables = [files?.packages, files?.experiences, files?.dependencies, data?.show_finite_count];
        int entered = 0;
        try
        {
            // Always in this order; a table operation takes its own table's lock only, so this cannot deadlock.
            for (; entered < tables.Length; entered++) tables[entered]?.Enter();
            return new StoreSnapshot
            {
                ManifestRaw = p.manifest_raw,
                UserDataRaw = p.user_data_raw,
                HasLocalFiles = files is not null,
                Packages = tables[0]?.CopyHeld(),
                Experiences = tables[1]?.CopyHeld(),
                Dependencies = tables[2]?.CopyHeld(),
                HasLocalData = data is not null,
                ShowFiniteCount = tables[3]?.CopyHeld(),
            };
        }
        finally
        {
            while (entered > 0) tables[--entered]?.Exit();
        }
    }
}
