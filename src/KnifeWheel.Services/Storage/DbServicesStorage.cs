/*
 * Carries out each storage operation by passing a piece of work to Run, which rents a connection,
 * lets the work use it and releases it even when the work throws. Migrate has to come first, since
 * the schema the other operations query is built there. Rules that must hold between competing
 * writers, such as version tests and keeping the higher score, sit inside single INSERT ... ON
 * CONFLICT statements instead of a read followed by a write. Players are matched by the key
 * NameRules.AccountKey makes of their name, and times are stored as Unix milliseconds.
 */
namespace KnifeWheel.Services.Storage;

/// <summary>
/// The storage operations as SQL that SQLite and PostgreSQL both understand; the two subclasses
/// supply connections, the schema and its migrations. Every value goes in as a parameter, and every
/// failure of the database comes out as a <see cref="ServicesStorageException"/>.
/// </summary>
public abstract class DbServicesStorage : IServicesStorage
{
    private readonly TimeProvider clock;

    protected DbServicesStorage(TimeProvider? clock)
    {
        // A null clock means the system clock.
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Schema scripts in order; script i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>An open connection for one operation, used by one thread until released.</summary>
    protected abstract IStorageConnection Rent();

    /// <summary>
    /// Called from a finally block, so it also receives connections whose work has just failed.
    /// </summary>
    protected abstract void Release(IStorageConnection connection);

    /// <summary>Runs first inside the migration transaction, so two processes starting at once migrate one after the other.</summary>
    protected virtual void LockForMigration(IStorageConnection connection)
    {
    }

    public abstract void Dispose();

    /// <summary>Creates the schema, or brings an older one up to date, in one transaction.</summary>
    protected void Migrate()
    {
        Run(connection =>
        {
            // Disposed before Run releases the connection, so an exception on the way rolls back
            // every script of this call together with its schema_version rows.
            using var transaction = connection.BeginTransaction();
            LockForMigration(connection);
            connection.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)");
            // MAX over an empty table is NULL; COALESCE makes it 0, so a new database starts at
            // the first script and there is a value to read.
            long current = connection.ScalarInt64("SELECT COALESCE(MAX(version), 0) FROM schema_version")!.Value;
            // Tested before any script runs, so a database from a newer program is refused with
            // its schema unchanged.
            if (current > Migrations.Count)
                throw new ServicesStorageException($"the database has schema version {current}, newer than this program's {Migrations.Count}");
            // With three scripts and stored version 1, this runs versions 2 and 3, which are
            // Migrations[1] and Migrations[2]; at stored version 3 it runs nothing. A script's
            // position is its version, so a new script belongs at the end of the list: one
            // inserted earlier would be skipped by databases already past that number.
            for (int version = (int)current + 1; version <= Migrations.Count; version++)
            {
                connection.Execute(Migrations[version - 1]);
                connection.Execute("INSERT INTO schema_version (version, applied_at) VALUES (@version, @now)",
                    ("@version", version), ("@now", Now()));
            }
            transaction.Commit();
        });
    }

    /// <summary>The schema version stored in the database.</summary>
    public long SchemaVersion() =>
        Run(connection => connection.ScalarInt64("SELECT COALESCE(MAX(version), 0) FROM schema_version")!.Value);

    public long GetOrCreatePlayer(string name) => Run(connection =>
    {
        // An existing key makes the insert do nothing, so the player keeps the spelling of the
        // name first stored, and two callers creating the same name end up with one row.
        connection.Execute(
            "INSERT INTO players (name, name_key, created_at) VALUES (@name, @key, @now) ON CONFLICT (name_key) DO NOTHING",
            ("@name", name), ("@key", NameRules.AccountKey(name)), ("@now", Now()));
        // Read separately because a skipped insert has no id to give; by now the row exists
        // whichever caller made it.
        return connection.ScalarInt64("SELECT id FROM players WHERE name_key = @key", ("@key", NameRules.AccountKey(name)))!.Value;
    });

    /// <summary>
    /// A conflict skips the insert, RETURNING then yields no row, and ScalarInt64 turns that into
    /// null. A player made by GetOrCreatePlayer holds the name as well, so it counts as taken.
    /// </summary>
    public long? CreateAccount(string name, PasswordRecord password) => Run(connection =>
        connection.ScalarInt64(
            "INSERT INTO players (name, name_key, password_hash, password_salt, password_iterations, created_at) " +
            "VALUES (@name, @key, @hash, @salt, @iterations, @now) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            ("@name", name), ("@key", NameRules.AccountKey(name)), ("@hash", password.Hash), ("@salt", password.Salt),
            ("@iterations", password.Iterations), ("@now", Now())));

