using System.Data.Common;

namespace KnifeWheel.Services.Storage;

/// <summary>
/// The storage operations as SQL that SQLite and PostgreSQL both understand; the two subclasses
/// supply connections, the schema and its migrations. Every value goes in as a parameter.
/// </summary>
public abstract class DbServicesStorage : IServicesStorage
{
    private readonly TimeProvider clock;

    protected DbServicesStorage(TimeProvider? clock)
    {
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Schema scripts in order; script i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>An open connection for one operation, used by one thread until released.</summary>
    protected abstract DbConnection Rent();

    protected abstract void Release(DbConnection connection);

    /// <summary>Runs first inside the migration transaction, so two processes starting at once migrate one after the other.</summary>
    protected virtual void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
    }

    public abstract void Dispose();

    /// <summary>Creates the schema, or brings an older one up to date, in one transaction.</summary>
    protected void Migrate()
    {
        Run(connection =>
        {
            using var transaction = connection.BeginTransaction();
            LockForMigration(connection, transaction);
            Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)");
            long current = Convert.ToInt64(Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version"));
            if (current > Migrations.Count)
                throw new ServicesStorageException($"the database has schema version {current}, newer than this program's {Migrations.Count}");
            for (int version = (int)current + 1; version <= Migrations.Count; version++)
            {
                Execute(connection, transaction, Migrations[version - 1]);
                Execute(connection, transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@version, @now)",
                    ("@version", version), ("@now", Now()));
            }
            transaction.Commit();
            return 0;
        });
    }

    /// <summary>The schema version stored in the database.</summary>
    public long SchemaVersion() =>
        Run(connection => Convert.ToInt64(Scalar(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version")));

    public long GetOrCreatePlayer(string name) => Run(connection =>
    {
        Execute(connection, null,
            "INSERT INTO players (name, name_key, created_at) VALUES (@name, @key, @now) ON CONFLICT (name_key) DO NOTHING",
            ("@name", name), ("@key", NameRules.AccountKey(name)), ("@now", Now()));
        return Convert.ToInt64(Scalar(connection, null, "SELECT id FROM players WHERE name_key = @key", ("@key", NameRules.AccountKey(name))));
    });

    public long? CreateAccount(string name, PasswordRecord password) => Run(connection =>
    {
        object? id = Scalar(connection, null,
            "INSERT INTO players (name, name_key, password_hash, password_salt, password_iterations, created_at) " +
            "VALUES (@name, @key, @hash, @salt, @iterations, @now) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            ("@name", name), ("@key", NameRules.AccountKey(name)), ("@hash", password.Hash), ("@salt", password.Salt),
            ("@iterations", password.Iterations), ("@now", Now()));
        return id is null ? (long?)null : Convert.ToInt64(id);
    });

    public AccountRecord? FindAccount(string name) => Run(connection =>
    {
        using var command = Command(connection, null,
            "SELECT id, name, password_hash, password_salt, password_iterations FROM players WHERE name_key = @key",
            ("@key", NameRules.AccountKey(name)));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        PasswordRecord? password = reader.IsDBNull(2)
            ? null
            : new PasswordRecord((byte[])reader.GetValue(2), (byte[])reader.GetValue(3), Convert.ToInt32(reader.GetValue(4)));
        return new AccountRecord(reader.GetInt64(0), reader.GetString(1), password);
    });

    public void AddSession(byte[] tokenHash, long playerId, DateTimeOffset expiresAt) => Run(connection =>
        Execute(connection, null, "INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)",
            ("@hash", tokenHash), ("@player", playerId), ("@expires", expiresAt.ToUnixTimeMilliseconds())));

    public SessionRecord? FindSession(byte[] tokenHash) => Run(connection =>
    {
        using var command = Command(connection, null, "SELECT player_id, expires_at FROM sessions WHERE token_hash = @hash", ("@hash", tokenHash));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new SessionRecord(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : null;
    });

    public void RemoveExpiredSessions(DateTimeOffset now) => Run(connection =>
        Execute(connection, null, "DELETE FROM sessions WHERE expires_at <= @now", ("@now", now.ToUnixTimeMilliseconds())));

    public SavedGameRecord ReadSavedGame(long playerId, string name) => Run(connection =>
    {
        using var command = Command(connection, null, "SELECT data, version FROM saved_games WHERE player_id = @player AND name = @name",
            ("@player", playerId), ("@name", name));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new SavedGameRecord((byte[])reader.GetValue(0), reader.GetInt64(1)) : SavedGameRecord.NeverWritten;
    });

    public long? TryWriteSavedGame(long playerId, string name, byte[] data, long expectedVersion) => Run(connection =>
    {
        // One statement: the version test and the write cannot be split by another writer.
        object? version = Scalar(connection, null,
            "INSERT INTO saved_games (player_id, name, data, version, updated_at) VALUES (@player, @name, @data, @expected + 1, @now) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET data = excluded.data, version = excluded.version, updated_at = excluded.updated_at " +
            "WHERE saved_games.version = @expected RETURNING version",
            ("@player", playerId), ("@name", name), ("@data", data), ("@expected", expectedVersion), ("@now", Now()));
        if (version is null) return (long?)null;
        return Convert.ToInt64(version);
    });

    public long WriteSavedGameAsNewest(long playerId, string name, byte[] data) => Run(connection =>
        // One statement as well: writers racing each other are put in a row by the database, none is turned away.
        Convert.ToInt64(Scalar(connection, null,
            "INSERT INTO saved_games (player_id, name, data, version, updated_at) VALUES (@player, @name, @data, 1, @now) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET data = excluded.data, version = saved_games.version + 1, updated_at = excluded.updated_at " +
            "RETURNING version",
            ("@player", playerId), ("@name", name), ("@data", data), ("@now", Now()))));

    public long PostScore(long playerId, string leaderboardId, long score) => Run(connection =>
    {
        Execute(connection, null,
            "INSERT INTO scores (player_id, leaderboard, score, updated_at) VALUES (@player, @board, @score, @now) " +
            "ON CONFLICT (player_id, leaderboard) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
            "WHERE excluded.score > scores.score",
            ("@player", playerId), ("@board", leaderboardId), ("@score", score), ("@now", Now()));
        return Convert.ToInt64(Scalar(connection, null, "SELECT score FROM scores WHERE player_id = @player AND leaderboard = @board",
            ("@player", playerId), ("@board", leaderboardId)));
    });

    public long? LoadScore(long playerId, string leaderboardId) => Run(connection =>
    {
        object? score = Scalar(connection, null, "SELECT score FROM scores WHERE player_id = @player AND leaderboard = @board",
            ("@player", playerId), ("@board", leaderboardId));
        return score is null ? (long?)null : Convert.ToInt64(score);
    });

    public IReadOnlyList<ScoreRecord> TopScores(string leaderboardId, int count) => Run(connection =>
    {
        using var command = Command(connection, null,
            "SELECT p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.leaderboard = @board " +
            "ORDER BY s.score DESC, s.updated_at, s.player_id LIMIT @count",
            ("@board", leaderboardId), ("@count", (long)count));
        using var reader = command.ExecuteReader();
        var rows = new List<ScoreRecord>();
        while (reader.Read()) rows.Add(new ScoreRecord(reader.GetString(0), reader.GetInt64(1)));
        return (IReadOnlyList<ScoreRecord>)rows;
    });

    public AchievementRecord RaiseAchievementProgress(long playerId, string achievementId, double progress) => Run(connection =>
    {
        Execute(connection, null,
            "INSERT INTO achievements (player_id, achievement, progress, steps) VALUES (@player, @id, @progress, 0) " +
            "ON CONFLICT (player_id, achievement) DO UPDATE SET progress = excluded.progress WHERE excluded.progress > achievements.progress",
            ("@player", playerId), ("@id", achievementId), ("@progress", progress));
        return ReadAchievement(connection, playerId, achievementId);
    });

    public AchievementRecord AddAchievementSteps(long playerId, string achievementId, long steps) => Run(connection =>
    {
        Execute(connection, null,
            "INSERT INTO achievements (player_id, achievement, progress, steps) VALUES (@player, @id, 0, @steps) " +
            "ON CONFLICT (player_id, achievement) DO UPDATE SET steps = achievements.steps + excluded.steps",
            ("@player", playerId), ("@id", achievementId), ("@steps", steps));
        return ReadAchievement(connection, playerId, achievementId);
    });

    public IReadOnlyList<AchievementRecord> LoadAchievements(long playerId) => Run(connection =>
    {
        using var command = Command(connection, null,
            "SELECT achievement, progress, steps FROM achievements WHERE player_id = @player ORDER BY achievement", ("@player", playerId));
        using var reader = command.ExecuteReader();
        var records = new List<AchievementRecord>();
        while (reader.Read()) records.Add(new AchievementRecord(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)));
        return (IReadOnlyList<AchievementRecord>)records;
    });

    private static AchievementRecord ReadAchievement(DbConnection connection, long playerId, string achievementId)
    {
        using var command = Command(connection, null,
            "SELECT progress, steps FROM achievements WHERE player_id = @player AND achievement = @id", ("@player", playerId), ("@id", achievementId));
        using var reader = command.ExecuteReader();
        reader.Read();
        return new AchievementRecord(achievementId, reader.GetDouble(0), reader.GetInt64(1));
    }

    protected T Run<T>(Func<DbConnection, T> work)
    {
        DbConnection connection = Rent();
        try
        {
            return work(connection);
        }
        finally
        {
            Release(connection);
        }
    }

    protected static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        object? value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
