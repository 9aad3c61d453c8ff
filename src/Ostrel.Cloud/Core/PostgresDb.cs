using System.Data;
using System.Data.Common;
using Npgsql;

namespace Ostrel.Cloud.Core;

/// <summary>
/// One PostgreSQL database behind one connection. Every write transaction first takes one advisory lock, so
/// writes by any number of servers on the database commit one at a time, in the order of their change numbers:
/// a reader of the change records never sees a later change before an earlier one.
/// </summary>
internal sealed class PostgresDb : CloudDb
{
    private const long WriteLock = 0x4F5354_52454C; // any fixed number, the same for every server of the database

    private readonly NpgsqlConnection _connection;

    public PostgresDb(string connectionString, string schema)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, Enlist = false };
        Key = $"postgres://{builder.Host}:{builder.Port}/{builder.Database}";
        _connection = new NpgsqlConnection(builder.ConnectionString);
        try
        {
            _connection.Open();
            using var tx = _connection.BeginTransaction();
            // Two servers starting on a new database at once must not both create the tables.
            Execute(tx, $"SELECT pg_advisory_xact_lock({WriteLock})");
            Execute(tx, schema);
            tx.Commit();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public override string Key { get; }

    public override bool IsPostgres => true;

    protected override DbConnection Connection => _connection;

    protected override void EnsureOpen()
    {
        if (_connection.State is ConnectionState.Broken or ConnectionState.Closed)
        {
            _connection.Close();
            _connection.Open();
        }
    }

    protected override DbTransaction BeginWrite(DbConnection connection)
    {
        var tx = _connection.BeginTransaction(IsolationLevel.ReadCommitted);
        using var cmd = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({WriteLock})", _connection, tx);
        cmd.ExecuteNonQuery();
        return tx;
    }

    protected override DbTransaction BeginSnapshot(DbConnection connection) => _connection.BeginTransaction(IsolationLevel.RepeatableRead);
}
