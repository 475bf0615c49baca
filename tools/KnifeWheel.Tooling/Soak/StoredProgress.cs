using System.Globalization;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Persistence;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Tooling.Soak;

/// <summary>What a data folder's preference file holds after a game was killed: its integrity, the saved level and the coins.</summary>
public sealed record StoredProgress(string Integrity, long? Level, long? Coins)
{
    public bool IsIntact => Integrity == "ok";

    /// <summary>Opens the file as the next game would (replaying its write-ahead log) and reads it; a missing file holds nothing.</summary>
    public static StoredProgress Read(string dataFolder)
    {
        string file = Path.Combine(dataFolder, SqlitePreferenceStore.FileName);
        if (!File.Exists(file)) return new StoredProgress("ok", null, null);
        try
        {
            using var connection = new SqliteConnection($"Data Source={file};Mode=ReadWrite;Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            var problems = new List<string>();
            using (var reader = check.ExecuteReader())
            {
                while (reader.Read()) problems.Add(reader.GetString(0));
            }
            string integrity = string.Join("; ", problems);
            bool hasTable = Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'") is long n && n > 0;
            if (!hasTable) return new StoredProgress(integrity, null, null);
            return new StoredProgress(integrity, Number(connection, PrefKeys.NormalLevel), Number(connection, PrefKeys.TotalCoins));
        }
        catch (SqliteException e)
        {
            return new StoredProgress("cannot be read: " + e.Message, null, null);
        }
    }

    // The game keeps numbers as decimal text; an integer of the other kind reads as itself.
    private static long? Number(SqliteConnection connection, string key)
    {
        object? value = Scalar(connection, "SELECT value FROM prefs WHERE key = $key", key);
        return value switch
        {
            long number => number,
            string text when long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number) => number,
            _ => null,
        };
    }

    private static object? Scalar(SqliteConnection connection, string sql, string? key = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (key != null) command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }
}
