using SQLitePCL;

namespace KnifeWheel.Engine.Prefs;

/// <summary>One SQLite connection made straight through SQLitePCLRaw: opening, statements run once, closing.</summary>
internal sealed class SqliteDatabase : IDisposable
{
    // How long a statement run once here waits for another program's lock.
    private const int LockWaitMs = 1000;

    private bool closed;

    // SQLitePCLRaw must be given its native library before its first call. The runtime runs a static
    // constructor once per process, whichever thread gets here first, and every call goes through a connection.
    static SqliteDatabase() => Batteries_V2.Init();

    private SqliteDatabase(sqlite3 handle) => Handle = handle;

    /// <summary>The connection, for the prepared statements kept by its owner.</summary>
    public sqlite3 Handle { get; }

    /// <summary>Opens the file, creating it unless read-only; throws <see cref="SqliteErrorException"/> when SQLite refuses.</summary>
    public static SqliteDatabase Open(string path, bool readOnly)
    {
        int flags = readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        int result = raw.sqlite3_open_v2(path, out sqlite3 handle, flags, null);
        if (result == raw.SQLITE_OK) return new SqliteDatabase(handle);
        // A failed open still hands back a connection: it holds the message and must be closed.
        SqliteErrorException error = SqliteErrorException.From(result, handle);
        if (handle is not null) raw.sqlite3_close_v2(handle);
        throw error;
    }

    /// <summary>Prepares a statement to keep and step many times; the caller finalises it before this closes.</summary>
    public sqlite3_stmt Prepare(string sql)
    {
        int result = raw.sqlite3_prepare_v2(Handle, sql, out sqlite3_stmt? statement);
        if (result == raw.SQLITE_OK) return statement ?? throw new ArgumentException($"\"{sql}\" holds no statement", nameof(sql));
        statement?.Dispose();
        throw SqliteErrorException.From(result, Handle);
    }

    /// <summary>Runs a statement once and gives its first column of the first row as text (an integer as its digits); empty text when there is none.</summary>
    public string ExecuteText(string sql) => ReadTexts(sql, maxRows: 1) is [string first] ? first : string.Empty;

    /// <summary>Runs a statement once, waiting a while for another program's lock, and gives the first column of each row as text.</summary>
    public List<string> ReadTexts(string sql, int maxRows = int.MaxValue)
    {
        var rows = new List<string>();
        raw.sqlite3_busy_timeout(Handle, LockWaitMs);
        try
        {
            using sqlite3_stmt statement = Prepare(sql);
            while (rows.Count < maxRows)
            {
                int result = raw.sqlite3_step(statement);
                SqliteErrorException.ThrowIfFailed(result, Handle);
                if (result != raw.SQLITE_ROW) break;
                rows.Add(raw.sqlite3_column_text(statement, 0).utf8_to_string() ?? string.Empty);
            }
            return rows;
        }
        finally
        {
            raw.sqlite3_busy_timeout(Handle, 0);
        }
    }

    /// <summary>Closes the connection; its statements must be finalised first, or SQLite keeps the file open for them.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // Closing a damaged file may fail its final checkpoint; the connection is released regardless.
        raw.sqlite3_close_v2(Handle);
    }
}
