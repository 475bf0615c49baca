/*
 * Runs LocalGameServices against a temporary folder and checks what it stores, what it refuses and
 * what it logs. Tests go through Open, which joins the shared configuration, the test's folder and
 * its RecordingLog. xUnit creates a new instance of the class for each test case, so folder and
 * log start fresh and Dispose removes the folder afterwards. Several tests reopen the services or
 * swap Settings on a live instance, then read back to see what was really kept.
 */
using System.Text;

namespace KnifeWheel.Services.Tests.Rules;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// The order matters: LoadAchievements is expected to answer CHR1 first and CHR2 second, and a
    /// log check below counts on there being two identifiers.
    /// </summary>
    private static readonly ServicesConfiguration Configuration = new("levels", ["CHR1", "CHR2"]);
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Two calls within one test share the folder, so the second instance sees what the first left
    /// there. Null settings mean Online.
    /// </summary>
    private LocalGameServices Open(ServicesSettings? settings = null) =>
        LocalGameServices.Open(folder.Path, Configuration, settings ?? ServicesSettings.Online, log);

    [Fact]
    public void TheFolderKeepsOneLocalPlayerAcrossOpens()
    {
        // The block disposes the first instance before the second opens, so the later checks can
        // only be met from the folder and not from memory.
        using (var first = Open())
        {
            SavedGame game = first.OpenSavedGame("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepUnmerged).Value!;
            // A name that was never saved reads as a success with zero bytes, not as an error.
            Assert.Equal((ServiceStatus.Success, 0), (first.ReadSavedGame(game).Status, first.ReadSavedGame(game).Value!.Length));
            Assert.True(first.CommitSavedGame(game, "1200"u8.ToArray()).Succeeded);
            Assert.Equal(11, first.PostScore(11).Value);
            Assert.True(first.ReportAchievementProgress("CHR2", 100).Succeeded);
        }

        using var second = Open();
        SavedGame reopened = second.OpenSavedGame("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepBase).Value!;
        // One commit took the save from version 0 to version 1.
        Assert.Equal(1, reopened.Version);
        Assert.Equal("1200", Encoding.ASCII.GetString(second.ReadSavedGame(reopened).Value!));
        Assert.Equal(11, second.LoadScore().Value);
        Assert.Equal([false, true], second.LoadAchievements().Value!.Select(a => a.Done));
        // Asking for five rows gives just the one that exists, with ranks counted from 1.
        Assert.Equal([new LeaderboardRow(1, LocalGameServices.LocalPlayerName, 11)], second.LoadTopScores(5).Value);
    }

    [Fact]
    public void ASignedOutPlayerReachesNothing()
    {
        using var services = Open(new ServicesSettings { SignedOut = true });
        Assert.False(services.IsSignedIn);
        // Built by hand, because a refused open supplies no saved game to pass to the read and
        // commit calls.
        var game = new SavedGame("TOTAL_COINS_SAVE_KEY", [], 0, ConflictPolicy.KeepBase);
        ServiceStatus[] statuses =
        [
            services.OpenSavedGame("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepBase).Status,
            services.ReadSavedGame(game).Status,
            services.CommitSavedGame(game, [1]).Status,
            services.PostScore(3).Status,
            services.LoadScore().Status,
            services.ReportAchievementProgress("CHR1", 100).Status,
            services.IncrementAchievement("CHR1", 5).Status,
            services.LoadAchievements().Status,
        ];
        Assert.All(statuses, status => Assert.Equal(ServiceStatus.NotSignedIn, status));

        // New settings apply to the open instance without a reopen. The zeros that follow show
        // that the refused commit, score 3 and achievement calls left nothing behind.
        services.Settings = ServicesSettings.Online;
        Assert.Equal(0, services.OpenSavedGame("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepBase).Value!.Version);
        Assert.Equal(0, services.LoadScore().Value);
        Assert.All(services.LoadAchievements().Value!, a => Assert.Equal(0, a.Progress));
    }

    /// <summary>
    /// These names must match the comparisons and dictionary keys in the theory below. A name that
    /// matched none would set no flag, and the test would pass without having injected a failure.
    /// </summary>
    public static TheoryData<string> Failures => ["open", "read", "commit", "score post", "score load", "achievements load"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachInjectedFailureFailsItsOperationAloneAndStoresNothing(string failing)
    {
        var settings = new ServicesSettings
        {
            FailOpen = failing == "open",
            FailRead = failing == "read",
            FailCommit = failing == "commit",
            FailScorePost = failing == "score post",
            FailScoreLoad = failing == "score load",
            FailAchievementsLoad = failing == "achievements load",
        };
        using var services = Open(settings);
        var opened = services.OpenSavedGame("SOUND_SAVE_KEY", ConflictPolicy.KeepUnmerged);
        SavedGame game = opened.Value ?? new SavedGame("SOUND_SAVE_KEY", [], 0, ConflictPolicy.KeepUnmerged);
        var outcomes = new Dictionary<string, ServiceStatus>
        {
            ["open"] = opened.Status,
            ["read"] = services.ReadSavedGame(game).Status,
            ["commit"] = services.CommitSavedGame(game, "1"u8.ToArray()).Status,
            ["score post"] = services.PostScore(9).Status,
            ["score load"] = services.LoadScore().Status,
            ["achievements load"] = services.LoadAchievements().Status,
        };
        // Just the operation named by the case may answer Failed; the other five must answer
        // Success.
        foreach (var (operation, status) in outcomes)
            Assert.True((operation == failing ? ServiceStatus.Failed : ServiceStatus.Success) == status, $"{operation}: {status}");

        services.Settings = ServicesSettings.Online;
        // A failing commit leaves version 0. In the other cases, even a failed open, the commit
        // goes through and gives version 1.
        long expectedVersion = failing == "commit" ? 0 : 1;
        Assert.Equal(expectedVersion, services.OpenSavedGame("SOUND_SAVE_KEY", ConflictPolicy.KeepBase).Value!.Version);
        // A failing score load hides the score without losing it: the 9 posted before is there
        // once the settings are Online again.
        Assert.Equal(failing == "score post" ? 0 : 9, services.LoadScore().Value);
    }

    [Fact]
    public void RefusedRequestsAreRejectedWithALogLine()
    {
        using var services = Open();
        var game = services.OpenSavedGame("DAY_1_TIME", ConflictPolicy.KeepBase).Value!;
        // Each request breaks one rule, and the numeric ones sit just past a limit where there is
        // one: 100.5 percent, zero steps, one byte or one row above the configured maximum.
        var results = new[]
        {
            services.ReportAchievementProgress("CHR9", 100).Status,
            services.IncrementAchievement("not known", 1).Status,
            services.ReportAchievementProgress("CHR1", 100.5).Status,
            services.ReportAchievementProgress("CHR1", double.NaN).Status,
            services.IncrementAchievement("CHR1", 0).Status,
            services.OpenSavedGame("bad name", ConflictPolicy.KeepBase).Status,
            services.OpenSavedGame("", ConflictPolicy.KeepBase).Status,
            services.CommitSavedGame(game, new byte[Configuration.MaxSavedGameBytes + 1]).Status,
            services.PostScore(-1).Status,
            services.LoadTopScores(0).Status,
            services.LoadTopScores(Configuration.MaxTopRows + 1).Status,
        };
        Assert.All(results, status => Assert.Equal(ServiceStatus.Rejected, status));
        // Exactly one warning per refusal, so the successful open before them must not have logged
        // a warning either. Counting comes before the later calls, which could add lines.
        Assert.Equal(results.Length, log.Lines.Count(line => line.StartsWith("warning: ", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, line => line.Contains("\"CHR9\" is not one of the 2 achievements", StringComparison.Ordinal));
        Assert.All(services.LoadAchievements().Value!, a => Assert.False(a.Done));
        Assert.Equal(0, services.OpenSavedGame("DAY_1_TIME", ConflictPolicy.KeepBase).Value!.Version);
    }

    [Fact]
    public void ConfigurationRefusesIdentifiersItCannotServe()
    {
        // The constructor itself throws for a duplicate identifier, one with a space and an empty
        // leaderboard identifier, so no services object is needed here.
        Assert.Throws<ArgumentException>(() => new ServicesConfiguration("levels", ["CHR1", "CHR1"]));
        Assert.Throws<ArgumentException>(() => new ServicesConfiguration("levels", ["has space"]));
        Assert.Throws<ArgumentException>(() => new ServicesConfiguration("", ["CHR1"]));
    }
}
