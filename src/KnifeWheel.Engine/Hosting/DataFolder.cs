namespace KnifeWheel.Engine.Hosting;

/// <summary>Finds the user's data folder: an explicit path, then KNIFEWHEEL_DATA_DIR, then XDG data home.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the data folder (used by tests).</summary>
    public const string EnvironmentVariable = "KNIFEWHEEL_DATA_DIR";

    /// <summary>Resolves the folder to use and creates it.</summary>
    public static string Resolve(string? explicitPath = null)
    {
        string path = explicitPath ?? Environment.GetEnvironmentVariable(EnvironmentVariable) ?? DefaultPath();
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>~/.local/share/KnifeWheel, or $XDG_DATA_HOME/KnifeWheel when that is set.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "KnifeWheel");
    }
}
