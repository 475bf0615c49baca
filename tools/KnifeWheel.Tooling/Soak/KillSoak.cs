using System.Diagnostics;
using System.Globalization;

namespace KnifeWheel.Tooling.Soak;

/// <summary>Settings of a kill soak.</summary>
public sealed record KillSoakOptions
{
    /// <summary>How many times the game is started and killed.</summary>
    public required int Kills { get; init; }

    /// <summary>The one data folder every run plays on.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The game's KnifeWheel.dll, run with dotnet.</summary>
    public required string Executable { get; init; }

    /// <summary>The X display the game and xdotool use; null keeps this process's DISPLAY.</summary>
    public string? Display { get; init; }

    /// <summary>Seed of the soak's own draws (when and how to kill); the game seeds itself.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Latest moment, in seconds after the start, of a kill at a random time.</summary>
    public double LongestKillDelay { get; init; } = 10;

    /// <summary>Share of the kills that wait for a moment of saving (a completed level, a saved level, a coin) rather than a random time.</summary>
    public double SavingMomentShare { get; init; } = 0.5;
}

/// <summary>
/// Plays the real game on one data folder, clicking through levels with xdotool, and SIGKILLs it at random
/// moments, again and again. After each kill the store must pass SQLite's integrity check, hold at least the
/// last level the log proved saved ("saved level N") and never fewer coins than before, less the spends logged.
/// Needs an X display and xdotool.
/// </summary>
public sealed class KillSoak
{
    // Lines the game logs at the moments a save is made; a kill right on them is the hard case.
    // The soak proves the local store: its game services live beside it, signed out, and never in the player's own folder.
    private static string ServicesFolder(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, "services");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "services-settings.json"), "{\"signedOut\": true}");
        return folder;
    }

    private static readonly string[] SavingMoments = { ": CompletedLevel", "] saved level ", "] coin collected" };

    // The 540 x 960 window: the lower half holds no button during play; replay sits in the middle of the end screen.
    private const int PlayX = 270, PlayY = 620, ReplayX = 270, ReplayY = 450;

    private readonly KillSoakOptions options;
    private readonly Random random;

    public KillSoak(KillSoakOptions options)
    {
        this.options = options;
        random = new Random(options.Seed);
    }

    /// <summary>Runs every kill, writing a line per kill to <paramref name="progress"/>; the report holds the figures and any violation.</summary>
    public KillSoakReport Run(TextWriter progress)
    {
        Directory.CreateDirectory(options.DataFolder);
        var report = new KillSoakReport(options);
        var log = new LoggedProgress(options.DataFolder);
        StoredProgress before = StoredProgress.Read(options.DataFolder);
        var soak = Stopwatch.StartNew();
        progress.WriteLine($"kill soak: {options.Kills} kills on {options.DataFolder}, seed {options.Seed}, game {options.Executable}");

        for (int kill = 1; kill <= options.Kills; kill++)
        {
            KillPlan plan = Plan();
            string moment;
            double killedAt;
            string[] output;
            int? exitedBy = null;
            using (var game = new SoakGame(options.Executable, options.Display, new[] { "--data-dir", options.DataFolder, "--scene", "Ingame", "--consent", "agreed", "--services-dir", ServicesFolder(options.DataFolder) }))
            {
                using var clicking = new CancellationTokenSource();
                int clickSeed = random.Next();
                Thread clicker = new(() => Click(game, clickSeed, clicking.Token)) { IsBackground = true, Name = "soak clicks" };
                clicker.Start();
                moment = WaitForKill(game, plan, TimeSpan.FromSeconds(options.LongestKillDelay + 5));
                if (game.HasExited) exitedBy = game.ExitCode;
                killedAt = game.Started.Elapsed.TotalSeconds;
                game.Kill();
                clicking.Cancel();
                clicker.Join();
                output = game.Lines;
            }

            var (spent, totalSet) = log.ReadRun();
            report.Count(plan, moment);
            if (!Directory.Exists(options.DataFolder))
            {
                progress.WriteLine($"kill {kill}/{options.Kills} ({moment}): the data folder is gone");
                // Nothing the game does removes its folder; another program did, and what follows would only echo that.
                report.Violation($"kill {kill}: the data folder is gone; something outside the game removed it during the run");
                break;
            }
            // Reading replays the store's write-ahead log: the files as the kill left them are copied first.
            string snapshot = Snapshot();
            StoredProgress after = StoredProgress.Read(options.DataFolder);
            string where = $"kill {kill}";
            var found = new List<string>();
            if (exitedBy is int code) found.Add($"the game ended by itself (exit code {code}) before the kill");
            if (!after.IsIntact) found.Add($"the store fails its integrity check: {after.Integrity}");
            if ((after.Level ?? 0) < log.ProvenLevel) found.Add($"the store holds level {Show(after.Level)} but the log proved level {log.ProvenLevel} saved");
            if (before.Level is long had && (after.Level ?? 0) < had) found.Add($"the saved level went down from {had} to {Show(after.Level)}");
            if (!totalSet && before.Coins is long coins && (after.Coins ?? 0) < coins - spent)
                found.Add($"the coins went down from {coins} to {Show(after.Coins)} with {spent} spent in the log");
            if (found.Count > 0)
            {
                // The folder as the kill left it, and what the game said last, for whoever looks into it.
                string kept = $"{options.DataFolder.TrimEnd(Path.DirectorySeparatorChar)}.kill-{kill.ToString(CultureInfo.InvariantCulture)}";
                if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
                Directory.Move(snapshot, kept);
                foreach (string violation in found) report.Violation($"{where}: {violation} (folder kept in {kept}; the run's last lines: {Tail(output)})");
            }
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{where}/{options.Kills} at {killedAt:0.00} s ({moment}): level {Show(after.Level)} (proven {log.ProvenLevel}), coins {Show(after.Coins)}, integrity {after.Integrity}"));
            before = after;
        }

        if (Directory.Exists(SnapshotFolder)) Directory.Delete(SnapshotFolder, recursive: true);
        report.Finish(log, before, soak.Elapsed);
        progress.WriteLine(report.Summary);
        return report;
    }

    private KillPlan Plan()
    {
        if (random.NextDouble() < options.SavingMomentShare)
        {
            // Right on the line, or a little after it, while the frame that logged it is still running.
            string line = SavingMoments[random.Next(SavingMoments.Length)];
            return new KillPlan(line, random.NextDouble() < 0.5 ? 0 : random.NextDouble() * 0.2);
        }
        return new KillPlan(null, 0.2 + random.NextDouble() * (options.LongestKillDelay - 0.2));
    }

    /// <summary>Waits for the plan's moment and returns how it came; the caller kills at once.</summary>
    private static string WaitForKill(SoakGame game, KillPlan plan, TimeSpan patience)
    {
        if (plan.Line == null)
        {
            var until = TimeSpan.FromSeconds(plan.Seconds);
            while (game.Started.Elapsed < until && !game.HasExited) Thread.Sleep(5);
            return game.HasExited ? "ended by itself" : $"at a random time, {Phase(game)}";
        }
        // A level lost over and over never gets to its save, and a wheel may carry no coin: then the kill comes when patience ends.
        if (!game.WaitForLine(new[] { plan.Line }, 0, patience))
            return game.HasExited ? "ended by itself" : $"waited for \"{plan.Line.Trim(' ', ']', ':')}\" in vain, {Phase(game)}";
        if (plan.Seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(plan.Seconds));
        return plan.Seconds > 0 ? $"{plan.Seconds * 1000:0} ms after \"{plan.Line.Trim(' ', ']', ':')}\"" : $"on \"{plan.Line.Trim(' ', ']', ':')}\"";
    }

    // What the game was doing, from its last lines.
    private static string Phase(SoakGame game)
    {
        string[] lines = game.Lines;
        if (!lines.Any(l => l.Contains("first frame presented", StringComparison.Ordinal))) return "starting";
        string? last = lines.LastOrDefault(l => l.Contains("] level ", StringComparison.Ordinal) && l.Contains(": ", StringComparison.Ordinal));
        return last == null ? "first frame up" : "after \"" + last[(last.IndexOf("] ", StringComparison.Ordinal) + 2)..] + "\"";
    }

    // Throws a knife every 0.7 to 1.1 s while a level is played, and replays a lost level from the end screen.
    private void Click(SoakGame game, int seed, CancellationToken stop)
    {
        string? window = null;
        int handledGameOvers = 0;
        var clickRandom = new Random(seed);
        while (!stop.IsCancellationRequested && !game.HasExited)
        {
            window ??= FindWindow(game.ProcessId);
            if (window == null || game.Count(": Playing") == 0)
            {
                stop.WaitHandle.WaitOne(100);
                continue;
            }
            int gameOvers = game.Count(": GameOver");
            if (gameOvers > handledGameOvers)
            {
                handledGameOvers = gameOvers;
                // The end screen comes 0.75 s later and slides its buttons in.
                if (stop.WaitHandle.WaitOne(2500)) return;
                if (!ClickAt(window, ReplayX, ReplayY)) window = null;
                continue;
            }
            if (stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(0.7 + clickRandom.NextDouble() * 0.4))) return;
            if (!ClickAt(window, PlayX, PlayY)) window = null;
        }
    }

    private string? FindWindow(int processId)
    {
        var (code, stdout) = Command.Run(options.Display, "xdotool", "search", "--pid", processId.ToString(CultureInfo.InvariantCulture), "--name", "^KnifeWheel$");
        string? id = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        return code == 0 && !string.IsNullOrEmpty(id) ? id : null;
    }

    // Pressed and released 50 ms apart: a bare click falls between two frames and is lost.
    private bool ClickAt(string window, int x, int y) =>
        Command.Run(options.Display, "xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.05", "mouseup", "1").Code == 0;

    private string SnapshotFolder => options.DataFolder.TrimEnd(Path.DirectorySeparatorChar) + ".last-kill";

    private string Snapshot()
    {
        string snapshot = SnapshotFolder;
        if (Directory.Exists(snapshot)) Directory.Delete(snapshot, recursive: true);
        Directory.CreateDirectory(snapshot);
        foreach (string file in Directory.GetFiles(options.DataFolder)) File.Copy(file, Path.Combine(snapshot, Path.GetFileName(file)));
        return snapshot;
    }

    private static string Show(long? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "none";

    private static string Tail(string[] lines) => string.Join(" | ", lines.TakeLast(12));
}

/// <summary>When to kill: on a logged line (and how long after it), or at a time after the start.</summary>
public sealed record KillPlan(string? Line, double Seconds);
