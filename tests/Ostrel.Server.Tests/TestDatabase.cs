using System.Collections.Concurrent;
using Npgsql;

namespace Ostrel.Server.Tests;

/// <summary>
/// The engine the suite runs on: SQLite in each server's folder, or, when OSTREL_TEST_POSTGRES holds a connection
/// string (scripts/test.sh sets it for its second run), a database of its own on that server for each folder.
/// </summary>
public static class TestDatabase
{
    public const string Variable = "OSTREL_TEST_POSTGRES";

    private static readonly ConcurrentDictionary<string, string> Databases = new();

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>The connection string of the folder's database (made on first use), or null on SQLite.</summary>
    public static string? For(string folder)
    {
        if (Server is not { } server) return null;
        return Databases.GetOrAdd(folder, _ =>
        {
            var name = "ostrel_test_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(server))
            {
                admin.Open();
                using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
                create.ExecuteNonQuery();
            }
            return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
        });
    }

    public static void Drop(string folder)
    {
        if (Server is not { } server || !Databases.TryRemove(folder, out var connection)) return;
        var name = new NpgsqlConnectionStringBuilder(connection).Database;
        using var admin = new NpgsqlConnection(server);
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }
}
