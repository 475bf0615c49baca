namespace KnifeWheel.Engine.Hosting;

/// <summary>The process exit codes of the game's executables.</summary>
public static class ExitCodes
{
    /// <summary>The game ran and ended normally.</summary>
    public const int Success = 0;

    /// <summary>The command line could not be read.</summary>
    public const int BadOptions = 2;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>The data folder is a file, or cannot be created or written.</summary>
    public const int DataFolderUnusable = 4;
}
