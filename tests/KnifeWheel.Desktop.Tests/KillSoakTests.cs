using KnifeWheel.Tooling.Soak;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The real game killed at random moments while it plays: saved progress survives every kill.</summary>
public sealed class KillSoakTests : WindowTest
{
    public KillSoakTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void TenKillsLoseNoProvenLevelNoCoinAndNeverDamageTheStore()
    {
        Display.Require();
        var soak = new KillSoak(new KillSoakOptions
        {
            Kills = 10,
            DataFolder = dataDir,
            Executable = WindowProcess.ExecutablePath(),
            Display = Display.Name,
            // The moments drawn are the same every run; the game's own draws and timing are not.
            Seed = 20261224,
        });
        var progress = new StringWriter();

        KillSoakReport report = soak.Run(progress);

        output.WriteLine(progress.ToString());
        Assert.Empty(report.Violations);
        Assert.Equal(10, report.Kills);
        Assert.True(report.Final.IsIntact, report.Final.Integrity);
        // The soak reached the saves it is there to test.
        Assert.True(report.SavesProven > 0, "no level was saved in ten runs");
        Assert.True(report.KillsAtSavingMoments > 0);
    }
}
