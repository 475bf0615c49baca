using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.StandIns;

namespace KnifeWheel.Game.Tests.Platform;

public class StandInSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kw-standins-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToConsole = false };

    public StandInSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        log.Dispose();
        // A folder that cannot be removed is left behind, so that cleaning up does not fail a test
        // that passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The expected lines are compared as prefixes. The row with the cut-off JSON therefore stops
    /// at the bracket and leaves the parser's own wording open.
    /// </summary>
    public static TheoryData<string?, string> Files => new()
    {
        // contents (null: no file), the one line logged
        { null, "no stand-ins.json in the data folder: the stand-in advertising, consent and review use their defaults" },
        { "{ \"ads\": ", "stand-ins.json unreadable (" },
        { "{ \"ads\": { \"mode\": \"sometimes\", \"loadLatencySeconds\": 2 } }", "stand-ins.json unreadable (ads.mode \"sometimes\" is not fill, fail-load, fail-show or none)" },
        { "{ \"ads\": { \"loadLatencySeconds\": -1 } }", "stand-ins.json unreadable (loadLatencySeconds -1 is not a number of seconds from 0 to 600)" },
        { "{ \"consent\": { \"failFormLoad\": \"yes\" } }", "stand-ins.json unreadable (failFormLoad is not true or false)" },
        { "{ \"ads\": 3 }", "stand-ins.json unreadable (ads is not an object)" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AMissingOrMalformedFileIsReportedInOneLineAndGivesTheDefaults(string? contents, string line)
    {
        if (contents != null) File.WriteAllText(Path.Combine(folder, StandInSettings.FileName), contents);
        StandInSettings settings = StandInSettings.Load(folder, log);
        // The row with mode "sometimes" also holds a valid latency of 2, yet the result equals the
        // defaults: a rejected file contributes none of its fields.
        Assert.Equal(new StandInSettings(), settings);
        LogEntry entry = Assert.Single(log.Entries);
        Assert.StartsWith(line, entry.Message);
    }

    [Fact]
    public void TheFileSetsWhatItNamesAndTheOptionOverridesTheMode()
    {
        File.WriteAllText(Path.Combine(folder, StandInSettings.FileName),
            "{ \"ads\": { \"mode\": \"fail-show\", \"rewardSeconds\": 2.5 }, \"consent\": { \"failInfoUpdate\": true } }");
        StandInSettings settings = StandInSettings.Load(folder, log);
        Assert.Equal(new StandInSettings { AdsMode = AdsMode.FailShow, AdRewardSeconds = 2.5f, ConsentFailInfoUpdate = true }, settings);
        Assert.Empty(log.Entries);
        // Only the mode differs from the first load, so the reward time and the consent failure
        // still come from the file.
        Assert.Equal(settings with { AdsMode = AdsMode.FailLoad }, StandInSettings.Load(folder, log, "fail-load"));
    }
}
