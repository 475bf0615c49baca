/*
 * Checks that a log on a full disk drops lines without throwing, warns about it and writes to the
 * same file again once space returns.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Tests.Prefs;

namespace KnifeWheel.Engine.Tests.Logging;

public class LogFileTests
{
    [Fact]
    public void AFullDiskNeverFailsALineAndTheFileTakesLinesAgainOnceThereIsRoom()
    {
        using var disk = new SmallDisk();
        string path = disk.File("knifewheel.log");
        using var log = new Log { WriteToConsole = false };
        log.OpenFile(path);
        log.Info("before the disk filled");
        disk.Fill();

        // The game logs the refused save itself on the same disk: that line must not throw at the caller.
        log.Error(new string('x', 8192));
        log.Info("still full");
        // Two lines were refused by now, yet a single warning is expected, not one for each.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"log file {path} cannot be written ("));

        disk.Free();
        log.Info("after the disk was freed");

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith($"log file {path} takes lines again"));
        // Read while the log is still open, so lines must reach the file without waiting for
        // Dispose.
        string written = File.ReadAllText(path);
        Assert.Contains("before the disk filled", written);
        Assert.Contains("after the disk was freed", written);
        // The refused line is lost to the file, not written late.
        Assert.DoesNotContain("still full", written);
    }
}
