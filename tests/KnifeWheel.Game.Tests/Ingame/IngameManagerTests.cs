/*
 * Checks how the in-game controller chooses and builds a level, moves between its states, saves
 * and posts results, asks for reviews, drives the music and answers the back key. The tests build
 * an IngameFixture, set the stored level or the Configure hook before Start, because the level is
 * chosen while the scene loads, and then call the controller or step frames. Results are read from
 * the controller, the preferences, the recorded events and the log, where exact messages count
 * score posts and review requests. Several tests replay a seed in a second SharedRandom, so they
 * depend on the order in which the game draws its numbers.
 */
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Persistence;

namespace KnifeWheel.Game.Tests.Ingame;

/// <summary>
/// These tests stop before the 30-frame fade-in would start play, so the knives are all still
/// queued and KnifeQueue.Count can be compared with KnifeNumber.
/// </summary>
public class IngameManagerLevelTests
{
    /// <summary>Active pieces of a kind sitting on a wheel.</summary>
    internal static int Pieces<T>(Component wheel) where T : Component =>
        wheel.Transform.Children.Count(c => c.GameObject.ActiveInHierarchy && c.GameObject.GetComponent<T>() != null);

    /// <summary>
    /// The record indexes the normal table or the boss table, depending on the kind. Boss records
    /// start at level 5 in steps of 5, so level 50 uses 50 / 5 - 1 = 9. Every fifth level is a boss
    /// level, even where a normal record covers it too.
    /// </summary>
    [Theory]
    [InlineData(1, LevelType.NORMAL_LEVEL, 0)]
    [InlineData(2, LevelType.NORMAL_LEVEL, 0)]
    [InlineData(3, LevelType.NORMAL_LEVEL, 1)] // the first record's maxLevel belongs to the next record
    [InlineData(4, LevelType.NORMAL_LEVEL, 1)]
    [InlineData(5, LevelType.BOSS_LEVEL, 0)]
    [InlineData(6, LevelType.NORMAL_LEVEL, 1)]
    [InlineData(10, LevelType.BOSS_LEVEL, 1)]
    [InlineData(15, LevelType.BOSS_LEVEL, 2)]
    [InlineData(50, LevelType.BOSS_LEVEL, 9)]
    [InlineData(51, LevelType.NORMAL_LEVEL, 2)]
    [InlineData(100, LevelType.BOSS_LEVEL, 19)]
    [InlineData(105, LevelType.BOSS_LEVEL, 20)]
    public void SavedLevelChoosesKindAndRecord(int level, LevelType kind, int record)
    {
        using var f = new IngameFixture();
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, level.ToString());
        f.Start();

