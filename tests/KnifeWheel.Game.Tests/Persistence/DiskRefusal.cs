using Microsoft.Data.Sqlite;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>
/// Another program holding the write lock of a data folder's preference file, as `sqlite3 prefs.db "begin exclusive"`
/// does: the game's writes are refused (and held) until it is lifted. Reads the file itself too.
/// </summary>
internal sealed class DiskRefusal : IDisposable
{
    private readonly string file;
    private SqliteConnection? holder;

    public DiskRefusal(string dataFolder) => file = Path.Combine(dataFolder, "prefs.db");

    public void Start()
    {
        holder = new SqliteConnection($"Data Source={file};Pooling=False");
        holder.Open();
        using var command = holder.CreateCommand();
        command.CommandText = "BEGIN EXCLUSIVE";
        command.ExecuteNonQuery();
    }

    public void Lift()
    {
        holder?.Dispose();
        holder = null;
    }

    /// <summary>What the file holds under the key, read by a connection of its own; null when absent.</summary>
    public object? OnDisk(string key)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }

    public void Dispose() => Lift();
}
