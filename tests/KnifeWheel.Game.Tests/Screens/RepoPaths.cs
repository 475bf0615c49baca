namespace KnifeWheel.Game.Tests.Screens;

internal static class RepoPaths
{
    /// <summary>The repository root, found by walking up from the test binaries to the solution file.</summary>
    public static string Root { get; } = FindRoot();

    public const string FontPath = "content/fonts/KnifeWheelFont.ttf";

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("KnifeWheel.slnx not found above " + AppContext.BaseDirectory);
    }
}