        IngameManager m = f.Manager;
        Assert.Equal(level, m.CurrentLevel);
        Assert.Equal(kind, m.LevelType);
        // Start runs one frame only, so Prepare is the only state raised so far.
        Assert.Equal(new[] { IngameState.Prepare }, f.States);
        Assert.Equal(new[] { level }, f.Levels);
        if (kind == LevelType.NORMAL_LEVEL)
        {
            Assert.Same(f.NormalTable[record], m.NormalLevelConfig);
            Assert.True(TargetController.Instance!.GameObject.ActiveInHierarchy);
            // Only the wheel in play registers itself as Instance, so a null here shows that the
            // boss was not activated.
            Assert.Null(BossController.Instance);
            Assert.Equal(m.KnifeNumber, m.KnifeQueue.Count);
        }
        else
        {
            BossLevelConfiguration boss = m.listBossLevelConfig[record];
            Assert.Equal(boss.KnifeAmount, m.KnifeNumber);
            Assert.Equal(boss.BossName, ViewManager.Instance!.IngameViewController.PlayingViewControl.BossName);
            Assert.Equal(boss.CoinAmount, Pieces<CoinController>(BossController.Instance!)); // the first piece goes on at once
            Assert.Null(TargetController.Instance);
            // There are twenty boss textures, numbered from 1. Level 100 uses the last one, and
            // level 105, which would be number 21, wraps round to 1.
            Assert.Equal(level == 100 ? 20 : level == 105 ? 1 : level / 5, m.IndexOfBoss);
            Assert.Same(m.bossTextures[m.IndexOfBoss - 1], f.ExplodeMaterial!.MainTexture); // the explosion matches the boss
            Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == $"{level}    {boss.TargetNormalLevel}");
        }
        // every queued knife waits a tenth of the screen below the bottom edge, centred
        Assert.All(m.KnifeQueue, k =>
        {
            Assert.True(k.GameObject.ActiveInHierarchy);
            Assert.Equal(0f, k.Transform.Position.X, 4);
            Assert.Equal(-6f, k.Transform.Position.Y, 4);
        });
    }

    [Fact]
    public void LevelPastTheBossTableKeepsItsDrawnRecordForTheRun()
    {
        using var f = new IngameFixture();
        // The table then has 2000 records, indexes 0 to 1999. Level 10005 would need index 10005 /
        // 5 - 1 = 2000, one past the end, which forces the draw.
        f.BossLast = 10000;
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "10005");
        f.Start();

        IngameViewController view = ViewManager.Instance!.IngameViewController;
        // The view keeps the drawn record index in rand and the level it was drawn for in temp. It
        // belongs to the persistent objects, so both outlive the in-game scene.
        int drawn = view.rand;
        Assert.Equal(10005, view.temp);
        Assert.InRange(drawn, 19, 1999);
        // The texture follows the drawn record and not the level: record 19 gives number 20, and
        // record 20 gives 1 again.
        Assert.Equal(drawn % 20 + 1, f.Manager.IndexOfBoss);
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "out of bounds!"));
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "applying boss texture " + drawn));
        Assert.True(f.World.Log.Contains(LogLevel.Info, "10005\t0\t0"));
        Assert.Equal(f.Manager.listBossLevelConfig[drawn].KnifeAmount, f.Manager.KnifeNumber);

        // replaying the same level reuses the draw; the view survives the scene change
        f.World.Scenes.LoadScene("Ingame");
        f.Test.Step(2);
        Assert.Equal(drawn, ViewManager.Instance!.IngameViewController.rand);
        Assert.Equal(drawn % 20 + 1, f.Manager.IndexOfBoss);
    }

    [Fact]
    public void TestingBossLevelBelowFiveUsesTheFirstTexture()
    {
        using var f = new IngameFixture();
        // Whole-number division gives 1 / 5 = 0, but the number has to be at least 1 because
        // textures are looked up at IndexOfBoss - 1.
        f.Configure = m => m.testingBossLevel = 1;
        f.Start();
        Assert.Equal(LevelType.BOSS_LEVEL, f.Manager.LevelType);
        Assert.Equal(1, f.Manager.IndexOfBoss);
    }

    [Fact]
    public void KnifeCountsAndPieceFrequencies()
    {
        var seen = new HashSet<int>();
        // Fixed seeds make the outcome repeatable, and 25 of them are enough to show each possible
        // count. Each fixture is disposed at the end of its pass, before the next one is built.
        for (int seed = 1; seed <= 25; seed++)
        {
            using var f = new IngameFixture(seed);
            f.Test.Prefs.SetString(PrefKeys.NormalLevel, "7");
            f.Start();
            seen.Add(f.Manager.KnifeNumber);
            // Pieces after the first do not all go on in the frame that builds the level, so a few
            // more frames run before counting.
            f.Test.Step(3);
            Assert.Equal(2, Pieces<CoinController>(TargetController.Instance!)); // frequency 1: always coins, drawn in [2, 3)
        }
        Assert.Equal(new[] { 3, 4, 5 }, seen.Order()); // [3, 6): never 6

        using var first = new IngameFixture();
        first.Start();
        Assert.Equal(4, first.Manager.KnifeNumber); // equal bounds give that number
        first.Test.Step(3);
        Assert.DoesNotContain(TargetController.Instance!.Transform.Children, c => c.GameObject.ActiveInHierarchy); // frequencies 0: no pieces
    }

    /// <summary>
    /// Values are for coins, static knives and obstacles. The mixed rows matter most: a kind that
    /// does not fire skips its count draw, which shifts the draws of the kinds after it.
    /// </summary>
    public static TheoryData<bool, bool, bool> FiringKinds => new()
    {
        { true, true, true },
        { false, false, false },
        { true, false, true },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(FiringKinds))]
    public void APieceKindIsPlacedExactlyWhenItsFrequencyIsAtLeastItsDraw(bool coins, bool knives, bool obstacles)
    {
        const int seed = 777;
        // The level's draws in the game's order: the knife count, then for each kind a fraction and, if
        // the kind fires, its count. A frequency equal to its draw fires; one a hair below does not.
        var replay = new SharedRandom(seed);
        // Must have the same bounds as the knife amounts in the table below, since it stands for
        // the level's first draw.
        replay.Range(3, 6);
        float Frequency(bool fires, int min, int max)
        {
            // The fraction just drawn becomes the frequency itself, or the next smaller float when
            // the kind must not fire. This tests the comparison at its exact edge.
            float v = replay.Value;
            if (fires) replay.Range(min, max);
            return fires ? v : MathF.BitDecrement(v);
        }
        // These three calls advance the same sequence, so they must stay in the game's order:
        // coins, static knives, obstacles.
        float coinFrequency = Frequency(coins, 2, 3);
        float knifeFrequency = Frequency(knives, 1, 2);
        float obstacleFrequency = Frequency(obstacles, 3, 4);

        using var f = new IngameFixture(seed);
        // Replacing the table after construction still works, because the scene builder reads the
        // field only when Start loads the scene.
        f.NormalTable = new()
        {
            new()
            {
                // The upper bounds are exclusive, so bounds one apart fix the counts: 2 coins, 1
                // static knife and 3 obstacles.
                MinLevel = 1, MaxLevel = int.MaxValue, MinKnifeAmount = 3, MaxKnifeAmount = 6, LerpTypes = new[] { LerpType.Liner },
                CoinFrequency = coinFrequency, MinCoinAmount = 2, MaxCoinAmount = 3,
                StaticKnifeFrequency = knifeFrequency, MinStaticKnifeAmount = 1, MaxStaticKnifeAmount = 2,
                ObstacleFrequency = obstacleFrequency, MinObstacleAmount = 3, MaxObstacleAmount = 4,
            },
        };
        f.Start();
        f.Test.Step(8);
        TargetController wheel = TargetController.Instance!;
        Assert.Equal(coins ? 2 : 0, Pieces<CoinController>(wheel));
        Assert.Equal(knives ? 1 : 0, Pieces<StaticKnifeController>(wheel));
        Assert.Equal(obstacles ? 3 : 0, Pieces<ObstacleController>(wheel));
    }

    [Fact]
    public void FirstLaunchStoresLevelOneAndBadStoredLevelPlaysLevelOne()
    {
        using (var f = new IngameFixture())
        {
            // Shows that the key is absent beforehand, so the stored 1 below can only come from
            // starting the level.
            Assert.False(f.Test.Prefs.HasKey(PrefKeys.NormalLevel));
            f.Start();
            Assert.Equal("1", f.Test.Prefs.GetString(PrefKeys.NormalLevel));
            Assert.Equal(1, f.Manager.CurrentLevel);
        }
        using (var f = new IngameFixture())
        {
            // The leading digits must not be used: the text as a whole is rejected, level 1 is
            // played and the warning names the bad text.
            f.Test.Prefs.SetString(PrefKeys.NormalLevel, "12abc");
            f.Start();
            Assert.Equal(1, f.Manager.CurrentLevel);
            Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("12abc"));
        }
    }

    [Fact]
    public void SecondControllerReplacesTheFirst()
    {
        using var f = new IngameFixture();
        f.Start();
        // Taken before the second controller exists, because f.Manager reads the static Instance
        // and would return the new one afterwards.
        IngameManager first = f.Manager;
        var second = f.World.CreateObject("Second").AddComponent<IngameManager>();
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Same(second, IngameManager.Instance);
    }
}

