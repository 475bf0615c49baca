using System.Diagnostics;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// The system's web browser on Linux: xdg-open started with the checked address as its only argument,
/// never through a shell, so nothing in an address is ever read as a command.
/// </summary>
public sealed class XdgOpenBrowser : IBrowser
{
    public const string DefaultCommand = "xdg-open";

    private readonly LoggingBrowser checkedLinks;
    private readonly string command;

    /// <param name="command">The opener to run; a name is looked up on PATH.</param>
    public XdgOpenBrowser(Log log, string command = DefaultCommand)
    {
        this.command = command;
        checkedLinks = new LoggingBrowser(log, Start);
    }

    /// <summary>Opens an absolute http(s) address; anything else is refused and logged.</summary>
    public void OpenUrl(string url) => checkedLinks.OpenUrl(url);

    /// <summary>How the opener is started for an address: the command, the address as one argument, no shell.</summary>
    public ProcessStartInfo StartInfo(Uri uri)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    // Not waited for: the browser outlives the press, and the runtime reaps the opener when it exits.
    private void Start(Uri uri)
    {
        if (!Exists(command)) throw new FileNotFoundException($"{command} is not installed");
        Process.Start(StartInfo(uri))?.Dispose();
    }

    private static bool Exists(string command)
    {
        if (command.Contains('/')) return File.Exists(command);
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, command))) return true;
        }
        return false;
    }
}
