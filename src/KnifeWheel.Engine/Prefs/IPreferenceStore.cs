namespace KnifeWheel.Engine.Prefs;

/// <summary>Persistent key-value store of the game's saved values; each key holds text or an integer.</summary>
public interface IPreferenceStore
{
    /// <summary>Reads a text value, or the default when the key is absent or holds an integer.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Reads a text value; an absent key reads as empty text.</summary>
    string GetString(string key);

    /// <summary>Stores a text value; durable once this returns.</summary>
    void SetString(string key, string value);

    /// <summary>Reads an integer value; an absent key (or one holding text) reads as 0.</summary>
    int GetInt(string key);

    /// <summary>Reads an integer value, or the default when the key is absent or holds text.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>Stores an integer value; durable once this returns.</summary>
    void SetInt(string key, int value);

    /// <summary>Whether the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>Pushes everything written so far into the main database file.</summary>
    void Flush();
}
