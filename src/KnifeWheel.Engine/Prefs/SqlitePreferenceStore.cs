using System.Diagnostics;
using System.Globalization;
using System.Text;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using SQLitePCL;

namespace KnifeWheel.Engine.Prefs;

/// <summary>
/// Preference store kept in one SQLite file ("prefs.db") in the data folder.
/// Each key remembers its kind: reading an integer from a text key gives the integer default,
/// reading text from an integer key gives the text default (with a warning, once per key).
/// A file that cannot be used stops the constructor with <see cref="PreferenceStoreUnavailableException"/>;
/// a damaged file is moved aside and a fresh store starts. Once open, no call throws: a write the disk
/// refuses (full, locked, failing) is held in memory, read back from there and retried until it lands.
/// Meant for the main thread only; reads and writes are cheap enough for every frame.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    // The extended code SQLite gives when the folder refuses the -wal and -shm files; the library names no constant for it.
    private const int SqliteReadOnlyDirectory = raw.SQLITE_READONLY | (6 << 8);

    // How long a write waits for another program's lock when nothing is held back yet. A commit takes
    // microseconds; a longer wait would only freeze the frame, and a refused write is kept and retried anyway.
    private const int WriteLockWaitMs = 100;
    // The last try on close may wait longer: the window is already going.
    private const int ClosingLockWaitMs = 1000;
    // How long a read waits for another program's lock, as it did when reads went through the library.
    private const int ReadLockWaitMs = 1000;
    // How long opening keeps trying while another program holds the file.
    private static readonly TimeSpan OpenLockWait = TimeSpan.FromSeconds(2);

    private readonly Log log;
    private readonly PendingWrites pending = new();
    private readonly HashSet<string> kindWarned = new(StringComparer.Ordinal);
    // The text each key read or was written as last; an unchanged value is handed back as the same string.
    // Room for all of the game's keys, so the first write of each grows nothing.
    private readonly Dictionary<string, string> lastTexts = new(64, StringComparer.Ordinal);
    private const int MaxComparedTextBytes = 256;
    private SqliteDatabase? database;
    // Prepared once per open file and reused: a read or a write that lands makes no garbage.
    private sqlite3_stmt? selectStatement;
    private sqlite3_stmt? upsertStatement;
    private sqlite3_stmt? beginStatement;
    private sqlite3_stmt? commitStatement;
    private sqlite3_stmt? checkpointStatement;
    // Only the first failure of a run of failed reads (or flushes) is logged, so a per-frame reader cannot flood the log.
    private bool readFailing;
    private bool flushFailing;
    // Set once the file was lost mid-run and could not be opened again; retries try again.
    private bool reopenFailing;
    // Whether values are held back (and PendingWritesChanged said so).
    private bool holding;
    private double lastTick;
    private bool disposed;

    /// <summary>Opens (or creates) the store in the given folder; throws <see cref="PreferenceStoreUnavailableException"/> when it cannot be used.</summary>
    public SqlitePreferenceStore(string dataFolder, Log log)
    {
        this.log = log;
        DataFolderPath = Path.GetFullPath(dataFolder);
        DatabasePath = Path.Combine(DataFolderPath, FileName);
        Open(waitWhileLocked: true);
    }

    /// <summary>Opens the store in the resolved data folder (explicit path, KNIFEWHEEL_DATA_DIR, then XDG data home); throws as the constructor does.</summary>
    public static SqlitePreferenceStore OpenDefault(Log log, string? explicitFolder = null)
    {
        string folder;
        try
        {
            folder = DataFolder.Resolve(explicitFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string path = Path.Combine(Path.GetFullPath(explicitFolder ?? Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable) ?? DataFolder.DefaultPath()), FileName);
            throw new PreferenceStoreUnavailableException(path, PreferenceStoreFault.Unusable, $"its folder cannot be made ({e.Message})", e);
        }
        return new SqlitePreferenceStore(folder, log);
    }

    /// <summary>Folder that holds the database file.</summary>
    public string DataFolderPath { get; }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Whether written values are held in memory because the disk has not taken them yet.</summary>
    public bool HasPendingWrites => holding;

    /// <summary>Raised with the new <see cref="HasPendingWrites"/> when values start being held and when they have all been saved.</summary>
    public event Action<bool>? PendingWritesChanged;

    /// <summary>Goes up with every write and whenever the file is replaced: a reader that keeps what it read reads again only once this has moved.</summary>
    public long Revision { get; private set; }

    /// <summary>Reads a text value, or the default when the key is absent or holds an integer.</summary>
    public string GetString(string key, string defaultValue)
    {
        PreferenceKind kind = Read(key, wantText: true, out _, out string? text);
        if (kind == PreferenceKind.Text) return text!;
        if (kind != PreferenceKind.Absent) WarnKind(key, "an integer", "a text");
        return defaultValue;
    }

    /// <summary>Reads a text value; an absent key, or one holding an integer, reads as empty text.</summary>
    public string GetString(string key) => GetString(key, string.Empty);

    /// <summary>Stores a text value (the key becomes a text key); it survives the process being killed once this returns, unless it is held.</summary>
    public void SetString(string key, string value) => Write(key, value ?? string.Empty, 0);

    /// <summary>Reads an integer value; an absent key, or one holding text, reads as 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>Reads an integer value, or the default when the key is absent or holds text.</summary>
    public int GetInt(string key, int defaultValue)
    {
        PreferenceKind kind = Read(key, wantText: false, out long number, out _);
        if (kind == PreferenceKind.Integer && number is >= int.MinValue and <= int.MaxValue) return (int)number;
        if (kind != PreferenceKind.Absent) WarnKind(key, kind == PreferenceKind.Text ? "text" : "an integer beyond 32 bits", "an integer");
        return defaultValue;
    }

    /// <summary>Stores an integer value (the key becomes an integer key); it survives the process being killed once this returns, unless it is held.</summary>
    public void SetInt(string key, int value) => Write(key, null, value);

    /// <summary>Whether the key holds a value of either kind.</summary>
    public bool HasKey(string key) => GetKind(key) != PreferenceKind.Absent;

    /// <summary>How the key's value is held: absent, text or integer.</summary>
    public PreferenceKind GetKind(string key) => Read(key, wantText: false, out _, out _);

    /// <summary>Reads the key as text whatever its kind: an integer reads as its decimal text; the default when absent.</summary>
    public string GetStringOfAnyKind(string key, string defaultValue) => Read(key, wantText: true, out long number, out string? text) switch
    {
        PreferenceKind.Text => text!,
        PreferenceKind.Integer => number.ToString(CultureInfo.InvariantCulture),
        _ => defaultValue,
    };

    /// <summary>Retries held values when their backoff is due; the host calls this every frame with its time in seconds.</summary>
    public void Tick(double now)
    {
        lastTick = now;
        if (disposed || !pending.IsDue(now)) return;
        if (!SavePending(lockWaitMs: 0)) pending.RetryFailed(now);
    }

    /// <summary>Saves held values, then checkpoints the write-ahead log into the main database file and syncs it to disk.</summary>
    public void Flush()
    {
        if (disposed) return;
        if (HasPendingWrites) SavePending(lockWaitMs: 0);
        if (database is null) return;
        try
        {
            // No wait for a lock: a checkpoint that meets readers or a writer just stops short, as it always has.
            Run(checkpointStatement!);
            flushFailing = false;
        }
        catch (SqliteErrorException e)
        {
            if (!flushFailing) log.Error($"preference store {DatabasePath} failed a flush: {e.Message}");
            flushFailing = true;
            if (IsDamage(e, duringOpen: false)) Recover(e.Message);
        }
    }

    /// <summary>Tries the held values once more, logs the keys and values that could not be saved, and closes the database; later calls read defaults and drop writes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (HasPendingWrites && !SavePending(ClosingLockWaitMs))
            log.Error($"preference store {DatabasePath} closed with {pending.Count} value(s) unsaved: {pending.QuotedEntries}");
        disposed = true;
        holding = false;
        pending.Clear();
        Close();
    }

    /// <summary>Reads the key's kind and value, held or on disk; the text only when asked for, so other reads make no string.</summary>
    private PreferenceKind Read(string key, bool wantText, out long number, out string? text)
    {
        number = 0;
        text = null;
        if (disposed || key is null) return PreferenceKind.Absent;
        if (pending.TryGet(key, out object held))
        {
            text = held as string;
            number = held is long heldNumber ? heldNumber : 0;
            return text is null ? PreferenceKind.Integer : PreferenceKind.Text;
        }
        if (database is null) return PreferenceKind.Absent;
        try
        {
            PreferenceKind kind = Select(key, wantText, out number, out text);
            readFailing = false;
            return kind;
        }
        catch (SqliteErrorException e)
        {
            if (!readFailing || IsDamage(e, duringOpen: false)) log.Error($"preference store {DatabasePath} failed a read of \"{key}\": {e.Message}");
            readFailing = true;
            // After a recovery the fresh store holds nothing, so the reader gets its default either way.
            if (IsDamage(e, duringOpen: false)) Recover(e.Message);
            return PreferenceKind.Absent;
        }
    }

    /// <summary>Reads the key from the file every time: another program may have changed or damaged it.</summary>
    private PreferenceKind Select(string key, bool wantText, out long number, out string? text)
    {
        number = 0;
        text = null;
        sqlite3 handle = database!.Handle;
        sqlite3_stmt select = selectStatement!;
        try
        {
            SqliteErrorException.ThrowIfFailed(raw.sqlite3_bind_text16(select, 1, key), handle);
            raw.sqlite3_busy_timeout(handle, ReadLockWaitMs);
            int result = raw.sqlite3_step(select);
            raw.sqlite3_busy_timeout(handle, 0);
            SqliteErrorException.ThrowIfFailed(result, handle);
            if (result != raw.SQLITE_ROW) return PreferenceKind.Absent;
            if (raw.sqlite3_column_type(select, 0) == raw.SQLITE_TEXT)
            {
                if (wantText) text = TextOf(key, raw.sqlite3_column_blob(select, 0));
                return PreferenceKind.Text;
            }
            number = raw.sqlite3_column_int64(select, 0);
            return PreferenceKind.Integer;
        }
        finally
        {
            // Also ends the read, so the store never sits on an old snapshot of the file.
            raw.sqlite3_reset(select);
        }
    }

    /// <summary>The stored text as a string: the one this key gave last time when the text has not changed, so re-reading a setting makes no garbage.</summary>
    private string TextOf(string key, ReadOnlySpan<byte> utf8)
    {
        if (lastTexts.TryGetValue(key, out string? last) && SameText(utf8, last)) return last;
        string text = Encoding.UTF8.GetString(utf8);
        lastTexts[key] = text;
        return text;
    }

    private static bool SameText(ReadOnlySpan<byte> utf8, string text)
    {
        // Every character takes at least one byte, so a longer text cannot match; long ones are simply decoded anew.
        if (utf8.Length < text.Length || utf8.Length > MaxComparedTextBytes) return false;
        Span<char> decoded = stackalloc char[MaxComparedTextBytes];
        int count = Encoding.UTF8.GetChars(utf8, decoded);
        return decoded[..count].SequenceEqual(text);
    }

    /// <summary>Writes text, or the integer when the text is null.</summary>
    private void Write(string key, string? text, long number)
    {
        if (disposed) return;
        if (key is null)
        {
            log.Error("preference store: write with a null key ignored");
            return;
        }
        Revision++;
        // Reading back what was just written (a save reloads the value it stores) then hands back this string.
        if (text != null) lastTexts[key] = text;
        // A later write retries everything held, but never waits for a lock: the frame goes on.
        if (holding)
        {
            pending.Set(key, text ?? (object)number);
            SavePending(lockWaitMs: 0);
            return;
        }
        if (Save(WriteLockWaitMs, key, text, number)) return;
        holding = true;
        pending.StartRetrying(lastTick);
        PendingWritesChanged?.Invoke(true);
    }

    /// <summary>Commits every held value in one transaction; on success forgets them and says so. Returns whether they landed.</summary>
    private bool SavePending(int lockWaitMs) => Save(lockWaitMs, null, null, 0);

    /// <summary>
    /// Commits the given value (none when the key is null) and every held one in one transaction; on success forgets
    /// the held ones and says so, on failure holds the given value with them. Returns whether they landed.
    /// </summary>
    private bool Save(int lockWaitMs, string? key, string? text, long number)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (database is null && !TryReopen()) break;
            try
            {
                Commit(lockWaitMs, key, text, number);
            }
            catch (SqliteErrorException e)
            {
                Hold(key, text, number);
                key = null;
                bool damaged = IsDamage(e, duringOpen: false);
                if (!holding || damaged)
                    log.Error($"preference store {DatabasePath} failed a write of {pending.QuotedKeys}, holding it in memory and retrying: {e.Message}");
                // A recovered (fresh) store gets the values once more at once.
                if (damaged && Recover(e.Message)) continue;
                return false;
            }
            pending.Clear();
            if (holding)
            {
                holding = false;
                log.Info($"preference store {DatabasePath} saved the values it was holding");
                PendingWritesChanged?.Invoke(false);
            }
            return true;
        }
        Hold(key, text, number);
        return false;
    }

    /// <summary>Keeps a value the disk has not taken with the held ones; only then is it boxed.</summary>
    private void Hold(string? key, string? text, long number)
    {
        if (key is not null) pending.Set(key, text ?? (object)number);
    }

    private void Commit(int lockWaitMs, string? key, string? text, long number)
    {
        sqlite3 handle = database!.Handle;
        // Set for this commit alone: a write waits for another program's lock only as long as asked.
        raw.sqlite3_busy_timeout(handle, lockWaitMs);
        try
        {
            Run(beginStatement!);
        }
        finally
        {
            raw.sqlite3_busy_timeout(handle, 0);
        }
        try
        {
            // Held values first, so a newer value of the same key wins.
            if (pending.Count > 0)
            {
                foreach (var (heldKey, value) in pending.Entries) Upsert(heldKey, value as string, value is long heldNumber ? heldNumber : 0);
            }
            if (key is not null) Upsert(key, text, number);
            Run(commitStatement!);
        }
        catch (SqliteErrorException)
        {
            // A failed statement or commit (full disk) may leave the transaction open; nothing of it may stay.
            if (raw.sqlite3_get_autocommit(handle) == 0) raw.sqlite3_exec(handle, "ROLLBACK");
            throw;
        }
    }

    /// <summary>Writes text, or the integer when the text is null, inside the open transaction.</summary>
    private void Upsert(string key, string? text, long number)
    {
        sqlite3 handle = database!.Handle;
        sqlite3_stmt upsert = upsertStatement!;
        SqliteErrorException.ThrowIfFailed(raw.sqlite3_bind_text16(upsert, 1, key), handle);
        int bound = text is null ? raw.sqlite3_bind_int64(upsert, 2, number) : raw.sqlite3_bind_text16(upsert, 2, text);
        SqliteErrorException.ThrowIfFailed(bound, handle);
        Run(upsert);
    }

    /// <summary>Steps a statement that returns no rows and resets it for the next call, failed or not.</summary>
    private void Run(sqlite3_stmt statement)
    {
        try
        {
            SqliteErrorException.ThrowIfFailed(raw.sqlite3_step(statement), database!.Handle);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>Sets a damaged file aside and opens a fresh one; returns whether the store is usable again.</summary>
    private bool Recover(string reason)
    {
        Close();
        try
        {
            SetAside(reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"preference store {DatabasePath} could not be moved aside ({e.Message}); holding written values in memory");
            reopenFailing = true;
            return false;
        }
        return TryReopen();
    }

    private bool TryReopen()
    {
        try
        {
            Open(waitWhileLocked: false);
            reopenFailing = false;
            // A fresh or re-created file may hold other values than the one before it.
            Revision++;
            return true;
        }
        catch (PreferenceStoreUnavailableException e)
        {
            if (!reopenFailing) log.Error($"{e.Message}; holding written values in memory");
            reopenFailing = true;
            return false;
        }
    }

    private void WarnKind(string key, string held, string asked)
    {
        if (kindWarned.Add(key)) log.Warning($"preference \"{key}\" holds {held}, so {asked} read of it gives the default");
    }

    // ---------------------------------------------------------------- opening

    /// <summary>Opens the file, setting a damaged one aside; throws when it cannot be used.</summary>
    private void Open(bool waitWhileLocked)
    {
        try
        {
            Directory.CreateDirectory(DataFolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable($"its folder cannot be made ({e.Message})", e);
        }
        if (Directory.Exists(DatabasePath)) throw Unusable("it is a folder, not a file");

        var waited = Stopwatch.StartNew();
        bool setAside = false;
        while (true)
        {
            try
            {
                if (!setAside && FindDamage() is string damage)
                {
                    SetAsideOrThrow(damage);
                    setAside = true;
                }
                OpenFile();
                return;
            }
            catch (SqliteErrorException e) when (IsLock(e))
            {
                Close();
                if (!waitWhileLocked || waited.Elapsed >= OpenLockWait)
                    throw new PreferenceStoreUnavailableException(DatabasePath, PreferenceStoreFault.Locked, e.Message, e);
                Thread.Sleep(100);
            }
            catch (SqliteErrorException e) when (!setAside && IsDamage(e, duringOpen: true))
            {
                Close();
                SetAsideOrThrow(e.Message);
                setAside = true;
            }
            catch (SqliteErrorException e)
            {
                Close();
                throw Unusable(Describe(e), e);
            }
        }
    }

    private void SetAsideOrThrow(string damage)
    {
        try
        {
            SetAside(damage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable($"it is damaged ({damage}) and could not be moved aside ({e.Message})", e);
        }
    }

    /// <summary>Checks an existing file without writing to it; returns why it is damaged, or null.</summary>
    private string? FindDamage()
    {
        if (!File.Exists(DatabasePath)) return null;
        try
        {
            // Read-only so that closing never checkpoints a leftover log into a file we are about to set aside.
            using var check = SqliteDatabase.Open(DatabasePath, readOnly: true);
            List<string> problems = check.ReadTexts("PRAGMA quick_check");
            if (problems is not ["ok"]) return "integrity check: " + string.Join("; ", problems.Take(3));

            // Some other program's database under our name: found here, before opening it for writing changes it.
            string columns = check.ExecuteText("SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('prefs') ORDER BY cid)");
            return columns is "" or "key,value" ? null : $"its prefs table has the columns {columns}";
        }
        catch (SqliteErrorException e) when (IsDamage(e, duringOpen: true))
        {
            return e.Message;
        }
        catch (SqliteErrorException e) when (!IsLock(e))
        {
            // Not readable as such (permissions): the read-write open below decides.
            return null;
        }
    }

    private void OpenFile()
    {
        database = SqliteDatabase.Open(DatabasePath, readOnly: false);
        // SQLite quietly opens a file it may not write for reading only; every write would then fail.
        if (raw.sqlite3_db_readonly(database.Handle, "main") == 1)
        {
            Close();
            throw Unusable(WhyNotWritable("SQLite could open it for reading only"));
        }
        string mode = ExecuteText("PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            log.Warning($"preference store {DatabasePath} runs in journal mode {mode}, not WAL");
        // In WAL mode NORMAL has a commit appended to the log by write() before it returns, so it lives in the
        // kernel's page cache and survives the process being killed; only a power cut can drop the last commits
        // (never corrupting the file). FULL would add an fsync to every write, and the coin counter writes every frame.
        ExecuteText("PRAGMA synchronous=NORMAL");
        CreateSchemaAndCommands();
        ProveWritable();
    }

    /// <summary>
    /// Commits one unchanged header field, so a file that reads well but cannot take a commit (its -wal
    /// belonging to another user, say) is found now rather than at the first save.
    /// </summary>
    private void ProveWritable()
    {
        long version = Convert.ToInt64(ExecuteText("PRAGMA user_version"), CultureInfo.InvariantCulture);
        try
        {
            ExecuteText("PRAGMA user_version = " + version.ToString(CultureInfo.InvariantCulture));
        }
        catch (SqliteErrorException e) when (e.ResultCode == raw.SQLITE_FULL)
        {
            // A full disk can free up while the game runs; until then its writes are held.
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

        selectStatement = Prepare("SELECT value FROM prefs WHERE key = ?1");
        // The value is bound as text or as an integer, which sets the key's kind.
        upsertStatement = Prepare("INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        beginStatement = Prepare("BEGIN IMMEDIATE");
        commitStatement = Prepare("COMMIT");

        checkpointStatement = Prepare("PRAGMA wal_checkpoint(TRUNCATE)");

        // Touches the table once, so a file that opens but cannot serve reads is found now.
        Select(string.Empty, wantText: false, out _, out _);
    }

    private sqlite3_stmt Prepare(string sql) => database!.Prepare(sql);

    private string ExecuteText(string sql) => database!.ExecuteText(sql);

    private void Close()
    {
        // Finalised before the connection closes, which would otherwise keep the file open for them.
        selectStatement?.Dispose();
        upsertStatement?.Dispose();
        beginStatement?.Dispose();
        commitStatement?.Dispose();
        checkpointStatement?.Dispose();
        selectStatement = upsertStatement = beginStatement = commitStatement = checkpointStatement = null;
        database?.Dispose();
        database = null;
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
        // The main file goes first: if that fails nothing has moved.
        if (File.Exists(DatabasePath)) File.Move(DatabasePath, target, overwrite: false);
        foreach (string companion in new[] { "-wal", "-shm" })
        {
            if (File.Exists(DatabasePath + companion)) File.Move(DatabasePath + companion, target + companion, overwrite: false);
        }
        log.Error($"preference store {DatabasePath} is damaged ({reason}); moved it to {target} and started a fresh store");
    }

    /// <summary>Why the file cannot be written, in the system's words for the first of its files that refuses.</summary>
    private string WhyNotWritable(string sqliteSays)
    {
        foreach (string path in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm" })
        {
            if (!File.Exists(path)) continue;
            try
            {
                using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"it cannot be written ({e.Message})";
            }
        }
        return $"it cannot be written ({sqliteSays})";
    }

    private string Describe(SqliteErrorException e) => e.ResultCode switch
    {
        _ when e.ExtendedResultCode == SqliteReadOnlyDirectory =>
            $"its folder cannot be written, and the file's -wal and -shm companions live there ({e.Message})",
        raw.SQLITE_READONLY => WhyNotWritable(e.Message),
        raw.SQLITE_CANTOPEN => WhyCannotOpen(e.Message),
        raw.SQLITE_FULL => $"the disk is full ({e.Message})",
        _ => e.Message,
    };

    /// <summary>An existing file SQLite cannot open is most often one whose folder refuses the -wal and -shm files beside it.</summary>
    private string WhyCannotOpen(string sqliteSays)
    {
        if (File.Exists(DatabasePath))
        {
            try
            {
                using var probe = new FileStream(Path.Combine(DataFolderPath, ".prefs-probe-" + Guid.NewGuid().ToString("N")),
                    FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"its folder cannot be written ({e.Message}), and the file's -wal and -shm companions live there ({sqliteSays})";
            }
        }
        return $"it cannot be opened or created ({sqliteSays})";
    }

    private PreferenceStoreUnavailableException Unusable(string problem, Exception? inner = null) =>
        new(DatabasePath, PreferenceStoreFault.Unusable, problem, inner);

    private static bool IsLock(SqliteErrorException e) => e.ResultCode is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static bool IsDamage(SqliteErrorException e, bool duringOpen)
    {
        int code = e.ResultCode;
        // At open, SQLITE_ERROR means the file is a database with some other schema: not a store we can use.
        // Mid-run it can be a passing fault, so only real corruption moves the file then.
        return code is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB || (duringOpen && code == raw.SQLITE_ERROR);
    }
}
