/*
 * Starts a program, on the given X display if there is one, blocks until it ends and returns its
 * exit code and standard output.
 */
using System.Diagnostics;

namespace KnifeWheel.Tooling.Soak;

/// <summary>Runs a system tool (xdotool) to its end.</summary>
internal static class Command
{
    public static (int Code, string Output) Run(string? display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        using Process p = Process.Start(info)!;
        // Both pipes are drained at once: a child stuck on a full error pipe would never close its
        // output.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = errors.Result;
        return (p.ExitCode, stdout);
    }
}
