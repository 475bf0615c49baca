namespace KnifeWheel.Engine.Hosting;

/// <summary>The process exit codes of the game's executables.</summary>
public static class ExitCodes
{
    /// <summary>The game ran and ended normally.</summary>
    public const int Success = 0;

    /// <summary>The command line could not be read, or asks for something the game cannot do.</summary>
    public const int BadOptions = 2;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>The data folder or the preference store in it is a file or folder of the wrong kind, or cannot be created or written.</summary>
    public const int DataFolderUnusable = 4;

    /// <summary>Authored content was rejected (a level table, the knife characters, the daily rewards), so the game cannot be played.</summary>
    public const int LevelTablesRejected = 5;

    /// <summary>Another running game holds the data folder.</summary>
    public const int DataFolderInUse = 6;
}
