using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using KnifeWheel.Services.Storage;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Services.Sqlite;

/// <summary>
/// The storage in one SQLite file, in WAL mode, safe for several processes on the same file: each write
/// is one statement or one transaction, waits for another writer instead of failing, and is on disk
/// when it returns. A damaged file is moved aside at open and the open fails with a
/// <see cref="ServicesStorageCorruptException"/>.
/// </summary>
public sealed class SqliteServicesStorage : DbServicesStorage
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    // Connections kept open between operations; more are opened under load and closed afterwards.
    private const int MaxIdleConnections = 16;

    private readonly string connectionString;
    private readonly ConcurrentBag<SqliteConnection> idle = new();
    private volatile bool disposed;

    public SqliteServicesStorage(string databasePath, TimeProvider? clock = null) : base(clock)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Our own pool: closing a connection must release the file, so a damaged one can be moved.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
            CheckIntegrity();
            Migrate();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            throw SetAside(e.Message, e);
        }
        catch (ServicesStorageException)
        {
            CloseIdle();
            throw;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseIdle();
            throw new ServicesStorageException($"services database {DatabasePath} cannot be opened: {e.Message}", e);
        }
    }

    public string DatabasePath { get; }

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash BLOB,
            password_salt BLOB,
            password_iterations INTEGER,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE saved_games (
            player_id INTEGER NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            data BLOB NOT NULL,
            version INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        ) WITHOUT ROWID;
        CREATE TABLE scores (
            player_id INTEGER NOT NULL REFERENCES players (id),
            leaderboard TEXT NOT NULL,
            score INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, leaderboard)
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores (leaderboard, score DESC, updated_at, player_id);
        CREATE TABLE achievements (
            player_id INTEGER NOT NULL REFERENCES players (id),
            achievement TEXT NOT NULL,
            progress REAL NOT NULL,
            steps INTEGER NOT NULL,
            PRIMARY KEY (player_id, achievement)
        ) WITHOUT ROWID;
        CREATE TABLE sessions (
            token_hash BLOB NOT NULL PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players (id),
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);
        """,
    ];

    protected override DbConnection Rent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryTake(out SqliteConnection? connection)) return connection;
        connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // WAL lets readers run beside the one writer, and other processes share the file safely.
            // FULL syncs the log at each commit: an acknowledged write survives a crash or a power cut.
            // The busy timeout makes a writer wait for another (in this process or another) instead of failing.
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=WAL";
            string mode = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new ServicesStorageException($"services database {DatabasePath} cannot use WAL mode (it reports {mode})");
            command.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON";
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override void Release(DbConnection connection)
    {
        if (disposed || idle.Count >= MaxIdleConnections) connection.Dispose();
        else idle.Add((SqliteConnection)connection);
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        CloseIdle();
    }

    private void CheckIntegrity()
    {
        if (!File.Exists(DatabasePath)) return;
        var problems = Run(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            using var reader = command.ExecuteReader();
            var lines = new List<string>();
            while (reader.Read()) lines.Add(reader.GetString(0));
            return lines;
        });
        if (problems is not ["ok"]) throw SetAside("integrity check: " + string.Join("; ", problems.Take(3)), null);
    }

    private void CloseIdle()
    {
        while (idle.TryTake(out SqliteConnection? connection)) connection.Dispose();
    }

    /// <summary>Moves the damaged file and its -wal and -shm companions to a new name beside it.</summary>
    private ServicesStorageCorruptException SetAside(string reason, Exception? cause)
    {
        CloseIdle();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target;
        for (int n = 1; ; n++)
        {
            string suffix = n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture);
            target = $"{DatabasePath}.corrupt-{stamp}{suffix}";
            if (!File.Exists(target) && !File.Exists(target + "-wal") && !File.Exists(target + "-shm")) break;
        }
        try
        {
            File.Move(DatabasePath, target);
            foreach (string companion in new[] { "-wal", "-shm" })
            {
                if (File.Exists(DatabasePath + companion)) File.Move(DatabasePath + companion, target + companion);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ServicesStorageCorruptException(
                $"services database {DatabasePath} is damaged ({reason}) and could not be moved aside ({e.Message})", DatabasePath, cause);
        }
        return new ServicesStorageCorruptException(
            $"services database {DatabasePath} is damaged ({reason}); moved it to {target}, a fresh one starts at the next open", target, cause);
    }
}
