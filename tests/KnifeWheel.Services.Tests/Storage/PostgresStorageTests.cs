using KnifeWheel.Services.Postgres;
using KnifeWheel.Services.Storage;
using Npgsql;

namespace KnifeWheel.Services.Tests.Storage;

/// <summary>
/// The storage suite on PostgreSQL, each test in a database of its own. Needs a server named by
/// KNIFEWHEEL_TEST_PG (scripts/test-postgres.sh starts one); skipped without it unless KNIFEWHEEL_REQUIRE_PG=1.
/// </summary>
public sealed class PostgresStorageTests : StorageContractTests
{
    public const string ConnectionVariable = "KNIFEWHEEL_TEST_PG";
    public const string RequireVariable = "KNIFEWHEEL_REQUIRE_PG";

    private string? adminConnection;
    private string? databaseConnection;
    private string? databaseName;

    /// <summary>The test server's connection string; skips or fails the calling test when none is set.</summary>
    public static string RequireServer()
    {
        string? connection = Environment.GetEnvironmentVariable(ConnectionVariable);
        if (!string.IsNullOrWhiteSpace(connection)) return connection;
        string reason = $"no PostgreSQL server for tests: set {ConnectionVariable} (scripts/test-postgres.sh start prints one)";
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1") Assert.Fail(reason + $"; {RequireVariable}=1 makes that a failure");
        Assert.Skip(reason);
        return "";
    }

    protected override IServicesStorage Open()
    {
        if (databaseConnection is null)
        {
            adminConnection = RequireServer();
            databaseName = "kw_test_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(adminConnection))
            {
                admin.Open();
                using var create = admin.CreateCommand();
                // A database name cannot be a parameter; this one is made above of hex digits only.
                create.CommandText = $"CREATE DATABASE {databaseName}";
                create.ExecuteNonQuery();
            }
            databaseConnection = new NpgsqlConnectionStringBuilder(adminConnection) { Database = databaseName }.ToString();
        }
        return new PostgresServicesStorage(databaseConnection, Clock);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (databaseName is null) return;
        using var admin = new NpgsqlConnection(adminConnection);
        admin.Open();
        using var drop = admin.CreateCommand();
        drop.CommandText = $"DROP DATABASE IF EXISTS {databaseName} WITH (FORCE)";
        drop.ExecuteNonQuery();
    }
}
