/*
 * Runs game devices against a cloud prepared with scores or achievements and checks what sign-in
 * and later service calls change in the preferences, the cloud and the log. A test fills the
 * CloudStore first, then creates a CloudDevice on its folder and settles it before asserting.
 * Tests that act afterwards call In() before they use the Instance singletons, and settle again so
 * that the answers have run.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>Sign-in, the leaderboard as the authority on progress, and achievements as the authority on characters.</summary>
public class SignInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no score or achievement
    /// carries over between cases.
    /// </summary>
    private readonly CloudStore cloud = new();

    public void Dispose() => cloud.Dispose();

    /// <summary>
    /// Clears the flags that a fresh install holds at 1, so a flag found at 1 later was raised
    /// again by the sign-in.
    /// </summary>
    private static void NotAFreshInstall(IPreferenceStore prefs, string level)
    {
        prefs.SetString(PrefKeys.NormalLevel, level);
        foreach (string flag in PrefKeys.FirstTimeFlags) prefs.SetInt(flag, 0);
    }

    /// <summary>
    /// Local level 12 means 11 levels done. A score of 11 leaves the level alone, 12 moves it to 13
    /// and 40 to 41: the level becomes the score plus one once the score reaches the local level.
    /// </summary>
    [Theory]
    [InlineData(11, "12", 0, 0)] // behind: the eleven levels done here are posted again
    [InlineData(40, "41", 1, 1)] // ahead: the level follows the leaderboard and every value is taken from the cloud again
    [InlineData(12, "13", 1, 1)] // level 12 done elsewhere counts as ahead
    public void TheLeaderboardScoreAgainstLocalLevel12(long score, string level, int flags, int indicatorShown)
    {
        cloud.PostScore(score);
        // Every read fails, so no read clears a flag after the answer and the answer's flags show as they are.
        using var device = new CloudDevice(cloud.Folder, settings: ServicesSettings.Online with { FailRead = true }, before: p => NotAFreshInstall(p, "12"));
        device.Settle();

        Assert.Equal(level, device.Stored(PrefKeys.NormalLevel));
        Assert.All(PrefKeys.FirstTimeFlags, flag => Assert.Equal(flags, device.Prefs.GetInt(flag)));
        Assert.Equal(indicatorShown, device.IndicatorShown);
        // Posting 11 over an equal 11 leaves the cloud's score as it was, so the request list
        // below is what tells the cases apart.
        Assert.Equal(score, cloud.Score);
        bool posted = device.Services.Requests.Contains("score 11");
        Assert.Equal(score < 12, posted);
        Assert.Equal(posted, device.World.Log.Contains(LogLevel.Info, "Posted new score to leaderboard easy"));
    }

    [Fact]
    public void TheLoadingIndicatorShowsAfterSignInWhileTheLastDayTimeIsStillToBeTaken()
    {
        using var device = new CloudDevice(cloud.Folder);
        device.Settle();
        Assert.Equal(1, device.IndicatorShown);
        Assert.Equal(0, device.Prefs.GetInt(PrefKeys.IsFirstTimeDayTime9));
        // the last value read in takes the indicator down at once, not at its time limit
        Assert.Equal(1, device.IndicatorHidden);

        device.In();
        // The last day time's flag is now 0, so a second load must not show the indicator again
        // and the count stays at 1.
        SavedGameManager.Instance!.Load();
        device.Settle();
        Assert.Equal(1, device.IndicatorShown);
    }

    /// <summary>
    /// The limit is exclusive: 409599 is the highest level posted.
    /// </summary>
    [Theory]
    [InlineData(409599L, true)]
    [InlineData(409600L, false)]
    [InlineData(1_000_000L, false)]
    public void CompletedLevelsArePostedBelow409600(long level, bool posted)
    {
        using var device = new CloudDevice(cloud.Folder);
        device.Settle();
        Assert.Equal(0, cloud.Score); // the first sign-in posted the 0 levels done here

        device.In();
        UIController.Instance!.PostToLeaderboard(level);
        device.Settle();

        Assert.Equal(posted ? level : 0, cloud.Score);
        Assert.Equal(posted, device.Services.Requests.Contains("score " + level));
        // Expected for a refused level too, so this message does not prove that a score was sent.
        Assert.True(device.World.Log.Contains(LogLevel.Info, "Posting score to leaderboard"));
    }

    [Fact]
    public void SignedOutNothingIsPostedOrLogged()
    {
        using var device = new CloudDevice(cloud.Folder, settings: ServicesSettings.Online with { SignedOut = true });
        device.Settle();

        device.In();
        UIController.Instance!.PostToLeaderboard(5);
        device.Settle();

        // The sign-in attempt is the sole request: neither startup nor the explicit post reached
        // the services.
        Assert.Equal(new[] { "sign-in" }, device.Services.Requests);
        Assert.DoesNotContain(device.World.Log.Entries, e => e.Message.Contains("leaderboard", StringComparison.Ordinal));
        Assert.DoesNotContain(device.World.Log.Entries, e => e.Message == "Success");
    }

    [Fact]
    public void HeldAchievementsUnlockTheirCharactersOnTheFirstSignInOnly()
    {
        string[] held = { CloudStore.Achievements[2], CloudStore.Achievements[5], CloudStore.Achievements[11] };
        foreach (string id in held) cloud.Unlock(id);
        // Outlives both devices, so the second one starts with the preferences the first one left.
        using var data = new DataFolder();

        using (var device = new CloudDevice(cloud.Folder, data.Path))
        {
            device.Settle();
            foreach (string id in CloudStore.Achievements) Assert.Equal(held.Contains(id) ? "1" : "absent", device.Stored(id));
            // The cleared flag carries over to the next start, where the achievements are then not
            // loaded again.
            Assert.Equal(0, device.Prefs.GetInt(PrefKeys.IsFirstTimeUnlockedChars));
        }

        // Unlocked between the two runs, so it would turn up as "1" if the second sign-in still
        // took characters from the cloud.
        cloud.Unlock(CloudStore.Achievements[7]);
        using (var again = new CloudDevice(cloud.Folder, data.Path))
        {
            again.Settle();
            Assert.DoesNotContain("load achievements", again.Services.Requests);
            Assert.Equal("absent", again.Stored(CloudStore.Achievements[7]));
            Assert.Equal("1", again.Stored(CloudStore.Achievements[5]));
        }
    }

    [Fact]
    public void AnAchievementThisGameDoesNotKnowUnlocksNothing()
    {
        cloud.Unlock(CloudStore.Achievements[0]);
        using var device = new CloudDevice(cloud.Folder);
        // The game knows only some of the project's achievements.
        device.Controller.achievementIds = CloudStore.Achievements.Skip(1).ToArray();
        // Settles after the list was shortened, so the held achievement at index 0 is one the
        // controller has no id for.
        device.Settle();

        Assert.Equal("absent", device.Stored(CloudStore.Achievements[0]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnlockingACharacterReportsItsAchievementOnlyWhenSignedIn(bool signedOut)
    {
        string name = CloudStore.Achievements[3];
        using var device = new CloudDevice(cloud.Folder, settings: ServicesSettings.Online with { SignedOut = signedOut });
        device.Settle();

        device.In();
        UIController.Instance!.UnlockAchievement(name);
        device.Settle();

        // Signed out, the call leaves just a log line; signed in, it sends the full 100 percent
        // and the cloud shows the achievement as done.
        Assert.Equal(signedOut, device.World.Log.Contains(LogLevel.Info, "Achievement Not Authenticated EDITOR " + name));
        Assert.Equal(!signedOut, cloud.IsUnlocked(name));
        Assert.Equal(!signedOut, device.Services.Requests.Contains($"achievement {name} 100"));
    }
}
