using System.Text.Json;

namespace Ostrel.App.Data;

/// <summary>
/// prefs.dat on disk. A save writes a temporary file beside it, flushes it, renames it over the old one and
/// flushes the folder, so a crash or a full disk mid-save leaves the previous file whole and a finished save
/// survives a power cut. Saves from the main thread and from backend threads take turns.
/// </summary>
internal sealed class PrefsFile
{
    private readonly object _gate = new();
    private readonly string _folder;

    public PrefsFile(string path)
    {
        FilePath = Path.GetFullPath(path);
        TempPath = FilePath + ".tmp";
        _folder = Path.GetDirectoryName(FilePath)!;
    }

    public string FilePath { get; }
    public string TempPath { get; }

    /// <summary>
    /// The stored record, or null when there is none; throws when prefs.dat is there but broken. When prefs.dat
    /// is missing and the temporary file holds a whole store, the very first save was cut before its rename:
    /// that store is taken and the rename finished.
    /// </summary>
    public Persistance? Load(out bool fromTemp)
    {
        fromTemp = false;
        lock (_gate)
        {
            if (File.Exists(FilePath)) return Read(FilePath);
            if (!File.Exists(TempPath)) return null;
            Persistance pending;
            try
            {
                pending = Read(TempPath);
            }
            catch (Exception)
            {
                // Cut mid-write: no save had finished, so nothing was stored yet.
                return null;
            }
            fromTemp = true;
            try
            {
                File.Move(TempPath, FilePath);
                FolderFlush.Flush(_folder);
            }
            catch (Exception)
            {
                // The store is taken all the same; the next save writes prefs.dat.
            }
            return pending;
        }
    }

    /// <summary>Writes the record as it is at the moment the write begins.</summary>
    public void Save(Persistance persistance) => Replace(stream => NrbfStoreWriter.Write(stream, persistance));

    /// <summary>Replaces prefs.dat with what <paramref name="write"/> writes; on any failure the old file stays.</summary>
    public void Replace(Action<Stream> write)
    {
        lock (_gate)
        {
            Directory.CreateDirectory(_folder);
            try
            {
                using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    write(file);
                    file.Flush(flushToDisk: true);
                }
                File.Move(TempPath, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(TempPath);
                throw;
            }
            // The file is whole on disk either way; a folder that cannot be flushed only loses the power-cut guard.
            FolderFlush.Flush(_folder);
        }
    }

    private static Persistance Read(string path)
    {
        Persistance loaded;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
            loaded = NrbfStoreReader.ReadPersistance(file);
        loaded.ReInitialize();
        // Stored texts always parsed when they were stored; one that does not is a broken file.
        EnsureParses(loaded.manifest_raw);
        EnsureParses(loaded.user_data_raw);
        return loaded;
    }

    private static void EnsureParses(string? text)
    {
        if (text is null) return;
        using var _ = JsonDocument.Parse(text);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception) { /* a folder or a locked file: the save's own error is the one reported */ }
    }
}