public class IngameManagerPlayTests
{
    /// <summary>
    /// Compares whole messages. Each fixture has its own world and log, so the count starts from
    /// zero in each test.
    /// </summary>
    private static int Logged(IngameFixture f, string message) => f.World.Log.Entries.Count(e => e.Message == message);

    private static int Posts(IngameFixture f) => Logged(f, "Posting score to leaderboard");

    // Without a store the review request fails and says so.
    private static int ReviewRequests(IngameFixture f) => Logged(f, "CRRequestReviewInfo PlayStoreNotFound");

    private static IEnumerable<ParticleEffect> Explosions(IngameFixture f) =>
        f.World.Roots.Where(r => r.Name == "BossExplode" && r.ActiveInHierarchy).Select(r => r.GetComponent<ParticleEffect>()!);

    /// <summary>
    /// Starts play directly instead of waiting for the fade-in, then steps until the first knife
    /// has finished its glide. A tap before that would throw nothing.
    /// </summary>
    private static void PlayUntilReady(IngameFixture f)
    {
        f.Manager.PlayingGame();
        f.Test.Host.StepUntil("knife ready to shoot", () => f.Manager.CurrentShootableKnife?.IsReadyToShoot == true, 60);
    }

    [Fact]
    public void TapsThrowOnlyAReadyKnifeWhilePlaying()
    {
        using var f = new IngameFixture();
        f.Configure = m => m.knifeShootingUpSpeed = 12f; // slow, so the flight lasts many frames
        f.Start();
        // The same object is followed from the queue to the hand and on to the wheel, so it is
        // held here before play takes it out of the queue.
        DynamicKnifeController head = f.Manager.KnifeQueue[0];
        float Y(DynamicKnifeController k) => k.Transform.Position.Y;

        float below = Y(head);
        f.Tap(); // Prepare
        f.Test.Step(5);
        Assert.Equal(below, Y(head));

        f.Manager.PlayingGame();
        Assert.Same(head, f.Manager.CurrentShootableKnife);
        // Level 1 has four knives: one is now in hand and three are waiting.
        Assert.Equal(3, f.Manager.KnifeQueue.Count);
        f.Tap(); // still gliding
        f.Test.Host.StepUntil("first knife done gliding and ready", () => head.IsReadyToShoot, 60);
        float ready = Y(head);
        f.Test.Step(5);
        Assert.Equal(ready, Y(head)); // the tap during the glide threw nothing

        f.Tap(); // the knife moves up at the controller's throwing speed from the tap's frame on
        // The hand is empty from the tap's frame on, so a second tap during the flight has no
        // knife to throw.
        Assert.Null(f.Manager.CurrentShootableKnife);
        var heights = new List<float> { Y(head) };
        for (int i = 0; i < 5; i++)
        {
            f.Test.Step();
            heights.Add(Y(head));
        }
        // At 12 units a second one frame moves the knife 0.2 units, and the frame of the tap
        // already counts as one.
        Assert.Equal(12f / 60f, heights[0] - ready, 4);
        Assert.All(heights.Zip(heights.Skip(1)), p => Assert.Equal(12f / 60f, p.Second - p.First, 4));

        // Once it sticks, the next knife glides up; after game over a tap does not throw it.
        for (int i = 0; head.GameObject.Parent != TargetController.Instance!.GameObject; i++)
        {
            Assert.True(i < 60, "the knife never stuck");
            f.Test.Step();
        }
        // Leaves time for the next knife to finish its glide, so that the game-over state, and not
        // an unready knife, is what blocks the tap.
        f.Test.Step(20);
        f.Manager.GameOver();
        DynamicKnifeController next = f.Manager.CurrentShootableKnife!;
        Assert.True(next.IsReadyToShoot);
        float waiting = Y(next);
        f.Tap(); // GameOver
        f.Test.Step(5);
        Assert.Equal(waiting, Y(next));
    }

