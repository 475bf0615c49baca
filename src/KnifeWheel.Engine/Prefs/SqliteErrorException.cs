using SQLitePCL;

namespace KnifeWheel.Engine.Prefs;

/// <summary>A SQLite call failed; the message reads like "SQLite Error 5: 'database is locked'.", as logs and reports have always shown it.</summary>
internal sealed class SqliteErrorException : Exception
{
    private SqliteErrorException(int resultCode, int extendedResultCode, string sqliteMessage)
        : base($"SQLite Error {resultCode}: '{sqliteMessage}'.")
    {
        ResultCode = resultCode & 0xFF;
        ExtendedResultCode = extendedResultCode;
    }

    /// <summary>SQLite's primary result code, such as 5 for SQLITE_BUSY.</summary>
    public int ResultCode { get; }

    /// <summary>SQLite's extended result code, such as 1544 for SQLITE_READONLY_DIRECTORY; the primary one when SQLite gave no more.</summary>
    public int ExtendedResultCode { get; }

    /// <summary>Throws when the result code is not a success (OK, a row, or done).</summary>
    public static void ThrowIfFailed(int resultCode, sqlite3? connection)
    {
        if (resultCode is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        throw From(resultCode, connection);
    }

    /// <summary>The exception for a failed call, in the connection's words when it has them.</summary>
    public static SqliteErrorException From(int resultCode, sqlite3? connection)
    {
        // The connection's message is about its last failure; when that is not this one, only the code's own text is sure.
        if (connection is null || connection.IsInvalid || raw.sqlite3_errcode(connection) != resultCode)
            return new SqliteErrorException(resultCode, resultCode, raw.sqlite3_errstr(resultCode).utf8_to_string());
        return new SqliteErrorException(resultCode, raw.sqlite3_extended_errcode(connection), raw.sqlite3_errmsg(connection).utf8_to_string());
    }
}
