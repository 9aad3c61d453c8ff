/*
 * Persists one installation's cloud state in a single SQLite file, so it survives restarts. Single
 * values such as the installation id, user, refresh token and fetch bookkeeping share the kv
 * table; configuration values, queued events and cached database values have their own tables.
 * Remote configuration moves in two steps: StoreFetched fills rc_fetched and raises a generation
 * number, and Activate copies the rows to rc_active when that number is ahead. Events are appended
 * by Enqueue, read by PeekQueue without being removed, and deleted by Dequeue up to a sequence
 * number.
 */
using System.Globalization;
using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Device;

/// <summary>
/// What the backend keeps on one device, in <c>cloud-device.db</c> of the device's data folder: the installation id,
/// the signed-in user, fetched and activated remote configuration, analytics events not yet uploaded, and (when
/// the database's persistence is on) the values its listeners last saw.
/// </summary>
internal sealed class DeviceStore : IDisposable
{
    public const string FileName = "cloud-device.db";

    /// <summary>
    /// Runs each time the store is opened, so every statement must tolerate existing tables.
    /// AUTOINCREMENT keeps seq from being reused: after event 7 is deleted from an otherwise empty
    /// queue, the next one still gets 8.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS rc_fetched (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS rc_active (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS event_queue (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL, time TEXT NOT NULL,
            user_id TEXT, screen TEXT, name TEXT NOT NULL, parameters TEXT NOT NULL, user_properties TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS db_cache (path TEXT PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID;
        """;

    private readonly SqliteDb _db;

    public DeviceStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        _db = new SqliteDb(Path.Combine(Folder, FileName), Schema);
        // Only the first opening of a folder finds no id; the one made then is saved and returned
        // by later openings.
        var id = Get("installation_id");
        if (id is null)
        {
            id = Guid.NewGuid().ToString("N");
            Set("installation_id", id);
        }
        InstallationId = id;
    }

    public string Folder { get; }
    public string InstallationId { get; }

    // ---- signed-in user ----

    public CloudUser? LoadUser()
    {
        var json = Get("user");
        if (json is null) return null;
        // A stored user that no longer parses counts as nobody signed in, instead of failing the
        // start.
        try { return JsonSerializer.Deserialize<CloudUser>(json); }
        catch (JsonException) { return null; }
    }

    public void SaveUser(CloudUser? user)
    {
        // The value column is NOT NULL, so signing out deletes the row, and LoadUser then finds
        // nothing.
        if (user is null) Remove("user");
        else Set("user", JsonSerializer.Serialize(user));
    }

    /// <summary>The refresh token a server gave the signed-in user (kept like the user: it is what brings them back).</summary>
    public string? LoadRefreshToken() => Get("refresh_token");

    public void SaveRefreshToken(string? token)
    {
        if (token is null) Remove("refresh_token");
        else Set("refresh_token", token);
    }

    // ---- remote configuration ----

    public DateTimeOffset? LastFetchTime => ParseTime(Get("rc_fetch_time"));

    /// <summary>Times of the fetches that reached the cloud, for throttling.</summary>
    public List<DateTimeOffset> FetchLog()
    {
        var json = Get("rc_fetch_log");
        // Before the first fetch there is no row, which gives an empty log.
        return json is null ? new() : JsonSerializer.Deserialize<List<DateTimeOffset>>(json) ?? new();
    }

    /// <summary>Keeps freshly fetched values (not yet in force) and records the fetch.</summary>
    public void StoreFetched(IReadOnlyDictionary<string, string> values, DateTimeOffset time, IReadOnlyList<DateTimeOffset> log)
    {
        // One transaction covers the values, generation, time and log, so a reader never meets new
        // values with an old generation.
        _db.Write(tx =>
        {
            _db.Execute(tx, "DELETE FROM rc_fetched");
            foreach (var (k, v) in values)
                _db.Execute(tx, "INSERT INTO rc_fetched(key, value) VALUES(@k, @v)", ("@k", k), ("@v", v));
            // A missing generation reads as 0, so the first fetch becomes generation 1.
            long gen = Long(tx, "rc_fetched_gen") + 1;
            SetIn(tx, "rc_fetched_gen", gen.ToString(CultureInfo.InvariantCulture));
            SetIn(tx, "rc_fetch_time", time.ToString("O", CultureInfo.InvariantCulture));
            SetIn(tx, "rc_fetch_log", JsonSerializer.Serialize(log));
        });
    }

    /// <summary>Puts the fetched values in force when they are newer than those in force; returns them, or null.</summary>
    public Dictionary<string, string>? Activate()
    {
        return _db.Write(tx =>
        {
            long fetched = Long(tx, "rc_fetched_gen");
            // After two fetches and no activation the generations are 2 and 0, so the rows are
            // copied and the active one becomes 2; a second call compares 2 with 2 and returns
            // null. A device that never fetched compares 0 with 0.
            if (fetched <= Long(tx, "rc_active_gen")) return null;
            _db.Execute(tx, "DELETE FROM rc_active");
            _db.Execute(tx, "INSERT INTO rc_active(key, value) SELECT key, value FROM rc_fetched");
            SetIn(tx, "rc_active_gen", fetched.ToString(CultureInfo.InvariantCulture));
            // Reads through the same transaction, so it sees the rows just copied before they are
            // committed.
            return ActiveIn(tx);
        });
    }

    public Dictionary<string, string> ActiveValues() => _db.Read(_ => ActiveIn(null));

    private Dictionary<string, string> ActiveIn(System.Data.Common.DbTransaction? tx) =>
        _db.Query(tx, "SELECT key, value FROM rc_active", r => (r.GetString(0), r.GetString(1)))
            .ToDictionary(kv => kv.Item1, kv => kv.Item2, StringComparer.Ordinal);

    // ---- analytics queue ----

    public void Enqueue(IReadOnlyList<DeviceEvent> events)
    {
        if (events.Count == 0) return;
        _db.Write(tx =>
        {
            // Inserted in list order within one transaction, so seq follows the order of the
            // events. The device is not stored, since PeekQueue fills it in from InstallationId.
            foreach (var e in events)
                _db.Execute(tx, """
                    INSERT INTO event_queue(id, time, user_id, screen, name, parameters, user_properties)
                    VALUES(@i, @t, @u, @s, @n, @p, @q)
                    """,
                    ("@i", e.Id), ("@t", e.Time.ToString("O", CultureInfo.InvariantCulture)), ("@u", e.UserId), ("@s", e.Screen),
                    ("@n", e.Name), ("@p", e.ParametersJson), ("@q", e.UserPropertiesJson));
        });
    }

    /// <summary>
    /// Returns the oldest events first and leaves them queued. The QueueSeq of the last one is the
    /// value to hand to Dequeue once the batch is dealt with.
    /// </summary>
    public List<DeviceEvent> PeekQueue(int max) =>
        _db.Read(_ => _db.Query(null,
            "SELECT seq, id, time, user_id, screen, name, parameters, user_properties FROM event_queue ORDER BY seq LIMIT @m",
            r => new DeviceEvent(r.GetString(1), ParseTime(r.GetString(2))!.Value, InstallationId, r.IsDBNull(3) ? null : r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7)) { QueueSeq = r.GetInt64(0) },
            ("@m", max)));

    /// <summary>
    /// The bound is inclusive. If a batch ended at seq 6 and event 7 was queued meanwhile,
    /// Dequeue(6) keeps 7.
    /// </summary>
    public void Dequeue(long upToSeq) =>
        _db.Write(tx => _db.Execute(tx, "DELETE FROM event_queue WHERE seq <= @s", ("@s", upToSeq)));

    public long QueuedEvents() =>
        _db.Read(_ => Convert.ToInt64(_db.Scalar(null, "SELECT COUNT(*) FROM event_queue"), CultureInfo.InvariantCulture));

    // ---- database cache ----

    public string? CachedValue(string path) =>
        _db.Read(_ => _db.Scalar(null, "SELECT json FROM db_cache WHERE path = @p", ("@p", path)) as string);

    public void CacheValue(string path, string? json) =>
        _db.Write(tx =>
        {
            // Null deletes the row, so CachedValue then answers as for a path never cached.
            if (json is null) _db.Execute(tx, "DELETE FROM db_cache WHERE path = @p", ("@p", path));
            else _db.Execute(tx, "INSERT OR REPLACE INTO db_cache(path, json) VALUES(@p, @j)", ("@p", path), ("@j", json));
        });

    public void ClearCache() => _db.Write(tx => _db.Execute(tx, "DELETE FROM db_cache"));

    // ---- key/value ----

    private string? Get(string key) => _db.Read(_ => _db.Scalar(null, "SELECT value FROM kv WHERE key = @k", ("@k", key)) as string);

    private void Set(string key, string value) => _db.Write(tx => SetIn(tx, key, value));

    private void Remove(string key) => _db.Write(tx => _db.Execute(tx, "DELETE FROM kv WHERE key = @k", ("@k", key)));

    /// <summary>
    /// Works in the caller's transaction, so StoreFetched and Activate can save several keys
    /// together with their rows; Set wraps it for a single key.
    /// </summary>
    private void SetIn(System.Data.Common.DbTransaction tx, string key, string value) =>
        _db.Execute(tx, "INSERT OR REPLACE INTO kv(key, value) VALUES(@k, @v)", ("@k", key), ("@v", value));

    /// <summary>
    /// A missing or non-numeric value counts as 0, the generation before any fetch.
    /// </summary>
    private long Long(System.Data.Common.DbTransaction tx, string key) =>
        _db.Scalar(tx, "SELECT value FROM kv WHERE key = @k", ("@k", key)) is string s
            && long.TryParse(s, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Reads the "O" text written by StoreFetched and Enqueue, which carries the offset and full
    /// fractional seconds. Null stays null, but malformed text throws.
    /// </summary>
    private static DateTimeOffset? ParseTime(string? s) =>
        s is null ? null : DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    public void Dispose() => _db.Dispose();
}
