using System.Data.Common;

namespace Ostrel.Cloud.Core;

/// <summary>
/// One database behind one connection, used under a lock (a connection is not safe for concurrent use): reads,
/// read snapshots and write transactions, with commands that join the transaction open on the connection.
/// </summary>
internal abstract class CloudDb : IDisposable
{
    private readonly object _gate = new();
    private DbTransaction? _open;
    private bool _disposed;

    /// <summary>Names the database for this process's change signals (a file path, or a server and database); holds no secret.</summary>
    public abstract string Key { get; }

    /// <summary>True for PostgreSQL, whose schema and a few statements differ.</summary>
    public abstract bool IsPostgres { get; }

    protected abstract DbConnection Connection { get; }

    /// <summary>Opens the connection again when it was lost (a database server restarted), before the next work.</summary>
    protected virtual void EnsureOpen() { }

    protected abstract DbTransaction BeginWrite(DbConnection connection);

    protected abstract DbTransaction BeginSnapshot(DbConnection connection);

    /// <summary>Runs work on the connection, alone.</summary>
    public T Read<T>(Func<DbConnection, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            EnsureOpen();
            return work(Connection);
        }
    }

    /// <summary>Runs reads in one read transaction, so they all see the database at the same moment.</summary>
    public T Snapshot<T>(Func<T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_open is not null) return work();
            EnsureOpen();
            using var tx = BeginSnapshot(Connection);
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
    public T Write<T>(Func<DbTransaction, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            EnsureOpen();
            using var tx = BeginWrite(Connection);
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

    public void Write(Action<DbTransaction> work) => Write<bool>(tx => { work(tx); return true; });

    public int Execute(DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public List<T> Query<T>(DbTransaction? tx, string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }

    private DbCommand Command(DbTransaction? tx, string sql, (string Name, object? Value)[] parameters)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx ?? _open;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Connection.Dispose();
        }
    }
}
