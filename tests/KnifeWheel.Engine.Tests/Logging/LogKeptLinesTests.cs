/*
 * Checks that a Log over its MaxKeptEntries limit keeps the newest lines, listed oldest first.
 */
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Engine.Tests.Logging;

public class LogKeptLinesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullLogDropsItsOldestLinesAndKeepsTheRestInOrder(bool reserved)
    {
        using var log = new Log { WriteToConsole = false, MaxKeptEntries = 3 };
        // Reserving the room beforehand must not change which lines are kept.
        if (reserved) log.ReserveKeptEntries();
        for (int i = 1; i <= 5; i++) log.Info("line " + i);

        Assert.Equal(["line 3", "line 4", "line 5"], log.Entries.Select(e => e.Message));
        Assert.False(log.Contains(LogLevel.Info, "line 2"));
    }

    [Fact]
    public void ALogMadeSmallerKeepsOnlyItsNewestLines()
    {
        using var log = new Log { WriteToConsole = false };
        for (int i = 1; i <= 6; i++) log.Info("line " + i);
        log.MaxKeptEntries = 2;
        // Six lines are held against a limit of 2, so several have to go, not just one.
        log.Info("line 7");

        Assert.Equal(["line 6", "line 7"], log.Entries.Select(e => e.Message));
    }
}
