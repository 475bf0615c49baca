/*
 * Gives a test an SQLite preference store in a folder of its own, so tests cannot see each other's
 * keys.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>A real preference database in a fresh temporary folder, removed on dispose.</summary>
internal sealed class TempPreferenceStore : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kw-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly SqlitePreferenceStore store;

    public TempPreferenceStore() => store = new SqlitePreferenceStore(folder, new Log { WriteToConsole = false });

    public IPreferenceStore Store => store;

    public void Dispose()
    {
        // The store goes first, because an open database file can block the deletion.
        store.Dispose();
        try
        {
            // An IOException here is swallowed: a leftover temporary folder should not fail a
            // test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
