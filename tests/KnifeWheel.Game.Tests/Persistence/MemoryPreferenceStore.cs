using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Game.Tests.Persistence;

// Keeps text and integers apart, as the real store does: a key holds one kind at a time.
internal sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new();

    public IReadOnlyDictionary<string, object> Values => values;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public string GetString(string key) => GetString(key, "");
    public void SetString(string key, string value) => values[key] = value;
    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void Flush() { }
}
