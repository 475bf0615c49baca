namespace KnifeWheel.Engine.Prefs;

/// <summary>How a key's value is held in the preference store.</summary>
public enum PreferenceKind
{
    /// <summary>The key holds nothing.</summary>
    Absent,

    /// <summary>The key holds text.</summary>
    Text,

    /// <summary>The key holds a 32-bit integer.</summary>
    Integer,
}