    public AccountRecord? FindAccount(string name) => Run(connection =>
    {
        using var rows = connection.Query(
            "SELECT id, name, password_hash, password_salt, password_iterations FROM players WHERE name_key = @key",
            ("@key", NameRules.AccountKey(name)));
        if (!rows.Read()) return null;
        // A NULL hash marks a player without a password, and the salt and iterations are then not
        // read. The checked cast throws on a count too large for an int instead of wrapping it.
        PasswordRecord? password = rows.IsNull(2)
            ? null
            : new PasswordRecord(rows.GetBytes(2), rows.GetBytes(3), checked((int)rows.GetInt64(4)));
        return new AccountRecord(rows.GetInt64(0), rows.GetString(1), password);
    });

    public void AddSession(byte[] tokenHash, long playerId, DateTimeOffset expiresAt) => Run(connection =>
        connection.Execute("INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)",
            ("@hash", tokenHash), ("@player", playerId), ("@expires", expiresAt.ToUnixTimeMilliseconds())));

    /// <summary>
    /// The expiry is not tested here: a session past its time is still returned until
    /// RemoveExpiredSessions deletes it, so the caller has to compare ExpiresAt.
    /// </summary>
    public SessionRecord? FindSession(byte[] tokenHash) => Run(connection =>
    {
        using var rows = connection.Query("SELECT player_id, expires_at FROM sessions WHERE token_hash = @hash", ("@hash", tokenHash));
        return rows.Read()
            ? new SessionRecord(rows.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(1)))
            : null;
    });

    /// <summary>
    /// A session expiring exactly at the given moment is removed too.
    /// </summary>
    public void RemoveExpiredSessions(DateTimeOffset now) => Run(connection =>
        connection.Execute("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now.ToUnixTimeMilliseconds())));

    public SavedGameRecord ReadSavedGame(long playerId, string name) => Run(connection =>
    {
        using var rows = connection.Query("SELECT data, version FROM saved_games WHERE player_id = @player AND name = @name",
            ("@player", playerId), ("@name", name));
        // NeverWritten carries version 0, the expected version TryWriteSavedGame takes for a first
        // write.
        return rows.Read() ? new SavedGameRecord(rows.GetBytes(0), rows.GetInt64(1)) : SavedGameRecord.NeverWritten;
    });

    /// <summary>
    /// With version 4 stored, expecting 4 writes and returns 5; expecting 3 fails the WHERE, so no
    /// row comes back and the result is null. A first write expecting 0 inserts version 1.
    /// </summary>
    public long? TryWriteSavedGame(long playerId, string name, byte[] data, long expectedVersion) => Run(connection =>
        // One statement: the version test and the write cannot be split by another writer.
        connection.ScalarInt64(
            "INSERT INTO saved_games (player_id, name, data, version, updated_at) VALUES (@player, @name, @data, @expected + 1, @now) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET data = excluded.data, version = excluded.version, updated_at = excluded.updated_at " +
            "WHERE saved_games.version = @expected RETURNING version",
            ("@player", playerId), ("@name", name), ("@data", data), ("@expected", expectedVersion), ("@now", Now())));

    /// <summary>
    /// The 1 is used only when no row exists; otherwise the stored version goes up by one, from 4
    /// to 5. Both branches return a row, so the value is there.
    /// </summary>
    public long WriteSavedGameAsNewest(long playerId, string name, byte[] data) => Run(connection =>
        // One statement as well: writers racing each other are put in a row by the database, none is turned away.
        connection.ScalarInt64(
            "INSERT INTO saved_games (player_id, name, data, version, updated_at) VALUES (@player, @name, @data, 1, @now) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET data = excluded.data, version = saved_games.version + 1, updated_at = excluded.updated_at " +
            "RETURNING version",
            ("@player", playerId), ("@name", name), ("@data", data), ("@now", Now()))!.Value);

    public long PostScore(long playerId, string leaderboardId, long score) => Run(connection =>
    {
        // The comparison is strict: with 40 stored, posting 40 or 35 changes neither the score nor
        // updated_at. The time therefore stays that of first reaching the score, which TopScores
        // uses to order ties.
        connection.Execute(
            "INSERT INTO scores (player_id, leaderboard, score, updated_at) VALUES (@player, @board, @score, @now) " +
            "ON CONFLICT (player_id, leaderboard) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
            "WHERE excluded.score > scores.score",
            ("@player", playerId), ("@board", leaderboardId), ("@score", score), ("@now", Now()));
        // Read back rather than returned by the upsert, which yields no row when the stored score
        // stands.
        return connection.ScalarInt64("SELECT score FROM scores WHERE player_id = @player AND leaderboard = @board",
            ("@player", playerId), ("@board", leaderboardId))!.Value;
    });

    public long? LoadScore(long playerId, string leaderboardId) => Run(connection =>
        connection.ScalarInt64("SELECT score FROM scores WHERE player_id = @player AND leaderboard = @board",
            ("@player", playerId), ("@board", leaderboardId)));

    public IReadOnlyList<ScoreRecord> TopScores(string leaderboardId, int count) => Run(connection =>
    {
        // Equal scores go by the earlier updated_at, then by the lower player id, so ties have a
        // fixed order.
        using var rows = connection.Query(
            "SELECT p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.leaderboard = @board " +
            "ORDER BY s.score DESC, s.updated_at, s.player_id LIMIT @count",
            ("@board", leaderboardId), ("@count", (long)count));
        // Rows are copied into a list because the connection is released as soon as this work
        // returns.
        var records = new List<ScoreRecord>();
        while (rows.Read()) records.Add(new ScoreRecord(rows.GetString(0), rows.GetInt64(1)));
        return (IReadOnlyList<ScoreRecord>)records;
    });

    public AchievementRecord RaiseAchievementProgress(long playerId, string achievementId, double progress) => Run(connection =>
    {
        // The 0 steps apply only to a new row; on conflict the stored steps stay. With 50 stored,
        // reporting 30 leaves 50 and reporting 80 makes it 80.
        connection.Execute(
            "INSERT INTO achievements (player_id, achievement, progress, steps) VALUES (@player, @id, @progress, 0) " +
            "ON CONFLICT (player_id, achievement) DO UPDATE SET progress = excluded.progress WHERE excluded.progress > achievements.progress",
            ("@player", playerId), ("@id", achievementId), ("@progress", progress));
        return ReadAchievement(connection, playerId, achievementId);
    });

    public AchievementRecord AddAchievementSteps(long playerId, string achievementId, long steps) => Run(connection =>
    {
        // The database does the addition, so 3 stored and 2 added give 5, and concurrent additions
        // do not overwrite each other. Progress is left as it was.
        connection.Execute(
            "INSERT INTO achievements (player_id, achievement, progress, steps) VALUES (@player, @id, 0, @steps) " +
            "ON CONFLICT (player_id, achievement) DO UPDATE SET steps = achievements.steps + excluded.steps",
            ("@player", playerId), ("@id", achievementId), ("@steps", steps));
        return ReadAchievement(connection, playerId, achievementId);
    });

    public IReadOnlyList<AchievementRecord> LoadAchievements(long playerId) => Run(connection =>
    {
        using var rows = connection.Query(
            "SELECT achievement, progress, steps FROM achievements WHERE player_id = @player ORDER BY achievement", ("@player", playerId));
        var records = new List<AchievementRecord>();
        while (rows.Read()) records.Add(new AchievementRecord(rows.GetString(0), rows.GetDouble(1), rows.GetInt64(2)));
        return (IReadOnlyList<AchievementRecord>)records;
    });

    /// <summary>
    /// Called right after an upsert on the same connection, so the row exists and the result of
    /// Read needs no test.
    /// </summary>
    private static AchievementRecord ReadAchievement(IStorageConnection connection, long playerId, string achievementId)
    {
        using var rows = connection.Query(
            "SELECT progress, steps FROM achievements WHERE player_id = @player AND achievement = @id", ("@player", playerId), ("@id", achievementId));
        rows.Read();
        return new AchievementRecord(achievementId, rows.GetDouble(0), rows.GetInt64(1));
    }

    protected T Run<T>(Func<IStorageConnection, T> work)
    {
        // Rented outside the try: if Rent throws, there is no connection to release.
        IStorageConnection connection = Rent();
        try
        {
            // Rows and transactions opened by the work must be finished before it returns, since
            // the connection is released next.
            return work(connection);
        }
        finally
        {
            Release(connection);
        }
    }

    /// <summary>
    /// Returning 0 binds the lambda to the Func overload; without it the call would resolve to this
    /// same method and recurse without end.
    /// </summary>
    protected void Run(Action<IStorageConnection> work) => Run(connection =>
    {
        work(connection);
        return 0;
    });

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
