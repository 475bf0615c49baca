namespace KnifeWheel.Services.Sqlite;

/// <summary>SQLite refused a call; the message is SQLite's own, as "SQLite Error 11: 'database disk image is malformed'.".</summary>
public sealed class SqliteStorageException(int resultCode, string sqliteMessage)
    : ServicesStorageException($"SQLite Error {resultCode}: '{sqliteMessage}'.")
{
    /// <summary>The primary SQLite result code of the failure (SQLITE_BUSY is 5, SQLITE_CORRUPT 11, ...).</summary>
    public int ResultCode { get; } = resultCode;
}
