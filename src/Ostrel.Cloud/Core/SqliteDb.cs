using Microsoft.Data.Sqlite;

namespace Ostrel.Cloud.Core;

/// <summary>
/// One SQLite file behind one connection, used under a lock (a connection is not safe for concurrent use).
/// WAL journal, so another process (the content tool, a second viewer) can read and write the same file.
/// </summary>
internal sealed class SqliteDb : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private bool _disposed;
    /// <summary>The transaction open on the connection, which every command under the lock must join.</summary>
    private SqliteTransaction? _open;

    public SqliteDb(string file, string schema)
    {
        File = file;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            Execute(null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            using var tx = _connection.BeginTransaction();
            Execute(tx, schema);
            tx.Commit();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string File { get; }

    /// <summary>Runs work on the connection, alone.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(_connection);
        }
    }

    /// <summary>Runs reads in one read transaction, so they all see the database at the same moment.</summary>
    public T Snapshot<T>(Func<T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_open is not null) return work();
            using var tx = _connection.BeginTransaction(deferred: true);
            _open = tx;
            try
            {
                var result = work();
                tx.Commit();
                return result;
            }
            finally { _open = null; }
        }
    }

    /// <summary>Runs work in one transaction: all of it is committed, or none.</summary>
    public T Write<T>(Func<SqliteTransaction, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction(deferred: false);
            _open = tx;
            try
            {
                var result = work(tx);
                tx.Commit();
                return result;
            }
            finally { _open = null; }
        }
    }

    public void Write(Action<SqliteTransaction> work) => Write<bool>(tx => { work(tx); return true; });

    public int Execute(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public List<T> Query<T>(SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, (string Name, object? Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx ?? _open;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