    [Fact]
    public void StatesAndEventsFollowTheLevel()
    {
        using var f = new IngameFixture();
        // A revive is paid for with a rewarded ad, so one ad source has to be listed before a
        // failure can lead to the Revive state.
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        f.Start();
        PlayUntilReady(f);
        // Clears earlier saves, so that the null check after the revive is meaningful.
        CoinSaves.Forget();
        f.Manager.HandleGameOver(); // first failure: revive offered
        Assert.Equal(IngameState.Revive, f.Manager.IngameState);
        f.Manager.SetContinueGame();
        Assert.True(f.Manager.IsRevived);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
        Assert.Null(CoinSaves.Last); // a revive pushes nothing
        f.Manager.HandleGameOver(); // second failure: no second revive, even with an ad ready
        Assert.Equal(IngameState.GameOver, f.Manager.IngameState);
        Assert.Equal(new[] { IngameState.Prepare, IngameState.Playing, IngameState.Revive, IngameState.Playing, IngameState.GameOver }, f.States);
        Assert.Equal(500, CoinSaves.Last); // the game over pushes the total
    }

    [Fact]
    public void FailureWithoutAnAdGoesStraightToGameOver()
    {
        using var f = new IngameFixture();
        f.Start();
        f.Manager.PlayingGame();
        // The same call as in the revive tests, but no ad source is listed here, so the Revive
        // state is skipped.
        f.Manager.HandleGameOver();
        Assert.Equal(IngameState.GameOver, f.Manager.IngameState);
    }

