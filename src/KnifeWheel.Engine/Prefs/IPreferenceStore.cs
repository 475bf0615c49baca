namespace KnifeWheel.Engine.Prefs;

/// <summary>
/// Persistent key-value store of the game's saved values; each key holds text or an integer.
/// A write the disk refuses is held in memory and retried: reads always see the newest value written.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>Reads a text value, or the default when the key is absent or holds an integer.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Reads a text value; an absent key reads as empty text.</summary>
    string GetString(string key);

    /// <summary>Stores a text value; durable once this returns, unless the disk refused it and <see cref="HasPendingWrites"/> is true.</summary>
    void SetString(string key, string value);

    /// <summary>Reads an integer value; an absent key (or one holding text) reads as 0.</summary>
    int GetInt(string key);

    /// <summary>Reads an integer value, or the default when the key is absent or holds text.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>Stores an integer value; durable once this returns, unless the disk refused it and <see cref="HasPendingWrites"/> is true.</summary>
    void SetInt(string key, int value);

    /// <summary>Whether the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>Pushes everything written so far into the main database file.</summary>
    void Flush();

    /// <summary>How the key's value is held: absent, text or integer.</summary>
    PreferenceKind GetKind(string key);

    /// <summary>Reads the key as text whatever its kind: an integer reads as its decimal text; the default when absent.</summary>
    string GetStringOfAnyKind(string key, string defaultValue);

    /// <summary>Whether written values are held in memory because the disk has not taken them yet.</summary>
    bool HasPendingWrites { get; }

    /// <summary>Goes up with every write and whenever the file is replaced: a reader that keeps what it read reads again only once this has moved.</summary>
    long Revision { get; }

    /// <summary>Raised with the new <see cref="HasPendingWrites"/> when values start being held and when they have all been saved.</summary>
    event Action<bool>? PendingWritesChanged;

    /// <summary>Called by the host once a frame with its time in seconds: retries held values when due, never waiting for a lock.</summary>
    void Tick(double now);
}
