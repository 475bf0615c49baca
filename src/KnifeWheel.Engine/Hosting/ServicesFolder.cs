namespace KnifeWheel.Engine.Hosting;

/// <summary>
/// Finds the game-services folder, which lives apart from the data folder: deleting the data folder is a
/// reinstall that keeps the player's cloud, and a second data folder over the same services folder is a
/// second device of the same player. An explicit path, then KNIFEWHEEL_SERVICES_DIR, then XDG data home.
/// </summary>
public static class ServicesFolder
{
    /// <summary>Environment variable that chooses the services folder.</summary>
    public const string EnvironmentVariable = "KNIFEWHEEL_SERVICES_DIR";

    /// <summary>The folder to use, as a full path; not created here (the services open it off the main thread).</summary>
    public static string Resolve(string? explicitPath = null) =>
        Path.GetFullPath(explicitPath ?? NonEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)) ?? DefaultPath());

    /// <summary>~/.local/share/KnifeWheel/services, or $XDG_DATA_HOME/KnifeWheel/services when that is set.</summary>
    public static string DefaultPath() => Path.Combine(DataFolder.DefaultPath(), "services");

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