    [Fact]
    public void ReviveGivesTheFailedKnifeBackAtTheHeadOfTheQueue()
    {
        using var f = new IngameFixture();
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        f.Start();
        PlayUntilReady(f);
        // Must be read before the tap, which sets CurrentShootableKnife to null.
        DynamicKnifeController thrown = f.Manager.CurrentShootableKnife!;
        f.Tap();
        thrown.GameObject.SetActive(false); // the failed knife falls away and returns to the pool
        f.Manager.HandleGameOver();
        f.Manager.SetContinueGame();
        Assert.Same(thrown, f.Manager.CurrentShootableKnife); // the pool hands the same knife out again
        // The returned knife goes straight to the hand, so the three waiting knives stay as they
        // were.
        Assert.Equal(3, f.Manager.KnifeQueue.Count);
    }

    [Fact]
    public void CompletionRaisesTheStateBeforeTheWheelBreaksThenSavesAndPosts()
    {
        using var f = new IngameFixture();
        // Signing in first lets the posted score be followed to the leaderboard, beyond the log
        // message that Posts counts.
        CloudStore cloud = f.SignIn();
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "7");
        f.Start();
        TargetController wheel = TargetController.Instance!;
        bool wholeAtEvent = false;
        void Handler(IngameState s)
        {
            // Runs inside the event, so it records the wheel as other listeners would find it at
            // that moment: sprite visible and no broken piece active.
            if (s == IngameState.CompletedLevel) wholeAtEvent = wheel.spriteRenderer!.Visible && wheel.brokenPieces.All(p => !p.GameObject.ActiveInHierarchy);
        }
        IngameManager.IngameStateChanged += Handler;
        CoinSaves.Forget();
        try
        {
            f.Manager.PlayingGame();
            Assert.Equal(0, Posts(f));
            f.Manager.CompletedLevel();
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and run during
            // later ones.
            IngameManager.IngameStateChanged -= Handler;
        }
        Assert.True(wholeAtEvent);
        // No frame has been stepped since the completion, so the save, the post and the new level
        // must all happen within the call itself.
        Assert.Equal("8", f.Test.Prefs.GetString(PrefKeys.NormalLevel));
        Assert.Equal(1, Posts(f));
        Assert.Equal(8, f.Manager.CurrentLevel);
        Assert.Equal(500, CoinSaves.Last);
        f.Test.Step(2);
        Assert.False(wheel.spriteRenderer!.Visible); // then the wheel breaks
        Assert.Contains(wheel.brokenPieces, p => p.GameObject.ActiveInHierarchy && p.GameObject.Parent == null);
        // The score does not arrive within the call, so frames run until the store shows it. The
        // value is the level completed, 7, and not the next one.
        RealTime.StepUntil(f.Test.Host, "the completed level 7 on the leaderboard", () => cloud.Score == 7);
    }

    [Fact]
    public void TestingLevelIsPlayedButNeverSaved()
    {
        using var f = new IngameFixture();
        CloudStore cloud = f.SignIn();
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "7");
        f.Configure = m => m.testingNormalLevel = 12;
        f.Start();
        Assert.Equal(12, f.Manager.CurrentLevel);
        f.Manager.PlayingGame();
        f.Manager.CompletedLevel();
        // The stored 7 stays, while CurrentLevel moves to 7 + 1 = 8 and not to 12 + 1.
        Assert.Equal("7", f.Test.Prefs.GetString(PrefKeys.NormalLevel));
        Assert.Equal(1, Posts(f));
        Assert.Equal(8, f.Manager.CurrentLevel); // the stored level was completed and posted, not the testing one
        RealTime.StepUntil(f.Test.Host, "the completed level 7 on the leaderboard", () => cloud.Score == 7);
    }

    [Fact]
    public void BossCompletionExplodesAndNeverAsksForAReview()
    {
        using var f = new IngameFixture();
        CloudStore cloud = f.SignIn();
        f.OfferReviews();
        // Level 60 lies between 51 and 99 and reviews are offered, so being a boss level is what
        // rules out a request.
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "60");
        f.Start();
        f.Manager.PlayingGame();
        BossController boss = BossController.Instance!;
        bool presentAtEvent = false;
        void Handler(IngameState s)
        {
            // The pieces' handlers still find the boss: it explodes only after the event.
            if (s == IngameState.CompletedLevel) presentAtEvent = BossController.Instance == boss && !Explosions(f).Any();
        }
        IngameManager.IngameStateChanged += Handler;
        try
        {
            f.Manager.CompletedLevel();
        }
        finally
        {
            IngameManager.IngameStateChanged -= Handler;
        }
        Assert.True(presentAtEvent);
        // The boss is gone as soon as the call returns, and exactly one explosion plays in its
        // place.
        Assert.False(boss.GameObject.ActiveInHierarchy);
        Assert.Null(BossController.Instance);
        Assert.True(Explosions(f).Single().IsPlaying);
        Assert.Equal(1, Posts(f));
        Assert.Equal(0, ReviewRequests(f));
        RealTime.StepUntil(f.Test.Host, "the completed level 60 on the leaderboard", () => cloud.Score == 60);
    }

    [Fact]
    public void ReviewIsAskedWhereThePlatformOffersOneForAboutOneInTenLevelsFrom51To99()
    {
        int asked = 0, fives = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            using var f = new IngameFixture(seed);
            f.OfferReviews();
            f.Test.Prefs.SetString(PrefKeys.NormalLevel, "61");
            f.Start();
            f.Manager.PlayingGame();
            f.World.Random.Reseed(seed); // the completion's draw is then the seed's first
            f.Manager.CompletedLevel();
            int once = ReviewRequests(f);
            asked += once;
            // Predicts the completion's draw from a separate generator with the same seed, so each
            // seed has its own exact expectation.
            bool five = new SharedRandom(seed).Range(0, 10) == 5;
            if (five) fives++;
            Assert.Equal(five ? 1 : 0, once);
        }
        // With a chance of one in ten, 60 seeds give about 6 requests. The wide range only guards
        // against none or far too many; the next line checks the exact number.
        Assert.InRange(asked, 1, 15);
        Assert.Equal(fives, asked);

        using var desktop = new IngameFixture();
        desktop.Test.Prefs.SetString(PrefKeys.NormalLevel, "61");
        desktop.Start();
        desktop.Manager.PlayingGame();
        desktop.Manager.CompletedLevel();
        Assert.Equal(0, ReviewRequests(desktop));
    }
}

