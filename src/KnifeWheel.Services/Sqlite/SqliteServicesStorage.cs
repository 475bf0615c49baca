using System.Collections.Concurrent;
using System.Globalization;
using KnifeWheel.Services.Storage;
using SQLitePCL;

namespace KnifeWheel.Services.Sqlite;

/// <summary>
/// The storage in one SQLite file, in WAL mode, safe for several processes on the same file: each write
/// is one statement or one transaction, waits for another writer instead of failing, and is on disk
/// when it returns. A damaged file is moved aside at open and the open fails with a
/// <see cref="ServicesStorageCorruptException"/>.
/// </summary>
public sealed class SqliteServicesStorage : DbServicesStorage
{
    // Connections kept open between operations; more are opened under load and closed afterwards.
    private const int MaxIdleConnections = 16;
    // How long a statement waits for another writer, in this process or another, before it fails.
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    // Our own pool: disposing the storage closes every connection and so releases the file, and a damaged one can be moved.
    private readonly ConcurrentBag<SqliteStorageConnection> idle = new();
    private volatile bool disposed;

    public SqliteServicesStorage(string databasePath, TimeProvider? clock = null) : base(clock)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
            CheckIntegrity();
            Migrate();
        }
        catch (SqliteStorageException e) when (e.ResultCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
        {
            throw SetAside(e.Message, e);
        }
        catch (Exception e) when (e is SqliteStorageException or IOException or UnauthorizedAccessException)
        {
            CloseIdle();
            throw new ServicesStorageException($"services database {DatabasePath} cannot be opened: {e.Message}", e);
        }
        catch (ServicesStorageException)
        {
            CloseIdle();
            throw;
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

    protected override IStorageConnection Rent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryTake(out SqliteStorageConnection? connection)) return connection;
        connection = SqliteStorageConnection.Open(DatabasePath, LockWait);
        try
        {
            // WAL lets readers run beside the one writer, and other processes share the file safely.
            // FULL syncs the log at each commit: an acknowledged write survives a crash or a power cut.
            // The busy timeout makes a writer wait for another (in this process or another) instead of failing.
            string mode;
            using (IStorageRows rows = connection.Query("PRAGMA journal_mode=WAL"))
                mode = rows.Read() ? rows.GetString(0) : "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new ServicesStorageException($"services database {DatabasePath} cannot use WAL mode (it reports {mode})");
            connection.Execute("PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override void Release(IStorageConnection connection)
    {
        var sqlite = (SqliteStorageConnection)connection;
        // A connection still inside a transaction (its rollback failed) is not handed to the next operation.
        if (disposed || sqlite.InTransaction || idle.Count >= MaxIdleConnections) sqlite.Dispose();
        else idle.Add(sqlite);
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
            using IStorageRows rows = connection.Query("PRAGMA quick_check");
            var lines = new List<string>();
            while (rows.Read()) lines.Add(rows.GetString(0));
            return lines;
        });
        if (problems is not ["ok"]) throw SetAside("integrity check: " + string.Join("; ", problems.Take(3)), null);
    }

    private void CloseIdle()
    {
        while (idle.TryTake(out SqliteStorageConnection? connection)) connection.Dispose();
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
