using System.Globalization;
using Npgsql;

namespace KnifeWheel.Services.Bench;

/// <summary>A new, empty database on the benchmark's PostgreSQL server, dropped at dispose.</summary>
public sealed class BenchDatabase : IDisposable
{
    private readonly string server;
    private readonly string name;

    public BenchDatabase(string server, string purpose)
    {
        this.server = server;
        name = string.Create(CultureInfo.InvariantCulture, $"kw_bench_{purpose}_{DateTime.UtcNow:yyyyMMddHHmmss}_{Environment.ProcessId}");
        // Database names cannot be parameters; this one is built above from letters, digits and _.
        Execute($"CREATE DATABASE {name}");
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }

    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Execute($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    private void Execute(string sql)
    {
        using var admin = new NpgsqlConnection(server);
        admin.Open();
        using var command = admin.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