public class IngameManagerReviewTests
{
    // Seeds whose first whole-number draw in [0, 10) is 5 and, next to it, 4.
    private static readonly int Five = Enumerable.Range(0, 1000).First(s => new SharedRandom(s).Range(0, 10) == 5);
    /// <summary>
    /// Both searches stop at the first matching seed, and First throws if none of the 1000 matches.
    /// </summary>
    private static readonly int Four = Enumerable.Range(0, 1000).First(s => new SharedRandom(s).Range(0, 10) == 4);

    [Theory]
    [InlineData(49, true, false)]
    [InlineData(51, true, true)]
    [InlineData(74, true, true)]
    [InlineData(99, true, true)]
    [InlineData(101, true, false)]
    [InlineData(51, false, true)] // in range, drawn, but the platform offers no review
    public void OnlyANormalLevelFrom51To99DrawsAndAsksWhenTheDrawIsFiveWhereReviewsAreOffered(int level, bool offered, bool draws)
    {
        // Seed Five must lead to a request, while seed Four makes the same draw and must not. This
        // separates drawing from asking.
        foreach (int seed in new[] { Five, Four })
        {
            using var f = new IngameFixture();
            if (offered) f.OfferReviews();
            f.Test.Prefs.SetString(PrefKeys.NormalLevel, level.ToString());
            f.Start();
            Assert.Equal(LevelType.NORMAL_LEVEL, f.Manager.LevelType);
            f.Manager.PlayingGame();
            // Done directly before the completion, because building and starting the level may use
            // up numbers of the shared sequence.
            f.World.Random.Reseed(seed);
            f.Manager.CompletedLevel();

            bool asks = offered && draws && seed == Five;
            Assert.Equal(asks ? 1 : 0, f.World.Log.Entries.Count(e => e.Message == "CRRequestReviewInfo PlayStoreNotFound"));
            // Whether the draw was made shows in what the shared sequence gives next.
            var replay = new SharedRandom(seed);
            if (draws) replay.Range(0, 10);
            // Level 49 makes no draw, so the next number is the seed's first; level 51 makes one,
            // so it is the second. Any extra draw during completion would break the match as well.
            Assert.Equal(replay.Range(0, int.MaxValue), f.World.Random.Range(0, int.MaxValue));
        }
    }

