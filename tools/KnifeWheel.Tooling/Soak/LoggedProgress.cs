using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Tooling.Soak;

/// <summary>
/// What the game's log file says about saved progress, read a run at a time: the levels it proved saved
/// ("saved level N", written once the level is on disk), the coins it spent, and what it played.
/// </summary>
public sealed partial class LoggedProgress
{
    private readonly string file;
    private long offset;

    public LoggedProgress(string dataFolder) => file = Path.Combine(dataFolder, HostSession.LogFileName);

    /// <summary>The highest level any run proved saved; 0 before the first proof.</summary>
    public long ProvenLevel { get; private set; }

    /// <summary>Lines the whole soak read, counted by what they say.</summary>
    public int SavesProven { get; private set; }
    public int LevelsCompleted { get; private set; }
    public int SavesHeld { get; private set; }
    public int CoinsCollected { get; private set; }

    /// <summary>Reads what the last run appended: the coins it spent and whether it set the total outright.</summary>
    public (long Spent, bool TotalSet) ReadRun()
    {
        long spent = 0;
        bool set = false;
        foreach (string line in NewLines())
        {
            if (SavedLevel().Match(line) is { Success: true } saved)
            {
                SavesProven++;
                ProvenLevel = Math.Max(ProvenLevel, long.Parse(saved.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            else if (Spent().Match(line) is { Success: true } spend) spent += long.Parse(spend.Groups[1].Value, CultureInfo.InvariantCulture);
            else if (line.Contains("] coin total set to ", StringComparison.Ordinal)) set = true;
            else if (line.EndsWith(": CompletedLevel", StringComparison.Ordinal)) LevelsCompleted++;
            else if (line.Contains("is held in memory until the disk takes it", StringComparison.Ordinal)) SavesHeld++;
            else if (line.EndsWith("] coin collected", StringComparison.Ordinal)) CoinsCollected++;
        }
        return (spent, set);
    }

    private List<string> NewLines()
    {
        var lines = new List<string>();
        if (!File.Exists(file)) return lines;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = offset;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Only whole lines: a line a kill cut short is read as it stands, since nothing follows it.
        string? line;
        while ((line = reader.ReadLine()) != null) lines.Add(line);
        offset = stream.Length;
        return lines;
    }

    [GeneratedRegex(@"\] saved level (\d+)$")]
    private static partial Regex SavedLevel();

    [GeneratedRegex(@"\] spent (\d+) coins, \d+ left$")]
    private static partial Regex Spent();
}
