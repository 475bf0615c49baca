using System.Diagnostics;
using System.Text;
using KnifeWheel.Services.Storage;
using SQLitePCL;

namespace KnifeWheel.Services.Sqlite;

/// <summary>
/// One connection to an SQLite file, straight over the native library. A statement that finds the
/// file locked by another writer is tried again until the lock wait is spent, beside SQLite's own
/// busy timeout: that one waits only once it is set, so not for the switch to WAL before it, and
/// never for a transaction whose snapshot another writer made stale.
/// </summary>
internal sealed class SqliteStorageConnection : IStorageConnection
{
    // Between two tries of a statement that found the file locked.
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(150);

    private readonly sqlite3 handle;
    private readonly TimeSpan lockWait;

    private SqliteStorageConnection(sqlite3 handle, TimeSpan lockWait)
    {
        this.handle = handle;
        this.lockWait = lockWait;
    }

    /// <summary>Opens the file, creating it if missing; a statement waits up to <paramref name="lockWait"/> for another writer.</summary>
    public static SqliteStorageConnection Open(string path, TimeSpan lockWait)
    {
        SqliteLibrary.EnsureInitialized();
        int result = raw.sqlite3_open_v2(path, out sqlite3 handle, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (result != raw.SQLITE_OK)
        {
            // SQLite hands back a handle even when the open fails; it carries the message and must be closed.
            SqliteStorageException failure = Failure(result, handle);
            handle.Dispose();
            throw failure;
        }
        return new SqliteStorageConnection(handle, lockWait);
    }

    /// <summary>Whether a transaction is open on this connection.</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(handle) == 0;

    public void Execute(string sql, params (string Name, object Value)[] parameters) => Run(sql, parameters);

    public long? ScalarInt64(string sql, params (string Name, object Value)[] parameters) => Run(sql, parameters);

    public IStorageRows Query(string sql, params (string Name, object Value)[] parameters)
    {
        long started = Stopwatch.GetTimestamp();
        byte[] text = Encoding.UTF8.GetBytes(sql);
        int position = 0;
        sqlite3_stmt statement = Prepare(text, ref position, started);
        try
        {
            if (statement.IsInvalid || !IsBlank(text.AsSpan(position)))
                throw new ArgumentException("a query is one statement", nameof(sql));
            Bind(statement, parameters);
            return new SqliteStorageRows(this, statement, started);
        }
        catch
        {
            statement.Dispose();
            throw;
        }
    }

    public IStorageTransaction BeginTransaction()
    {
        // IMMEDIATE takes the write lock at once, so two migrations queue up instead of one failing at its first write.
        Execute("BEGIN IMMEDIATE");
        return new SqliteStorageTransaction(this);
    }

    /// <summary>Closes the connection; with every statement finished, the file is released at once.</summary>
    public void Dispose() => handle.Dispose();

    /// <summary>The first step of a statement, tried again while the file is locked and the wait since <paramref name="started"/> lasts.</summary>
    internal int FirstStep(sqlite3_stmt statement, long started)
    {
        while (true)
        {
            int result = raw.sqlite3_step(statement);
            if (!IsLock(result) || Stopwatch.GetElapsedTime(started) >= lockWait) return result;
            raw.sqlite3_reset(statement);
            Thread.Sleep(RetryPause);
        }
    }

    /// <summary>The failure SQLite reports for a result code, with its message for this connection.</summary>
    internal SqliteStorageException Failure(int result) => Failure(result, handle);

    // Runs every statement of the SQL to its end; answers the first column of the first row any of them gave.
    private long? Run(string sql, (string Name, object Value)[] parameters)
    {
        long started = Stopwatch.GetTimestamp();
        byte[] text = Encoding.UTF8.GetBytes(sql);
        long? first = null;
        bool seenRow = false;
        int position = 0;
        while (position < text.Length)
        {
            using sqlite3_stmt statement = Prepare(text, ref position, started);
            // Whitespace or a comment after the last semicolon prepares to no statement.
            if (statement.IsInvalid) continue;
            Bind(statement, parameters);
            // A statement with RETURNING writes as it steps: it is stepped to its end, not left after the first row.
            for (int result = FirstStep(statement, started); result != raw.SQLITE_DONE; result = raw.sqlite3_step(statement))
            {
                if (result != raw.SQLITE_ROW) throw Failure(result);
                if (seenRow || raw.sqlite3_column_count(statement) == 0) continue;
                seenRow = true;
                first = raw.sqlite3_column_type(statement, 0) == raw.SQLITE_NULL ? null : raw.sqlite3_column_int64(statement, 0);
            }
        }
        return first;
    }

    // Prepares the statement at the position and moves the position past it. Reading the schema can find the file locked too.
    private sqlite3_stmt Prepare(byte[] text, ref int position, long started)
    {
        while (true)
        {
            int result = raw.sqlite3_prepare_v2(handle, text.AsSpan(position), out sqlite3_stmt statement, out ReadOnlySpan<byte> tail);
            if (result == raw.SQLITE_OK)
            {
                position = text.Length - tail.Length;
                return statement;
            }
            statement.Dispose();
            if (!IsLock(result) || Stopwatch.GetElapsedTime(started) >= lockWait) throw Failure(result);
            Thread.Sleep(RetryPause);
        }
    }

    // Binds each named parameter the statement uses; one it uses and was not given is a mistake in the SQL.
    private void Bind(sqlite3_stmt statement, (string Name, object Value)[] parameters)
    {
        int bound = 0;
        foreach (var (name, value) in parameters)
        {
            int index = raw.sqlite3_bind_parameter_index(statement, name);
            if (index == 0) continue;
            int result = value switch
            {
                long number => raw.sqlite3_bind_int64(statement, index, number),
                int number => raw.sqlite3_bind_int64(statement, index, number),
                double number => raw.sqlite3_bind_double(statement, index, number),
                string text => raw.sqlite3_bind_text(statement, index, text),
                byte[] bytes => raw.sqlite3_bind_blob(statement, index, bytes),
                null => raw.sqlite3_bind_null(statement, index),
                _ => throw new ArgumentException($"parameter {name} is a {value.GetType().Name}, which the storage does not bind", nameof(parameters)),
            };
            if (result != raw.SQLITE_OK) throw Failure(result);
            bound++;
        }
        if (bound < raw.sqlite3_bind_parameter_count(statement))
            throw new ArgumentException("the SQL uses a parameter it was not given", nameof(parameters));
    }

    private static bool IsLock(int result) => result is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static bool IsBlank(ReadOnlySpan<byte> text) => text.Trim(" \t\r\n;"u8).IsEmpty;

    private static SqliteStorageException Failure(int result, sqlite3 handle) =>
        new(result, handle.IsInvalid ? raw.sqlite3_errstr(result).utf8_to_string() : raw.sqlite3_errmsg(handle).utf8_to_string());
}
