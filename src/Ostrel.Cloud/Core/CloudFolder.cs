using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>
/// The cloud side of the backend, in one folder: <c>cloud.db</c> (database tree, storage metadata, remote
/// configuration values, users, analytics events) and <c>storage/</c> (one blob file per storage object).
/// Every device's backend opens the same folder; the content tool opens it to publish and to read events.
/// Paths given here are checked like any other: "..", absolute paths and control characters are refused.
/// </summary>
public sealed class CloudFolder : IPublishingCloud, IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL, ord REAL NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS nodes_ord ON nodes(ord);
        CREATE TABLE IF NOT EXISTS changes (seq INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, value TEXT);
        CREATE TABLE IF NOT EXISTS denied (path TEXT PRIMARY KEY) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS files (path TEXT PRIMARY KEY, blob TEXT NOT NULL, size INTEGER NOT NULL,
            md5 TEXT NOT NULL, updated TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS remote_config (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS users (id TEXT PRIMARY KEY, provider TEXT, display_name TEXT, created TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, time TEXT NOT NULL,
            device TEXT NOT NULL, user_id TEXT, screen TEXT, name TEXT NOT NULL, parameters TEXT NOT NULL,
            user_properties TEXT NOT NULL);
        """;

    /// <summary>How many change records are kept for listeners that look for changes made elsewhere.</summary>
    private const long ChangesKept = 10_000;

    private static readonly ConcurrentDictionary<string, Action?> Hub = new(StringComparer.Ordinal);

    private readonly SqliteDb _db;
    private readonly string _storageFolder;
    private readonly Action _hubHandler;
    private readonly bool _signal;

    public CloudFolder(string folder) : this(folder, signalThisProcess: true) { }

    /// <param name="signalThisProcess">False makes this object's writes look like another process's (found only by polling).</param>
    internal CloudFolder(string folder, bool signalThisProcess)
    {
        _signal = signalThisProcess;
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        _storageFolder = Path.Combine(Folder, "storage");
        Directory.CreateDirectory(_storageFolder);
        _db = new SqliteDb(Path.Combine(Folder, "cloud.db"), Schema);
        AddChangeValues();
        _hubHandler = () => Changed?.Invoke();
        Hub.AddOrUpdate(_db.File, _hubHandler, (_, existing) => existing + _hubHandler);
    }

    public string Folder { get; }

    /// <summary>Raised on the writer's thread after any database write through any folder object of this process.</summary>
    public event Action? Changed;

    /// <summary>Why a database or storage path would be refused, or null when it is fine.</summary>
    public static string? CheckPath(string path) => CloudPaths.Check(path, out _);

    // ---- database ----

    /// <summary>The JSON text of the node at the path, or null when it does not exist.</summary>
    public string? ReadJson(string path) => Read(CloudPaths.Normalize(path, allowRoot: true));

    /// <summary>Replaces the node at the path with the JSON text (null, "null" or "{}" delete it).</summary>
    /// <returns>The number of the change it made.</returns>
    public long WriteJson(string path, string? json)
    {
        var p = CloudPaths.Normalize(path, allowRoot: true);
        using var doc = JsonTree.Parse(json ?? "null");
        return Write([(p, doc.RootElement)]);
    }

    /// <summary>Replaces, for each entry, the child at its relative path below the base path, in one transaction.</summary>
    /// <returns>The number of the last change it made.</returns>
    public long UpdateJson(string basePath, IReadOnlyList<(string Child, string? Json)> children)
    {
        var p = CloudPaths.Normalize(basePath, allowRoot: true);
        var docs = new List<JsonDocument>();
        try
        {
            var entries = new List<(string, JsonElement)>();
            foreach (var (child, json) in children)
            {
                var reason = CloudPaths.Check(child, out var c);
                if (reason is null && c.Length == 0) reason = "an update names an empty child path";
                if (reason is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reason);
                var doc = JsonTree.Parse(json ?? "null");
                docs.Add(doc);
                entries.Add((CloudPaths.Join(p, c), doc.RootElement));
            }
            return entries.Count == 0 ? LastChange() : Write(entries);
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
    }

    /// <summary>The JSON text at the path together with the number of the newest change it includes, read at one moment.</summary>
    public (string? Json, long Change) ReadJsonAt(string path)
    {
        var p = CloudPaths.Normalize(path, allowRoot: true);
        return _db.Snapshot(() => (Read(p), LastChange()));
    }

    /// <summary>
    /// Up to <paramref name="max"/> changes after a change number, oldest first, each with the path written and the
    /// JSON written there (null for a change that is not a value, such as an access rule). <c>Lost</c> is true when
    /// records right after the number were dropped meanwhile, so the changes do not follow on from it.
    /// </summary>
    public (IReadOnlyList<CloudChange> Changes, bool Lost) ReadChanges(long after, int max)
    {
        return _db.Read(_ =>
        {
            var rows = _db.Query(null, "SELECT seq, path, value FROM changes WHERE seq > @s ORDER BY seq LIMIT @m",
                r => new CloudChange(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)), ("@s", after), ("@m", max));
            bool lost = rows.Count > 0 ? rows[0].Seq > after + 1
                : Convert.ToInt64(_db.Scalar(null, "SELECT COALESCE(MAX(seq), 0) FROM changes"), CultureInfo.InvariantCulture) > after;
            return ((IReadOnlyList<CloudChange>)rows, lost);
        });
    }

    /// <summary>Refuses every read and write at or below the path, as the cloud's access rules would.</summary>
    public void DenyAccess(string path)
    {
        var p = CloudPaths.Normalize(path, allowRoot: true);
        _db.Write(tx =>
        {
            _db.Execute(tx, "INSERT OR IGNORE INTO denied(path) VALUES(@p)", ("@p", p));
            AddChange(tx, p, null);
        });
        Signal();
    }

    /// <summary>Lifts a refusal set by <see cref="DenyAccess"/>.</summary>
    public void AllowAccess(string path)
    {
        var p = CloudPaths.Normalize(path, allowRoot: true);
        _db.Write(tx =>
        {
            _db.Execute(tx, "DELETE FROM denied WHERE path = @p", ("@p", p));
            AddChange(tx, p, null);
        });
        Signal();
    }

    internal string? Read(string path)
    {
        return _db.Read(_ =>
        {
            if (IsDenied(null, path, below: false))
                throw new CloudException(CloudErrorCode.PermissionDenied, $"Permission denied: \"{path}\"");
            List<(string, string)> rows = path.Length == 0
                ? _db.Query(null, "SELECT path, value FROM nodes ORDER BY ord", r => (r.GetString(0), r.GetString(1)))
                : _db.Query(null, "SELECT path, value FROM nodes WHERE path = @p OR (path >= @lo AND path < @hi) ORDER BY ord",
                    r => (Relative(path, r.GetString(0)), r.GetString(1)), ("@p", path), ("@lo", path + "/"), ("@hi", path + "0"));
            if (rows.Count > 0) return JsonTree.Assemble(rows);

            // A path inside a list (or another leaf) reads as that part of the leaf.
            var ancestors = CloudPaths.Ancestors(path);
            var leaf = QueryIn(null, "SELECT path, value FROM nodes WHERE path IN ", ancestors, r => (r.GetString(0), r.GetString(1)));
            if (leaf.Count == 0) return null;
            var (leafPath, json) = leaf[0];
            var rest = Relative(leafPath, path).Split('/');
            return JsonTree.Navigate(json, rest);
        });
    }

    /// <summary>Replaces each (path, value) in one transaction; returns the last change number.</summary>
    internal long Write(IReadOnlyList<(string Path, JsonElement Value)> entries)
    {
        for (int i = 0; i < entries.Count; i++)
            for (int j = 0; j < entries.Count; j++)
                if (i != j && CloudPaths.Overlap(entries[i].Path, entries[j].Path))
                    throw new CloudException(CloudErrorCode.InvalidArgument,
                        $"\"{entries[i].Path}\" and \"{entries[j].Path}\" overlap in one update");
        var flattened = entries.Select(e =>
        {
            var rows = JsonTree.Flatten(e.Value, e.Path);
            // Kept with the change as a read would give it afterwards: no nulls, no empty objects.
            var json = JsonTree.Assemble(rows.Select(r => (Relative(e.Path, r.Path), r.Json))) ?? "null";
            return (e.Path, Rows: rows, Json: json);
        }).ToList();

        long last = _db.Write(tx =>
        {
            foreach (var (p, _, _) in flattened)
                if (IsDenied(tx, p, below: true))
                    throw new CloudException(CloudErrorCode.PermissionDenied, $"Permission denied: \"{p}\"");
            long change = 0;
            foreach (var (p, rows, json) in flattened)
            {
                ReplaceNode(tx, p, rows);
                change = AddChange(tx, p, json);
            }
            return change;
        });
        Signal();
        return last;
    }

    /// <summary>
    /// Replaces the leaves at and below a path. The new leaves take the place of the old node in the write order,
    /// so a member replaced by an update stays where it stood; a new member comes after everything written before.
    /// </summary>
    private void ReplaceNode(SqliteTransaction tx, string p, List<(string Path, string Json)> rows)
    {
        var ancestors = CloudPaths.Ancestors(p);
        double? place = p.Length == 0
            ? Real(_db.Scalar(tx, "SELECT MIN(ord) FROM nodes"))
            : Real(_db.Scalar(tx, "SELECT MIN(ord) FROM nodes WHERE path = @p OR (path >= @lo AND path < @hi)",
                ("@p", p), ("@lo", p + "/"), ("@hi", p + "0")));
        if (place is null && ancestors.Count > 0)
            place = QueryIn(tx, "SELECT ord FROM nodes WHERE path IN ", ancestors, r => (double?)r.GetDouble(0)).FirstOrDefault();

        if (p.Length == 0) _db.Execute(tx, "DELETE FROM nodes");
        else
        {
            _db.Execute(tx, "DELETE FROM nodes WHERE path = @p OR (path >= @lo AND path < @hi)", ("@p", p), ("@lo", p + "/"), ("@hi", p + "0"));
            ExecuteIn(tx, "DELETE FROM nodes WHERE path IN ", ancestors);
        }
        if (rows.Count == 0) return;

        double start, step;
        if (place is { } at)
        {
            double next = Real(_db.Scalar(tx, "SELECT MIN(ord) FROM nodes WHERE ord > @o", ("@o", at))) ?? at + rows.Count + 1;
            step = (next - at) / (rows.Count + 1);
            if (step < Math.Max(1e-9, Math.Abs(at) * 1e-12))
            {
                // Repeated replacements have narrowed the gap: space every leaf out again and find the place anew.
                at = Renumber(tx, at);
                next = Real(_db.Scalar(tx, "SELECT MIN(ord) FROM nodes WHERE ord > @o", ("@o", at))) ?? at + rows.Count + 1;
                step = (next - at) / (rows.Count + 1);
            }
            start = at;
        }
        else
        {
            start = (Real(_db.Scalar(tx, "SELECT MAX(ord) FROM nodes")) ?? 0) + 1;
            step = 1;
        }
        for (int i = 0; i < rows.Count; i++)
            _db.Execute(tx, "INSERT OR REPLACE INTO nodes(path, value, ord) VALUES(@p, @v, @o)",
                ("@p", rows[i].Path), ("@v", rows[i].Json), ("@o", start + i * step));
    }

    /// <summary>Gives every leaf the order 1024, 2048, ...; returns where a place that stood at <paramref name="at"/> now is.</summary>
    private double Renumber(SqliteTransaction tx, double at)
    {
        var all = _db.Query(tx, "SELECT path, ord FROM nodes ORDER BY ord", r => (r.GetString(0), r.GetDouble(1)));
        int before = all.Count(r => r.Item2 < at);
        for (int i = 0; i < all.Count; i++)
            _db.Execute(tx, "UPDATE nodes SET ord = @o WHERE path = @p", ("@o", (i + 1) * 1024.0), ("@p", all[i].Item1));
        return before * 1024.0 + 1;
    }

    private long AddChange(SqliteTransaction tx, string path, string? json)
    {
        long change = Convert.ToInt64(_db.Scalar(tx, "INSERT INTO changes(path, value) VALUES(@p, @v) RETURNING seq", ("@p", path), ("@v", json)),
            CultureInfo.InvariantCulture);
        _db.Execute(tx, "DELETE FROM changes WHERE seq <= @s", ("@s", change - ChangesKept));
        return change;
    }

    private static double? Real(object? value) => value is null ? null : Convert.ToDouble(value, CultureInfo.InvariantCulture);

    /// <summary>Folders made before changes kept their values get the column; old records read as "read the path again".</summary>
    private void AddChangeValues()
    {
        bool has = _db.Read(_ => _db.Query(null, "PRAGMA table_info(changes)", r => r.GetString(1)).Contains("value"));
        if (!has) _db.Write(tx => _db.Execute(tx, "ALTER TABLE changes ADD COLUMN value TEXT"));
    }

    /// <summary>The newest change number.</summary>
    public long LastChange() =>
        _db.Read(_ => Convert.ToInt64(_db.Scalar(null, "SELECT COALESCE(MAX(seq), 0) FROM changes"), CultureInfo.InvariantCulture));

    /// <summary>Paths changed after a change number; <c>Lost</c> when older records were dropped meanwhile.</summary>
    internal (long Last, List<string> Paths, bool Lost) ChangesSince(long since)
    {
        return _db.Read(_ =>
        {
            var rows = _db.Query(null, "SELECT seq, path FROM changes WHERE seq > @s ORDER BY seq",
                r => (r.GetInt64(0), r.GetString(1)), ("@s", since));
            if (rows.Count == 0) return (since, new List<string>(), false);
            bool lost = rows[0].Item1 > since + 1;
            return (rows[^1].Item1, rows.Select(r => r.Item2).ToList(), lost);
        });
    }

    private bool IsDenied(SqliteTransaction? tx, string path, bool below)
    {
        var candidates = CloudPaths.Ancestors(path);
        candidates.Add(path);
        if (QueryIn(tx, "SELECT path FROM denied WHERE path IN ", candidates, r => r.GetString(0)).Count > 0) return true;
        if (!below) return false;
        if (path.Length == 0) return _db.Scalar(tx, "SELECT 1 FROM denied LIMIT 1") is not null;
        return _db.Scalar(tx, "SELECT 1 FROM denied WHERE path >= @lo AND path < @hi LIMIT 1",
            ("@lo", path + "/"), ("@hi", path + "0")) is not null;
    }

    private static string Relative(string basePath, string path) =>
        basePath.Length == 0 ? path : path.Length == basePath.Length ? "" : path[(basePath.Length + 1)..];

    private List<T> QueryIn<T>(SqliteTransaction? tx, string sql, List<string> values, Func<SqliteDataReader, T> row)
    {
        if (values.Count == 0) return new List<T>();
        var names = values.Select((_, i) => "@v" + i).ToArray();
        return _db.Query(tx, sql + "(" + string.Join(",", names) + ")", row,
            values.Select((v, i) => (names[i], (object?)v)).ToArray());
    }

    private void ExecuteIn(SqliteTransaction tx, string sql, List<string> values)
    {
        if (values.Count == 0) return;
        var names = values.Select((_, i) => "@v" + i).ToArray();
        _db.Execute(tx, sql + "(" + string.Join(",", names) + ")", values.Select((v, i) => (names[i], (object?)v)).ToArray());
    }

    private void Signal()
    {
        if (_signal && Hub.TryGetValue(_db.File, out var handlers)) handlers?.Invoke();
    }

    // ---- storage ----

    /// <summary>Stores a local file at the storage path (replacing what was there); the MD5 is computed while copying.</summary>
    public StorageMetadata UploadFile(string storagePath, string localFile)
    {
        using var source = new FileStream(localFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Upload(storagePath, source);
    }

    /// <summary>Stores the rest of a stream at the storage path (replacing what was there).</summary>
    /// <param name="expectedMd5">When given (Base64), bytes with another MD5 are refused and what was there stays.</param>
    public StorageMetadata Upload(string storagePath, Stream source, string? expectedMd5 = null)
    {
        var p = CloudPaths.Normalize(storagePath, allowRoot: false);
        var blob = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".blob";
        var blobFile = Path.Combine(_storageFolder, blob);
        var temp = blobFile + ".part";
        long size = 0;
        string md5;
        try
        {
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            using (var target = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
                try
                {
                    int n;
                    while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        hash.AppendData(buffer, 0, n);
                        target.Write(buffer, 0, n);
                        size += n;
                    }
                }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
                md5 = Convert.ToBase64String(hash.GetHashAndReset());
            }
            if (expectedMd5 is not null && expectedMd5 != md5)
                throw new CloudException(CloudErrorCode.InvalidArgument,
                    $"the bytes sent for \"{p}\" have the MD5 {md5}, not {CloudPaths.Printable(expectedMd5)}: nothing was stored");
            File.Move(temp, blobFile);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        var updated = DateTimeOffset.UtcNow;
        string? old = _db.Write(tx =>
        {
            var previous = _db.Scalar(tx, "SELECT blob FROM files WHERE path = @p", ("@p", p)) as string;
            _db.Execute(tx, "INSERT OR REPLACE INTO files(path, blob, size, md5, updated) VALUES(@p, @b, @s, @m, @u)",
                ("@p", p), ("@b", blob), ("@s", size), ("@m", md5), ("@u", updated.ToString("O", CultureInfo.InvariantCulture)));
            return previous;
        });
        // A download already reading the old blob keeps its open handle.
        if (old is not null) TryDelete(Path.Combine(_storageFolder, old));
        return new StorageMetadata(p, size, md5, updated);
    }

    /// <summary>Size and MD5 of the object at the storage path, or null.</summary>
    public StorageMetadata? GetFileMetadata(string storagePath) => GetFile(CloudPaths.Normalize(storagePath, allowRoot: false))?.Metadata;

    /// <summary>Every storage object, by path.</summary>
    public IReadOnlyList<StorageMetadata> ListFiles() =>
        _db.Read(_ => _db.Query(null, "SELECT path, size, md5, updated FROM files ORDER BY path",
            r => new StorageMetadata(r.GetString(0), r.GetInt64(1), r.GetString(2), ParseTime(r.GetString(3)))));

    internal (StorageMetadata Metadata, string BlobFile)? GetFile(string path)
    {
        var rows = _db.Read(_ => _db.Query(null, "SELECT size, md5, updated, blob FROM files WHERE path = @p",
            r => (new StorageMetadata(path, r.GetInt64(0), r.GetString(1), ParseTime(r.GetString(2))), r.GetString(3)),
            ("@p", path)));
        if (rows.Count == 0) return null;
        var blob = rows[0].Item2;
        // The blob name comes from this folder's own database, but a hand-edited row must not point outside it.
        if (CloudPaths.CheckKey(blob) is not null) return null;
        return (rows[0].Item1, Path.Combine(_storageFolder, blob));
    }

    // ---- remote configuration ----

    /// <summary>Sets a remote configuration value served to every device's next fetch.</summary>
    public void SetRemoteConfigValue(string key, string value) =>
        _db.Write(tx => _db.Execute(tx, "INSERT OR REPLACE INTO remote_config(key, value) VALUES(@k, @v)", ("@k", key), ("@v", value)));

    /// <summary>Removes a remote configuration value.</summary>
    public void RemoveRemoteConfigValue(string key) =>
        _db.Write(tx => _db.Execute(tx, "DELETE FROM remote_config WHERE key = @k", ("@k", key)));

    /// <summary>Every remote configuration value, by key.</summary>
    public IReadOnlyDictionary<string, string> RemoteConfigValues() =>
        _db.Read(_ => _db.Query(null, "SELECT key, value FROM remote_config ORDER BY key", r => (r.GetString(0), r.GetString(1))))
            .ToDictionary(kv => kv.Item1, kv => kv.Item2, StringComparer.Ordinal);

    // ---- users ----

    /// <summary>Records a user known to the cloud (kept as it is when already known).</summary>
    public void AddUser(CloudUser user, DateTimeOffset? created = null) =>
        _db.Write(tx => _db.Execute(tx, "INSERT OR IGNORE INTO users(id, provider, display_name, created) VALUES(@i, @p, @d, @c)",
            ("@i", user.UserId), ("@p", user.ProviderId), ("@d", user.DisplayName),
            ("@c", (created ?? DateTimeOffset.UtcNow).ToString("O", CultureInfo.InvariantCulture))));

    /// <summary>Every user known to the cloud.</summary>
    public IReadOnlyList<CloudUser> Users() =>
        _db.Read(_ => _db.Query(null, "SELECT id, display_name, provider FROM users ORDER BY created, id",
            r => new CloudUser(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), ProviderId: r.IsDBNull(2) ? null : r.GetString(2))));

    // ---- analytics ----

    internal void AppendEvents(IReadOnlyList<DeviceEvent> events)
    {
        if (events.Count == 0) return;
        _db.Write(tx =>
        {
            foreach (var e in events)
                _db.Execute(tx, """
                    INSERT OR IGNORE INTO events(id, time, device, user_id, screen, name, parameters, user_properties)
                    VALUES(@i, @t, @d, @u, @s, @n, @p, @q)
                    """,
                    ("@i", e.Id), ("@t", e.Time.ToString("O", CultureInfo.InvariantCulture)), ("@d", e.Device), ("@u", e.UserId),
                    ("@s", e.Screen), ("@n", e.Name), ("@p", e.ParametersJson), ("@q", e.UserPropertiesJson));
        });
    }

    /// <summary>The analytics events recorded after a sequence number, oldest first.</summary>
    public IReadOnlyList<RecordedEvent> ReadEvents(long afterSeq = 0) =>
        _db.Read(_ => _db.Query(null, """
            SELECT seq, id, time, device, user_id, screen, name, parameters, user_properties FROM events
            WHERE seq > @s ORDER BY seq
            """,
            r => new RecordedEvent(r.GetInt64(0), r.GetString(1), ParseTime(r.GetString(2)), r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetString(6),
                EventCodec.DecodeParameters(r.GetString(7)), EventCodec.DecodeMap(r.GetString(8))),
            ("@s", afterSeq)));

    private static DateTimeOffset ParseTime(string s) =>
        DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Hub.AddOrUpdate(_db.File, (Action?)null, (_, existing) => existing - _hubHandler);
        _db.Dispose();
    }
}
