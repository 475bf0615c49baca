/*
 * Gathers the results of a kill soak while it runs and turns them into one text at the end. The
 * soak calls Count after each kill and Violation for each check that failed; Finish then copies
 * the log's totals and the store's last state and builds Summary. Until Finish has run, Summary is
 * empty and only the kill counts and violations are current.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace KnifeWheel.Tooling.Soak;

/// <summary>The figures of a kill soak and every violation it found.</summary>
public sealed partial class KillSoakReport
{
    private readonly KillSoakOptions options;
    private readonly List<string> violations = new();
    /// <summary>
    /// Kills per kind of moment; the ordinal key order also settles ties in the summary, since the
    /// sort by count is stable.
    /// </summary>
    private readonly SortedDictionary<string, int> moments = new(StringComparer.Ordinal);

    public KillSoakReport(KillSoakOptions options) => this.options = options;

    public IReadOnlyList<string> Violations => violations;

    public int Kills { get; private set; }
    public int KillsAtSavingMoments { get; private set; }
    public int SavesProven { get; private set; }
    public int LevelsCompleted { get; private set; }
    public int SavesHeld { get; private set; }
    public int CoinsCollected { get; private set; }
    public long ProvenLevel { get; private set; }
    public StoredProgress Final { get; private set; } = new("ok", null, null);
    public TimeSpan Took { get; private set; }

    public string Summary { get; private set; } = "";

    internal void Violation(string text) => violations.Add(text);

    internal void Count(KillPlan plan, string moment)
    {
        Kills++;
        if (plan.Line != null) KillsAtSavingMoments++;
        // Counted by kind: "after "level 3: Playing"" as "after "Playing"", "35 ms after" as "up to 200 ms after".
        string kind = LevelNumber().Replace(moment, "");
        // The pattern is anchored, so only a moment that opens with a delay changes; the plan
        // draws those delays below 0.2 s, hence the 200.
        kind = DelayAfter().Replace(kind, "up to 200 ms after");
        moments[kind] = moments.GetValueOrDefault(kind) + 1;
    }

    /// <summary>
    /// Comes after the last run is read and its violations are added: the text is built once, so
    /// later additions would not reach Summary.
    /// </summary>
    internal void Finish(LoggedProgress log, StoredProgress final, TimeSpan took)
    {
        SavesProven = log.SavesProven;
        LevelsCompleted = log.LevelsCompleted;
        SavesHeld = log.SavesHeld;
        CoinsCollected = log.CoinsCollected;
        ProvenLevel = log.ProvenLevel;
        Final = final;
        Took = took;
        var text = new StringBuilder();
        // With no kills the time is divided by 1, so 90 s shows as 90.0 s a kill, not infinity.
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"kill soak (seed {options.Seed}): {Kills} kills in {took.TotalMinutes:0.0} min ({took.TotalSeconds / Math.Max(1, Kills):0.0} s a kill), {KillsAtSavingMoments} at a moment of saving"));
        foreach (var (moment, count) in moments.OrderByDescending(m => m.Value)) text.AppendLine($"  {count,4} {moment}");
        text.AppendLine($"levels completed {LevelsCompleted}, saves proven in the log {SavesProven} (held first {SavesHeld}), coins collected {CoinsCollected}");
        text.AppendLine($"store at the end: level {final.Level?.ToString(CultureInfo.InvariantCulture) ?? "none"} (highest proven {ProvenLevel}), "
            + $"coins {final.Coins?.ToString(CultureInfo.InvariantCulture) ?? "none"}, integrity {final.Integrity}");
        text.Append(violations.Count == 0 ? "no violations" : $"{violations.Count} violations:\n  " + string.Join("\n  ", violations));
        Summary = text.ToString();
    }

    [GeneratedRegex(@"level \d+: ")]
    private static partial Regex LevelNumber();

    [GeneratedRegex(@"^\d+ ms after")]
    private static partial Regex DelayAfter();
}
