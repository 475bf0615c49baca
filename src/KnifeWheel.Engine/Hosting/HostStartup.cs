using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace KnifeWheel.Engine.Hosting;

/// <summary>What the executable checks before it opens anything: the command line, then the data folder and its lock.</summary>
public static class HostStartup
{
    /// <summary>
    /// Reads the options, resolves (creates) the data folder and takes its lock, held until the returned lock is
    /// disposed; on failure writes why to <paramref name="error"/> and gives the exit code.
    /// </summary>
    public static bool TryPrepare(IReadOnlyList<string> args, TextWriter error,
        [NotNullWhen(true)] out HostOptions? options, [NotNullWhen(true)] out string? dataFolder,
        [NotNullWhen(true)] out DataFolderLock? folderLock, out int exitCode)
    {
        dataFolder = null;
        folderLock = null;
        try
        {
            options = HostOptions.Parse(args);
            // A bad server address in the environment is refused as the option would be.
            _ = options.ResolveServicesUrl();
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(HostOptions.Usage);
            options = null;
            exitCode = ExitCodes.BadOptions;
            return false;
        }
        string folder;
        int? holder;
        try
        {
            folder = options.ResolveDataFolder();
            if (!DataFolderLock.TryAcquire(folder, out folderLock, out holder))
            {
                string who = holder is int id ? "process " + id.ToString(CultureInfo.InvariantCulture) : "another process";
                error.WriteLine($"the data folder {folder} is in use by another running game ({who} holds {DataFolderLock.FileName}); "
                    + $"close that one first, or give another folder with --data-dir or {DataFolder.EnvironmentVariable}");
                options = null;
                exitCode = ExitCodes.DataFolderInUse;
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without its folder the game could keep no progress: say so rather than play and lose it.
            error.WriteLine(DataFolderUnusable(e.Message));
            options = null;
            exitCode = ExitCodes.DataFolderUnusable;
            return false;
        }
        dataFolder = folder;
        exitCode = ExitCodes.Success;
        return true;
    }

    /// <summary>The message of a data folder that cannot be used, with the problem in the system's or the store's words.</summary>
    public static string DataFolderUnusable(string problem) =>
        $"the data folder cannot be used ({problem}); give a writable one with --data-dir or {DataFolder.EnvironmentVariable}";
}
