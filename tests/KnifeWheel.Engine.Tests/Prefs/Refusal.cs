using Microsoft.Data.Sqlite;

namespace KnifeWheel.Engine.Tests.Prefs;

/// <summary>A data folder whose disk can be made to refuse the store's writes, and to take them again.</summary>
internal abstract class Refusal : IDisposable
{
    public const string Locked = "locked by another program";
    public const string DiskFull = "disk full";

    public static Refusal Make(string kind) => kind switch
    {
        Locked => new LockRefusal(),
        DiskFull => new FullDiskRefusal(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public abstract string Path { get; }

    /// <summary>The SQLite error the store meets while refused.</summary>
    public abstract string Error { get; }

    public abstract void Start();

    public abstract void Lift();

    public abstract void Dispose();

    /// <summary>What the file itself holds under the key, read by a separate connection; null when absent.</summary>
    public object? OnDisk(string key)
    {
        using var connection = new SqliteConnection($"Data Source={System.IO.Path.Combine(Path, "prefs.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }

    /// <summary>Another program holds the write lock, as `sqlite3 prefs.db "begin exclusive"` does.</summary>
    private sealed class LockRefusal : Refusal
    {
        private readonly TempFolder folder = new();
        private SqliteConnection? holder;

        public override string Path => folder.Path;

        public override string Error => "SQLite Error 5: 'database is locked'";

        public override void Start()
        {
            holder = new SqliteConnection($"Data Source={folder.File("prefs.db")};Pooling=False");
            holder.Open();
            using var command = holder.CreateCommand();
            command.CommandText = "BEGIN EXCLUSIVE";
            command.ExecuteNonQuery();
        }

        public override void Lift()
        {
            holder?.Dispose();
            holder = null;
        }

        public override void Dispose()
        {
            Lift();
            folder.Dispose();
        }
    }

    /// <summary>The data folder is a small disk that fills up.</summary>
    private sealed class FullDiskRefusal : Refusal
    {
        private readonly SmallDisk disk = new();

        public override string Path => disk.Path;

        public override string Error => "SQLite Error 13: 'database or disk is full'";

        public override void Start() => disk.Fill();

        public override void Lift() => disk.Free();

        public override void Dispose() => disk.Dispose();
    }
}
