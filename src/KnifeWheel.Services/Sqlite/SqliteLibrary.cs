using SQLitePCL;

namespace KnifeWheel.Services.Sqlite;

/// <summary>The native SQLite library, set up once per process before the first call into it.</summary>
internal static class SqliteLibrary
{
    // The runtime runs a static constructor once, with other threads waiting for it.
    static SqliteLibrary() => Batteries_V2.Init();

    /// <summary>Sets the library up on the first call; does nothing after.</summary>
    public static void EnsureInitialized()
    {
    }
}
