using System.Globalization;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Engine.Prefs;

/// <summary>
/// Preference store kept in one SQLite file ("prefs.db") in the data folder.
/// Each key remembers its kind: reading an integer from a text key gives the integer default,
/// reading text from an integer key gives the text default. A damaged file is moved aside and a
/// fresh store starts; an unusable folder leaves the store working in memory. No call throws.
/// Meant for the main thread only; reads and writes are cheap enough for every frame.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    // SQLite primary result codes this store tells apart.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Log log;
    private SqliteConnection? connection;
    private SqliteCommand? selectCommand;
    private SqliteCommand? upsertCommand;
    private SqliteCommand? checkpointCommand;
    private SqliteParameter selectKey = null!;
    private SqliteParameter upsertKey = null!;
    private SqliteParameter upsertValue = null!;
    // Only the first failure of a run of failures is logged, so a per-frame writer cannot flood the log.
    private bool failing;
    private bool disposed;

    /// <summary>Opens (or creates) the store in the given folder; never throws.</summary>
    public SqlitePreferenceStore(string dataFolder, Log log)
    {
        this.log = log;
        DataFolderPath = Path.GetFullPath(dataFolder);
        DatabasePath = Path.Combine(DataFolderPath, FileName);
        OpenOrFallBack();
    }

    /// <summary>Opens the store in the resolved data folder (explicit path, KNIFEWHEEL_DATA_DIR, then XDG data home).</summary>
    public static SqlitePreferenceStore OpenDefault(Log log, string? explicitFolder = null)
    {
        string folder;
        try
        {
            folder = DataFolder.Resolve(explicitFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The constructor meets the same failure again and falls back to memory with an error line.
            folder = Path.GetFullPath(explicitFolder ?? Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable) ?? DataFolder.DefaultPath());
        }
        return new SqlitePreferenceStore(folder, log);
    }

    /// <summary>Folder that holds the database file.</summary>
    public string DataFolderPath { get; }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Whether values live only in memory for this session because the file could not be used.</summary>
    public bool IsInMemory { get; private set; }

    /// <summary>Reads a text value, or the default when the key is absent or holds an integer.</summary>
    public string GetString(string key, string defaultValue) =>
        Read(key) is string text ? text : defaultValue;

    /// <summary>Reads a text value; an absent key, or one holding an integer, reads as empty text.</summary>
    public string GetString(string key) => GetString(key, string.Empty);

    /// <summary>Stores a text value (the key becomes a text key); it survives the process being killed once this returns.</summary>
    public void SetString(string key, string value) => Write(key, value ?? string.Empty);

    /// <summary>Reads an integer value; an absent key, or one holding text, reads as 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>Reads an integer value, or the default when the key is absent or holds text.</summary>
    public int GetInt(string key, int defaultValue) =>
        Read(key) is long number && number is >= int.MinValue and <= int.MaxValue ? (int)number : defaultValue;

    /// <summary>Stores an integer value (the key becomes an integer key); it survives the process being killed once this returns.</summary>
    public void SetInt(string key, int value) => Write(key, (long)value);

    /// <summary>Whether the key holds a value of either kind.</summary>
    public bool HasKey(string key) => Read(key) is not null;

    /// <summary>Checkpoints the write-ahead log into the main database file and syncs it to disk.</summary>
    public void Flush()
    {
        if (disposed || connection is null || IsInMemory) return;
        try
        {
            checkpointCommand!.ExecuteNonQuery();
            failing = false;
        }
        catch (SqliteException e)
        {
            Failed("flush", null, e);
        }
    }

    /// <summary>Closes the database; later calls read defaults and drop writes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Close();
    }

    private object? Read(string key)
    {
        if (disposed || connection is null || key is null) return null;
        try
        {
            selectKey.Value = key;
            object? value = selectCommand!.ExecuteScalar();
            failing = false;
            return value is DBNull ? null : value;
        }
        catch (SqliteException e)
        {
            // After a recovery the fresh store holds nothing, so the reader gets its default either way.
            Failed("read", key, e);
            return null;
        }
    }

    private void Write(string key, object value)
    {
        if (disposed || connection is null) return;
        if (key is null)
        {
            log.Error("preference store: write with a null key ignored");
            return;
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                upsertKey.Value = key;
                upsertValue.Value = value;
                upsertCommand!.ExecuteNonQuery();
                failing = false;
                return;
            }
            catch (SqliteException e)
            {
                // A recovered (fresh) store gets the write once more so the value is not lost.
                if (!Failed("write", key, e)) return;
            }
        }
    }

    /// <summary>Logs a failed statement; on corruption sets the file aside and reopens. Returns whether a retry makes sense.</summary>
    private bool Failed(string operation, string? key, SqliteException e)
    {
        bool damaged = !IsInMemory && IsDamage(e, duringOpen: false);
        string what = key is null ? operation : $"{operation} of \"{key}\"";
        if (damaged || !failing) log.Error($"preference store {DatabasePath} failed a {what}: {e.Message}");
        if (!damaged)
        {
            failing = true;
            return false;
        }
        Close();
        try
        {
            SetAside(e.Message);
            OpenOrFallBack();
        }
        catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
        {
            log.Error($"preference store {DatabasePath} could not be moved aside ({moveFailure.Message}); keeping preferences in memory for this session");
            OpenInMemory();
        }
        failing = false;
        return connection is not null;
    }

    private void OpenOrFallBack()
    {
        try
        {
            Directory.CreateDirectory(DataFolderPath);
            string? damage = FindDamage();
            if (damage is not null) SetAside(damage);
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    OpenFile();
                    return;
                }
                catch (SqliteException e) when (attempt == 0 && IsDamage(e, duringOpen: true))
                {
                    Close();
                    SetAside(e.Message);
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Close();
            log.Error($"preference store {DatabasePath} cannot be used ({e.Message}); keeping preferences in memory for this session");
            OpenInMemory();
        }
    }

    /// <summary>Checks an existing file without writing to it; returns why it is damaged, or null.</summary>
    private string? FindDamage()
    {
        if (!File.Exists(DatabasePath)) return null;
        // Read-only so that closing never checkpoints a leftover log into a file we are about to set aside.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        try
        {
            using var check = new SqliteConnection(builder.ToString());
            check.Open();
            using var command = check.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            using var reader = command.ExecuteReader();
            var problems = new List<string>();
            while (reader.Read()) problems.Add(reader.GetString(0));
            if (problems is not ["ok"]) return "integrity check: " + string.Join("; ", problems.Take(3));

            // Some other program's database under our name: found here, before opening it for writing changes it.
            reader.Close();
            command.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('prefs') ORDER BY cid)";
            string columns = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
            return columns is "" or "key,value" ? null : $"its prefs table has the columns {columns}";
        }
        catch (SqliteException e) when (IsDamage(e, duringOpen: true))
        {
            return e.Message;
        }
        catch (SqliteException)
        {
            // Not readable as such (permissions, locks): the read-write open below decides.
            return null;
        }
    }

    private void OpenFile()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Close, so a set-aside file would still be in use.
            Pooling = false,
            // A write takes microseconds; a longer wait only means another process holds the file.
            DefaultTimeout = 1,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        string mode = ExecuteText("PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            log.Warning($"preference store {DatabasePath} runs in journal mode {mode}, not WAL");
        // In WAL mode NORMAL has a commit appended to the log by write() before it returns, so it lives in the
        // kernel's page cache and survives the process being killed; only a power cut can drop the last commits
        // (never corrupting the file). FULL would add an fsync to every write, and the coin counter writes every frame.
        ExecuteText("PRAGMA synchronous=NORMAL");
        IsInMemory = false;
        CreateSchemaAndCommands();
    }

    private void OpenInMemory()
    {
        try
        {
            connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            IsInMemory = true;
            CreateSchemaAndCommands();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Without even an in-memory database every read gives its default and writes are dropped.
            log.Error($"preference store could not start in memory either ({e.Message}); values will not be kept");
            Close();
        }
    }

    private void CreateSchemaAndCommands()
    {
        // "value" has no declared type, so SQLite keeps each value's own storage class: that class is the key's kind.
        ExecuteText("""
            CREATE TABLE IF NOT EXISTS prefs (
                key TEXT NOT NULL PRIMARY KEY,
                value NOT NULL CHECK (typeof(value) IN ('text', 'integer'))
            ) WITHOUT ROWID
            """);

        selectCommand = connection!.CreateCommand();
        selectCommand.CommandText = "SELECT value FROM prefs WHERE key = $key";
        selectKey = selectCommand.Parameters.Add("$key", SqliteType.Text);
        selectKey.Value = string.Empty;
        selectCommand.Prepare();

        upsertCommand = connection.CreateCommand();
        upsertCommand.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) " +
                                    "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        upsertKey = upsertCommand.Parameters.Add("$key", SqliteType.Text);
        // No type on the value parameter: a string binds as text, a long as an integer.
        upsertValue = upsertCommand.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsertKey.Value = string.Empty;
        upsertValue.Value = string.Empty;
        upsertCommand.Prepare();

        checkpointCommand = connection.CreateCommand();
        checkpointCommand.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";

        // Touches the table once, so a file that opens but cannot serve reads is found now.
        selectCommand.ExecuteScalar();
    }

    private string ExecuteText(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
    }

    private void Close()
    {
        selectCommand?.Dispose();
        upsertCommand?.Dispose();
        checkpointCommand?.Dispose();
        selectCommand = upsertCommand = checkpointCommand = null;
        try
        {
            connection?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing a damaged file may fail its final checkpoint; the handle is released regardless.
        }
        connection = null;
    }

    /// <summary>Moves the damaged file and its -wal/-shm companions to a new timestamped name beside it.</summary>
    private void SetAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string stem = Path.GetFileNameWithoutExtension(FileName);
        string extension = Path.GetExtension(FileName);
        string target;
        for (int n = 1; ; n++)
        {
            string suffix = n == 1 ? string.Empty : "-" + n.ToString(CultureInfo.InvariantCulture);
            target = Path.Combine(DataFolderPath, $"{stem}.corrupt-{stamp}{suffix}{extension}");
            if (!File.Exists(target) && !File.Exists(target + "-wal") && !File.Exists(target + "-shm")) break;
        }
        // The main file goes first: if that fails nothing has moved and the caller falls back to memory.
        if (File.Exists(DatabasePath)) File.Move(DatabasePath, target, overwrite: false);
        foreach (string companion in new[] { "-wal", "-shm" })
        {
            if (File.Exists(DatabasePath + companion)) File.Move(DatabasePath + companion, target + companion, overwrite: false);
        }
        log.Error($"preference store {DatabasePath} is damaged ({reason}); moved it to {target} and started a fresh store");
    }

    private static bool IsDamage(SqliteException e, bool duringOpen)
    {
        int code = e.SqliteErrorCode & 0xFF;
        // At open, SQLITE_ERROR means the file is a database with some other schema: not a store we can use.
        // Mid-run it can be a passing fault, so only real corruption moves the file then.
        return code is SqliteCorrupt or SqliteNotADatabase || (duringOpen && code == SqliteError);
    }
}
