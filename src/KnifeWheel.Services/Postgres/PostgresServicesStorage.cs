/*
 * Supplies the PostgreSQL side of the shared storage base class: the schema script, the
 * connections and the migration lock. The constructor creates the data source and runs the
 * inherited migration before the storage can be used. After that, Rent opens a connection from the
 * data source and Release disposes it, while the data source itself lives until the storage is
 * disposed.
 */
using System.Data.Common;
using KnifeWheel.Services.Storage;
using Npgsql;

namespace KnifeWheel.Services.Postgres;

/// <summary>
/// The storage in a PostgreSQL database. The schema is created or migrated when the storage starts;
/// servers starting at once against one database take turns through an advisory lock.
/// </summary>
public sealed class PostgresServicesStorage : DbServicesStorage
{
    // Any fixed number: the lock only has to be the same for every process migrating this schema.
    private const long MigrationLockKey = 0x4B6E696665576865;

    private readonly NpgsqlDataSource dataSource;

    public PostgresServicesStorage(string connectionString, TimeProvider? clock = null) : base(clock)
    {
        // Creating the data source does not contact the server; an unreachable one shows up only
        // when a connection is opened.
        dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            Migrate();
        }
        catch (ServicesStorageException e) when (e.InnerException is NpgsqlException driver)
        {
            // A throwing constructor leaves the caller no instance to dispose, so both handlers
            // release the data source. This one also puts the driver's exception directly inside
            // the new one, in place of the wrapper that carried it.
            dataSource.Dispose();
            throw new ServicesStorageException($"PostgreSQL storage cannot start: {driver.Message}", driver);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Property initializers run before the constructor body, so the list is ready when Migrate is
    /// called there. The scores_by_rank index orders a leaderboard by highest score, then earliest
    /// update: of two scores of 50 updated at 10 and 20, the one from 10 comes first.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash BYTEA,
            password_salt BYTEA,
            password_iterations INTEGER,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE saved_games (
            player_id BIGINT NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            data BYTEA NOT NULL,
            version BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE TABLE scores (
            player_id BIGINT NOT NULL REFERENCES players (id),
            leaderboard TEXT NOT NULL,
            score BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, leaderboard)
        );
        CREATE INDEX scores_by_rank ON scores (leaderboard, score DESC, updated_at, player_id);
        CREATE TABLE achievements (
            player_id BIGINT NOT NULL REFERENCES players (id),
            achievement TEXT NOT NULL,
            progress DOUBLE PRECISION NOT NULL,
            steps BIGINT NOT NULL,
            PRIMARY KEY (player_id, achievement)
        );
        CREATE TABLE sessions (
            token_hash BYTEA NOT NULL PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players (id),
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);
        """,
    ];

    protected override IStorageConnection Rent()
    {
        try
        {
            return new AdoNetStorageConnection(dataSource.OpenConnection());
        }
        catch (DbException e)
        {
            // Translating here gives a failed connect the exception type that the constructor's
            // first handler looks for.
            throw AdoNetStorageConnection.Failure(e);
        }
    }

    protected override void Release(IStorageConnection connection) => connection.Dispose();

    /// <summary>
    /// PostgreSQL frees this lock when the surrounding transaction ends, so there is no unlock
    /// call. It must run inside the migration's transaction; outside one it would be freed as soon
    /// as the SELECT finished.
    /// </summary>
    protected override void LockForMigration(IStorageConnection connection) =>
        connection.Execute("SELECT pg_advisory_xact_lock(@key)", ("@key", MigrationLockKey));

    public override void Dispose() => dataSource.Dispose();
}
