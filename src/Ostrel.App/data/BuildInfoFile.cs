namespace Ostrel.App.Data;

/// <summary>build_info.dat of the streaming assets: read in the background; none until it has been read.</summary>
internal sealed class BuildInfoFile(StoreLog log)
{
    private volatile BuildInfo? _current;

    /// <summary>The build information read, a new one after a missing or empty file, or null.</summary>
    public BuildInfo? Current => _current;

    /// <summary>Reads the file on a pool thread; the returned task ends when the reading has.</summary>
    public Task Load(string path) => Task.Run(() =>
    {
        byte[] bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e)
        {
            log.Error("File Fetch Error: " + e.Message);
            _current = new BuildInfo();
            return;
        }
        if (bytes.Length == 0)
        {
            log.Error("Empty file - " + path);
            _current = new BuildInfo();
            return;
        }
        try
        {
            _current = NrbfStoreReader.ReadBuildInfo(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e)
        {
            log.Error("Build Info Parse Error - ", e);
            _current = null;
        }
    });

    private static byte[] ReadBounded(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > StoreFileFormat.MaxFileBytes)
            throw new InvalidDataException($"{path} is {file.Length} bytes, over the limit of {StoreFileFormat.MaxFileBytes}");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }
}
