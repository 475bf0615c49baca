using System.Diagnostics;
using System.Globalization;

namespace KnifeWheel.Engine.Tests.Prefs;

/// <summary>Runs the probe program (a second process with its own store) and kills it with SIGKILL.</summary>
internal static class ProbeProcess
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private static Process Start(params string[] arguments)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "KnifeWheel.PrefsProbe.dll");
        Assert.True(File.Exists(probe), $"probe missing at {probe}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    private static void Kill(Process child)
    {
        // Process.Kill sends SIGKILL on Linux: no finaliser, no Dispose, no checkpoint on close.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }

    /// <summary>The probe writes the items and says "written"; it is killed as soon as it does.</summary>
    public static void WriteAndKill(string dataFolder, params string[] items)
    {
        using var child = Start([dataFolder, .. items]);
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            var line = child.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(StartTimeout), "probe did not report its writes in time");
            Assert.Equal("written", line.Result);
            Assert.False(child.HasExited);
        }
        finally
        {
            Kill(child);
        }
        Assert.Equal(137, child.ExitCode);
        Assert.Equal("", errors.Result);
    }

    /// <summary>
    /// The probe counts up under the key, saying each number once its write returned; it is killed once it
    /// has said the given count. Returns the last number it said in full before it died.
    /// </summary>
    public static long CountAndKill(string dataFolder, string key, int savedWrites)
    {
        using var child = Start(dataFolder, "--count", key);
        var errors = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput;
        var said = new System.Text.StringBuilder();
        try
        {
            var waited = Stopwatch.StartNew();
            for (int lines = 0; lines < savedWrites; lines++)
            {
                var line = stdout.ReadLineAsync();
                Assert.True(line.Wait(StartTimeout - waited.Elapsed), "probe stopped counting");
                Assert.NotNull(line.Result);
                said.Append(line.Result).Append('\n');
            }
        }
        finally
        {
            Kill(child);
        }
        // What it said while the kill was on its way is still in the pipe; a number cut short is not counted.
        said.Append(stdout.ReadToEnd());
        Assert.Equal(137, child.ExitCode);
        Assert.Equal("", errors.Result);
        string text = said.ToString();
        string[] complete = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(complete[^1], CultureInfo.InvariantCulture);
    }
}
