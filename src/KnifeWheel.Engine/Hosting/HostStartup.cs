using System.Diagnostics.CodeAnalysis;

namespace KnifeWheel.Engine.Hosting;

/// <summary>What the executable checks before it opens anything: the command line, then the data folder.</summary>
public static class HostStartup
{
    /// <summary>Reads the options and resolves (creates) the data folder; on failure writes why to <paramref name="error"/> and gives the exit code.</summary>
    public static bool TryPrepare(IReadOnlyList<string> args, TextWriter error,
        [NotNullWhen(true)] out HostOptions? options, [NotNullWhen(true)] out string? dataFolder, out int exitCode)
    {
        dataFolder = null;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(HostOptions.Usage);
            options = null;
            exitCode = ExitCodes.BadOptions;
            return false;
        }
        try
        {
            dataFolder = options.ResolveDataFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without its folder the game could keep no progress: say so rather than play and lose it.
            error.WriteLine($"the data folder cannot be used ({e.Message}); give a writable one with --data-dir or {DataFolder.EnvironmentVariable}");
            options = null;
            exitCode = ExitCodes.DataFolderUnusable;
            return false;
        }
        exitCode = ExitCodes.Success;
        return true;
    }
}
