namespace KnifeWheel.Engine.Prefs;

/// <summary>Why the preference store could not be opened.</summary>
public enum PreferenceStoreFault
{
    /// <summary>Another program held the file locked for longer than the store waits at open.</summary>
    Locked,

    /// <summary>The file or its folder cannot be used at all (not writable, not a file, cannot be created).</summary>
    Unusable,
}
