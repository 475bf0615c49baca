/*
 * Runs this process and a probe process against one SQLite file, both committing to the same saved
 * game of the same player. The probe says "ready", waits for "go", then prints one result line per
 * commit, while the test makes its own commits and keeps their results. The two lists together
 * must account for each stored version with no gap or repeat. At the end the file must still pass
 * SQLite's own integrity check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KnifeWheel.Services.Sqlite;

namespace KnifeWheel.Services.Tests.Storage;

/// <summary>Two processes committing to the same saved game in one SQLite file at the same time.</summary>
public sealed class SharedFileTests : IDisposable
{
    private const int CommitsEach = 150;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(ConflictPolicy.KeepUnmerged)]
    [InlineData(ConflictPolicy.KeepBase)]
    public async Task NeitherProcessLosesACommitThePolicyKeeps(ConflictPolicy policy)
    {
        string path = folder.File("services.db");
        using var storage = new SqliteServicesStorage(path);
        // The player is created before the probe starts, and the probe gets the same name, so both
        // sides work on one player's game.
        var player = new PlayerServices(storage, new ServicesConfiguration("levels", []), new RecordingLog(), storage.GetOrCreatePlayer("ann"));

        using var probe = StartProbe(path, "ann", "TOTAL_COINS_SAVE_KEY", CommitsEach, policy);
        // Waiting for "ready" keeps the probe's start-up time out of the race; otherwise this side
        // could finish its commits before the probe begins.
        Assert.Equal("ready", probe.StandardOutput.ReadLine());
        // Reads the output while the commits run. If nobody emptied the pipe, the probe could
        // block on a full buffer and never exit.
        var probeOutput = Task.Run(() =>
        {
            var lines = new List<string>();
            while (probe.StandardOutput.ReadLine() is string line) lines.Add(line);
            return lines;
        });
        probe.StandardInput.WriteLine("go");
        probe.StandardInput.Flush();

        var ours = new List<CommitResult>();
        for (int i = 0; i < CommitsEach; i++)
        {
            // Opening anew each round takes the current version as the base. The probe may still
            // commit between this open and the commit, and then the policy decides.
            SavedGame opened = player.Open("TOTAL_COINS_SAVE_KEY", policy);
            ours.Add(player.Commit("TOTAL_COINS_SAVE_KEY", Encoding.ASCII.GetBytes($"test {i}"), opened.Version, policy));
        }
        // A hung probe fails the test after 60 seconds instead of blocking the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await probe.WaitForExitAsync(timeout.Token);
        Assert.Equal("", await probe.StandardError.ReadToEndAsync(timeout.Token));
        Assert.Equal(0, probe.ExitCode);
        var theirs = (await probeOutput).Select(ParseResult).ToList();
        Assert.Equal(CommitsEach, theirs.Count);

        // Every stored commit got a version of its own, and together they are every version there is.
        long[] stored = ours.Concat(theirs).Where(r => r.Stored).Select(r => r.Version).Order().ToArray();
        // With 300 stored commits the sorted versions must be exactly 1 to 300. A lost update
        // would show as the same version twice.
        Assert.Equal(Enumerable.Range(1, stored.Length).Select(v => (long)v), stored);
        // Only KeepUnmerged stores them all, 2 × 150 = 300. Under KeepBase the number depends on
        // how often the two processes collide.
        if (policy == ConflictPolicy.KeepUnmerged) Assert.Equal(2 * CommitsEach, stored.Length);
        SavedGame last = player.Open("TOTAL_COINS_SAVE_KEY", policy);
        Assert.Equal(stored.Length, last.Version);
        string lastText = Encoding.ASCII.GetString(last.Data);
        bool lastIsOurs = ours.Any(r => r.Stored && r.Version == last.Version);
        // The text must come from the side that was told it stored the last version, so a reported
        // success matches the bytes really kept.
        Assert.StartsWith(lastIsOurs ? "test " : "probe ", lastText, StringComparison.Ordinal);

        // Without pooling the connection lets go of the file when disposed, so the temp folder can
        // be deleted afterwards.
        using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        check.Open();
        using var command = check.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", command.ExecuteScalar());
    }

    /// <summary>
    /// A line is the version and the stored flag with one space between, such as "7 True".
    /// </summary>
    private static CommitResult ParseResult(string line)
    {
        string[] parts = line.Split(' ');
        return new CommitResult(long.Parse(parts[0], CultureInfo.InvariantCulture), bool.Parse(parts[1]));
    }

    private static Process StartProbe(string path, string player, string game, int count, ConflictPolicy policy)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "KnifeWheel.Services.Probe.dll");
        Assert.True(File.Exists(probe), $"probe missing at {probe}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The order is the probe's positional command line, after the dll that the dotnet host
        // runs. ArgumentList does the quoting, so a path with spaces stays one argument.
        foreach (string argument in new[] { probe, path, player, game, count.ToString(CultureInfo.InvariantCulture), ConflictPolicyNames.ToName(policy) })
            start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
