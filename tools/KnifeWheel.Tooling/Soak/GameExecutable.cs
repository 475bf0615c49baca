namespace KnifeWheel.Tooling.Soak;

/// <summary>Finds the built game: the desktop project's KnifeWheel.dll of the same configuration as the caller.</summary>
public static class GameExecutable
{
    /// <summary>src/KnifeWheel.Desktop/bin/CONFIG/net10.0/KnifeWheel.dll under the repository holding this assembly; null outside one.</summary>
    public static string? Find()
    {
        string baseDir = AppContext.BaseDirectory; // .../bin/<Configuration>/net10.0/
        string configuration = new DirectoryInfo(baseDir).Parent!.Name;
        var dir = new DirectoryInfo(baseDir);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) dir = dir.Parent;
        return dir == null ? null : Path.Combine(dir.FullName, "src", "KnifeWheel.Desktop", "bin", configuration, "net10.0", "KnifeWheel.dll");
    }
}
