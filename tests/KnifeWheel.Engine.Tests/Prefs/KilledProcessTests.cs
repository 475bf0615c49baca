using System.Diagnostics;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Tests.Prefs;

public sealed class KilledProcessTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs the probe, which writes the items and says "written"; kills it with SIGKILL as soon as it does.</summary>
    private static void WriteInChildAndKill(string dataFolder, params string[] items)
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
        start.ArgumentList.Add(dataFolder);
        foreach (string item in items) start.ArgumentList.Add(item);

        using var child = Process.Start(start)!;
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
            // Process.Kill sends SIGKILL on Linux: no finaliser, no Dispose, no checkpoint on close.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        Assert.Equal(137, child.ExitCode);
        Assert.Equal("", errors.Result);
    }

    [Fact]
    public void WritesThatReturnedSurviveSigkill()
    {
        using var folder = new TempFolder();
        WriteInChildAndKill(folder.Path,
            "s:TOTAL_COINS_SAVE_KEY=740", "s:DAY_1_TIME=2024:5:7:9:3:0", "i:IsFirstTimeC=0", "i:FirstLaunch=1",
            "s:TOTAL_COINS_SAVE_KEY=741");
        // The killed process left its commits in the log only; the next start must find them there.
        Assert.True(new FileInfo(folder.File("prefs.db-wal")).Length > 0);

        // A second killed session on top of the first: overwrites and new keys both land.
        WriteInChildAndKill(folder.Path, "s:NORMAL_LEVEL_SAVE_KEY=9", "i:IsFirstTimeC=1", "s:SOUND_SAVE_KEY=1");

        using var log = new Log { WriteToConsole = false };
        using var store = new SqlitePreferenceStore(folder.Path, log);
        Assert.False(store.IsInMemory);
        Assert.Equal("741", store.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal("2024:5:7:9:3:0", store.GetString("DAY_1_TIME"));
        Assert.Equal(1, store.GetInt("IsFirstTimeC", -1));
        Assert.Equal(1, store.GetInt("FirstLaunch"));
        Assert.Equal("9", store.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
        Assert.Equal("1", store.GetString("SOUND_SAVE_KEY", "0"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}
