/*
 * Creates a randomly named PostgreSQL database for a test, runs queries on it and drops it on
 * disposal. Creating and dropping go over the admin connection string, because a database cannot
 * be dropped over a connection to itself; Rows connects to the new database instead. The caller
 * owns the instance, and the database stays on the server if it is not disposed.
 */
using Npgsql;

namespace Dodgeball.Collector.Tests;

/// <summary>
/// A fresh database on the PostgreSQL server that <see cref="Variable"/> names (a connection string with rights to
/// create databases), dropped again at the end.
/// </summary>
internal sealed class PostgresDatabase : IDisposable
{
    public const string Variable = "COLLECTOR_TEST_POSTGRES";

    private readonly string _admin;
    private readonly string _name;

    private PostgresDatabase(string admin, string name)
    {
        _admin = admin;
        _name = name;
        // Keeps the host, login and other settings of the admin string and changes only the
        // database.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    /// <summary>The server's connection string, or null when the PostgreSQL cases are to be skipped.</summary>
    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static PostgresDatabase Create()
    {
        var admin = Server ?? throw new InvalidOperationException($"{Variable} is not set");
        var database = new PostgresDatabase(admin, "collector_test_" + Guid.NewGuid().ToString("N"));
        // An identifier cannot be passed as a parameter, so the name goes into the text; a
        // lower-case prefix and 32 hex digits need no quoting.
        database.Admin($"CREATE DATABASE {database._name}");
        return database;
    }

    public List<object?[]> Rows(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    public void Dispose()
    {
        // Closes this process's idle pooled connections first; FORCE then ends sessions that are
        // still connected, which would otherwise make the drop fail.
        NpgsqlConnection.ClearAllPools();
        Admin($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
    }

    private void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(_admin);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
