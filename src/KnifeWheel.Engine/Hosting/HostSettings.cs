using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Hosting;

/// <summary>Settings shared by the headless and the desktop host.</summary>
public sealed class HostSettings
{
    /// <summary>Scene loaded when the host starts; null loads nothing.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Seed of the shared random source; null leaves it to the host (the desktop seeds from the clock).</summary>
    public int? Seed { get; set; }

    /// <summary>Folder of saved data and the log; null keeps nothing on disk unless a store or a log file is given.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Preference store to use; without one, the host opens (and owns) the store of <see cref="DataFolder"/>.</summary>
    public IPreferenceStore? Prefs { get; set; }

    /// <summary>Whether the host disposes the given preference store when it shuts down.</summary>
    public bool OwnsPrefs { get; set; }

    /// <summary>Whether log lines go to the console.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Log file path; null writes the log of <see cref="DataFolder"/>, or no file without one.</summary>
    public string? LogFile { get; set; }

    /// <summary>Frames to run before the host stops by itself; null runs until asked to quit.</summary>
    public int? MaxFrames { get; set; }
}