    // 50 and 100, the ends of the range, are boss levels like every fifth: completing one never draws or asks.
    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(100)]
    public void ABossLevelNeverDrawsOrAsks(int level)
    {
        using var f = new IngameFixture();
        f.OfferReviews();
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, level.ToString());
        f.Start();
        Assert.Equal(LevelType.BOSS_LEVEL, f.Manager.LevelType);
        f.Manager.PlayingGame();
        // Uses the seed whose draw would lead to a request, so a boss level that did draw would be
        // caught by both checks below.
        f.World.Random.Reseed(Five);
        f.Manager.CompletedLevel();
        Assert.Equal(0, f.World.Log.Entries.Count(e => e.Message == "CRRequestReviewInfo PlayStoreNotFound"));
        Assert.Equal(new SharedRandom(Five).Range(0, int.MaxValue), f.World.Random.Range(0, int.MaxValue));
    }
}

public class IngameManagerMusicTests
{
    private static MusicChannel Music(IngameFixture f) => AudioChannels.Of(f.World).Music;

    /// <summary>Runs frames until play has started; the frame that started it is the last one run.</summary>
    private static void StepUntilPlaying(IngameFixture f)
    {
        // Stops on the very frame that starts play, so the 29 and 30 frame steps that follow can
        // be counted exactly from it.
        for (int i = 0; f.Manager.IngameState != IngameState.Playing; i++)
        {
            Assert.True(i < 120, "play never started");
            f.Test.Step();
        }
    }

