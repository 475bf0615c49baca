using System.Globalization;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Tests.Prefs;

public sealed class KilledProcessTests
{
    [Fact]
    public void WritesThatReturnedSurviveSigkill()
    {
        using var folder = new TempFolder();
        ProbeProcess.WriteAndKill(folder.Path,
            "s:TOTAL_COINS_SAVE_KEY=740", "s:DAY_1_TIME=2024:5:7:9:3:0", "i:IsFirstTimeC=0", "i:FirstLaunch=1",
            "s:TOTAL_COINS_SAVE_KEY=741");
        // The killed process left its commits in the log only; the next start must find them there.
        Assert.True(new FileInfo(folder.File("prefs.db-wal")).Length > 0);

        // A second killed session on top of the first: overwrites and new keys both land.
        ProbeProcess.WriteAndKill(folder.Path, "s:NORMAL_LEVEL_SAVE_KEY=9", "i:IsFirstTimeC=1", "s:SOUND_SAVE_KEY=1");

        using var log = new Log { WriteToConsole = false };
        using var store = new SqlitePreferenceStore(folder.Path, log);
        Assert.Equal("741", store.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal("2024:5:7:9:3:0", store.GetString("DAY_1_TIME"));
        Assert.Equal(1, store.GetInt("IsFirstTimeC", -1));
        Assert.Equal(1, store.GetInt("FirstLaunch"));
        Assert.Equal("9", store.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
        Assert.Equal("1", store.GetString("SOUND_SAVE_KEY", "0"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void KilledInTheMiddleOfWritingEveryReturnedWriteIsThereAndTheFileIsWhole()
    {
        using var folder = new TempFolder();
        var random = new Random(7);
        using var log = new Log { WriteToConsole = false };
        for (int kill = 0; kill < 12; kill++)
        {
            long lastSaid = ProbeProcess.CountAndKill(folder.Path, "TOTAL_COINS_SAVE_KEY", random.Next(1, 400));

            using var store = new SqlitePreferenceStore(folder.Path, log);
            long stored = long.Parse(store.GetString("TOTAL_COINS_SAVE_KEY"), CultureInfo.InvariantCulture);
            // The write after the last one said may have returned just before the kill, but none is lost.
            Assert.InRange(stored, lastSaid, lastSaid + 1);
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.corrupt-*"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}
