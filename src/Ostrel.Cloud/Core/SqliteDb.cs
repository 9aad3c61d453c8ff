/*
 * Supplies CloudDb with a SQLite connection and the two kinds of transaction it asks for; the
 * constructor opens or creates the file and runs the schema before the instance can be used.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ostrel.Cloud.Core;

/// <summary>
/// One SQLite file behind one connection. WAL journal, so another process (the content tool, a second viewer) can
/// read and write the same file.
/// </summary>
internal sealed class SqliteDb : CloudDb
{
    private readonly SqliteConnection _connection;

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
            // Runs outside a transaction, because SQLite cannot switch to WAL inside one.
            Execute(null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            using var tx = _connection.BeginTransaction();
            Execute(tx, schema);
            tx.Commit();
        }
        catch
        {
            // A failed constructor leaves the caller nothing to dispose, so the connection is
            // released here.
            _connection.Dispose();
            throw;
        }
    }

    public string File { get; }

    public override string Key => File;

    public override bool IsPostgres => false;

    protected override DbConnection Connection => _connection;

    /// <summary>
    /// Takes the write lock at the start, so a read followed by a write cannot fail while upgrading
    /// its lock.
    /// </summary>
    protected override DbTransaction BeginWrite(DbConnection connection) => _connection.BeginTransaction(deferred: false);

    protected override DbTransaction BeginSnapshot(DbConnection connection) => _connection.BeginTransaction(deferred: true);
}