    [Fact]
    public void MusicStartsHalfASecondIntoPlayPausesForTheReviveOfferResumesAfterItAndStopsAtGameOver()
    {
        using var f = new IngameFixture();
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        f.Start();
        StepUntilPlaying(f);
        // 29 frames are 0.483 s and the 30th completes the half second, so the two checks pin the
        // start to a single frame.
        f.Test.Step(29);
        Assert.False(Music(f).IsPlaying);
        f.Test.Step();
        Assert.True(Music(f).IsPlaying);
        Assert.Same(IngameFixture.Music, Music(f).Clip);
        Assert.True(Music(f).Loop);

        // Lets a second of music play first, so that resuming at heldAt can be told apart from
        // starting again at zero.
        f.Test.Step(60);
        f.Manager.HandleGameOver(); // the revive offer: the music pauses half a second later
        f.Test.Step(29);
        Assert.True(Music(f).IsPlaying);
        f.Test.Step();
        Assert.True(Music(f).IsPaused);
        float heldAt = Music(f).Time;
        f.Test.Step(60);
        Assert.Equal(heldAt, Music(f).Time);

        f.Manager.SetContinueGame(); // revived: it goes on from where it was, half a second later
        f.Test.Step(29);
        Assert.True(Music(f).IsPaused);
        f.Test.Step();
        Assert.True(Music(f).IsPlaying);
        // The small allowance covers what may have played since the music resumed.
        Assert.InRange(Music(f).Time, heldAt, heldAt + 0.1f);

        f.Manager.HandleGameOver(); // after a revive: game over, the music stops in the next frame
        // The call itself does not silence the music, and unlike the pause, the stop does not wait
        // half a second.
        Assert.True(Music(f).IsPlaying);
        f.Test.Step();
        Assert.False(Music(f).IsPlaying);
        Assert.False(Music(f).IsPaused);
    }

    [Fact]
    public void MusicStopsWhenTheLevelIsCompleted()
    {
        using var f = new IngameFixture();
        f.Start();
        StepUntilPlaying(f);
        // Music needs 30 frames to start, so 40 make sure there is something to stop.
        f.Test.Step(40);
        Assert.True(Music(f).IsPlaying);
        f.Manager.CompletedLevel();
        f.Test.Step();
        Assert.False(Music(f).IsPlaying);
    }
}

public class IngameManagerBackKeyTests
{
    [Fact]
    public void BackKeyDuringALevelHeadsHome()
    {
        using var f = new IngameFixture();
        f.World.Scenes.Register("Loading", w => w.CreateObject("loading"));
        f.Start();
        f.Manager.PlayingGame();
        f.World.Input.QueueBackDown();
        f.World.Input.QueueBackUp();
        f.Test.Step();
        Assert.Equal("Ingame", f.World.Scenes.ActiveSceneName);
        // The 0.3 s wait is 18 frames, so 20 more are enough to reach the loading scene.
        f.Test.Step(20); // the back action waits 0.3 s, then goes through the loading scene
        Assert.Equal("Loading", f.World.Scenes.ActiveSceneName);
        // The loading scene is only a stop on the way; the static targetScene holds the
        // destination.
        Assert.Equal("Home", KnifeWheel.Game.Screens.SceneLoader.targetScene);
    }
}
