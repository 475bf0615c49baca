/*
 * Checks that rewards and removals move the shown coin total over half a second while the stored
 * total takes its final value at the call. The tests start counts through f.Rewards, step frames
 * by hand, and compare the shown total, the stored string and the recorded coin events.
 * CoinSaves.Last stays null until a finished count pushes its total, so it also serves as the sign
 * that a count has ended. The wallet starts at 500 coins, and the expected totals build on that.
 */
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Tests.Persistence;
using KnifeWheel.Game.Tests.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Economy;

public class RewardCoinManagerTests : IDisposable
{
    private readonly ScreensFixture f = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one. Events and
    /// saves caused by the setup are dropped last, so that assertions see only what the test itself
    /// causes.
    /// </summary>
    public RewardCoinManagerTests()
    {
        f.BuildPersistent();
        f.Step();
        f.CoinEvents.Clear();
        CoinSaves.Forget();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row is a cycle of frame lengths in seconds and a start delay. The rows run from frames
    /// far shorter than the half-second count to a single frame longer than all of it.
    /// </summary>
    public static TheoryData<float[], float> FramePatterns => new()
    {
        { new[] { 1f / 60f }, 0f },
        { new[] { 1f / 60f }, 0.3f },
        { new[] { 1f / 144f }, 0.1f },
        { new[] { 1f / 30f }, 0f },
        { new[] { 0.07f }, 0.25f },
        { new[] { 0.3f }, 0f },
        { new[] { 0.5f }, 0f },
        { new[] { 0.9f }, 0.2f },
        { new[] { 0.005f, 0.04f, 0.013f, 0.2f, 1f / 60f }, 0.05f },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void AThousandCoinCountLandsExactlyWhateverTheFrameTimes(float[] frames, float delay)
    {
        int start = f.Wallet.TotalCoins;
        double startTime = f.World.Clock.Time;
        f.Rewards.RewardTotalCoins(1000, delay);
        Assert.Equal("1500", f.StoredCoins);

        var shown = new List<int>();
        float longest = 0f;
        double took = double.NaN;
        // The save marks the end of the loop because it comes after the count. The slowest even
        // pattern, 1/144 s with a 0.1 s delay, needs about 87 frames, so the limit is only reached
        // by a count that hangs.
        for (int i = 0; CoinSaves.Last == null; i++)
        {
            Assert.True(i < 10_000, "the count never ended");
            float dt = frames[i % frames.Length];
            longest = Math.Max(longest, dt);
            f.Step(1, dt);
            shown.Add(f.Wallet.TotalCoins);
            // Kept from the first frame that shows the full total. Rounding gets there early: 1000
            // * (2f - f^2) passes 999.5 at f = 0.978, about 0.489 s into the count.
            if (double.IsNaN(took) && f.Wallet.TotalCoins == start + 1000) took = f.World.Clock.Time - startTime;
            Assert.Equal("1500", f.StoredCoins); // the store holds the result from the call on
        }

        Assert.Equal(start + 1000, f.Wallet.TotalCoins);
        Assert.Equal(start + 1000, CoinSaves.Last);
        // A count can only end on a frame, so it may run over by up to the longest frame used;
        // 1e-4 absorbs float error.
        Assert.True(took <= delay + 0.5 + longest + 1e-4, $"took {took:F4} s");
        // With short frames the rounded value reaches the end a little early; the count itself never ends early.
        double saved = f.World.Clock.Time - startTime;
        Assert.True(saved >= delay + 0.5 - 1e-4, $"saved after {saved:F4} s");
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), "the shown total went backwards");
        Assert.Equal(start + 1000, f.CoinEvents[^1]);
        f.Step(5);
        Assert.Equal(start + 1000, f.Wallet.TotalCoins);
    }

    [Fact]
    public void AtSixtyFramesTheShownTotalFollowsTheEaseOutRoundedHalfToEven()
    {
        f.Wallet.SetTotalCoins(0);
        f.Step();
        // Drops the event of the reset to zero, so the list holds only the values of the count.
        f.CoinEvents.Clear();
        f.Rewards.RewardTotalCoins(7, 0f);
        f.Step(40);

        // Each frame adds 1/60 s: fraction f = t / 0.5, shown = round(7 * (2f - f^2)) with halves to even.
        var expected = new List<int>();
        // Summed in float frame by frame, because the rounding of a running sum decides both the
        // number of entries and the last fraction.
        float t = 0f;
        while (t < 0.5f)
        {
            t += 1f / 60f;
            float fraction = Math.Min(t / 0.5f, 1f);
            // On frame 8 the fraction is 0.267 and 7 * 0.462 = 3.24 shows 3; on frame 9 it is 0.3
            // and 7 * 0.51 = 3.57 shows 4.
            expected.Add(fraction >= 1f ? 7 : (int)Math.Round(7 * (double)((2f - fraction) * fraction), MidpointRounding.ToEven));
        }
        Assert.Equal(expected, f.CoinEvents);
        Assert.Contains(4, expected); // 7 x 0.5 ... passes through the half-way region
    }

    [Fact]
    public void OverlappingCountsAndDirectChangesAllTakeFullEffect()
    {
        var storedEachFrame = new List<string>();
        f.Rewards.RewardTotalCoins(1000, 0f);   // 500 -> 1500
        Assert.Equal("1500", f.StoredCoins);
        f.Step(10);
        f.Rewards.RewardTotalCoins(300, 0.1f);  // starts while the first is counting
        Assert.Equal("1800", f.StoredCoins);
        f.Step(5);
        f.Wallet.AddTotalCoins(1);              // a coin hit in the middle of both
        Assert.Equal("1801", f.StoredCoins);
        f.Rewards.RemoveTotalCoins(200, 0f);    // and a purchase
        Assert.Equal("1601", f.StoredCoins);
        // One second outlasts both rewards and the removal. The total is 500 + 1000 + 300 + 1 -
        // 200 = 1601, whatever order the counts finish in.
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            storedEachFrame.Add(f.StoredCoins);
        }

        Assert.Equal(1601, f.Wallet.TotalCoins);
        Assert.Equal(1601, f.Wallet.FinalTotalCoins);
        Assert.All(storedEachFrame, s => Assert.Equal("1601", s));
        Assert.Equal(1601, CoinSaves.Last);
    }

    [Fact]
    public void ATotalSetDuringCountsIsExactlyThatTotalInTheStoreAndOnScreen()
    {
        f.Rewards.RewardTotalCoins(1000, 0f);
        f.Rewards.RemoveTotalCoins(200, 0.3f); // one count still in its delay
        f.Step(10);
        // After 10 of 30 frames the reward shows about 556 of its 1000 coins; the removal waits 18
        // frames and has taken nothing yet.
        Assert.InRange(f.Wallet.TotalCoins, 501, 1499);

        f.Wallet.SetTotalCoins(42); // as a cloud restore does
        Assert.Equal("42", f.StoredCoins);
        Assert.Equal(42, f.Wallet.TotalCoins);
        Assert.Equal(42, f.CoinEvents[^1]);
        int events = f.CoinEvents.Count;
        f.Step(60);
        Assert.Equal(42, f.Wallet.TotalCoins);
        Assert.Equal(42, f.Wallet.FinalTotalCoins);
        Assert.Equal("42", f.StoredCoins);
        // Further events are allowed after the set, but a leftover count must not move the value
        // in them.
        Assert.All(f.CoinEvents.Skip(events), c => Assert.Equal(42, c));

        // What comes after the set counts from it.
        f.Wallet.AddTotalCoins(1);
        f.Rewards.RewardTotalCoins(10, 0f);
        Assert.Equal("53", f.StoredCoins);
        f.Step(40);
        Assert.Equal(53, f.Wallet.TotalCoins);
        Assert.Equal("53", f.StoredCoins);
    }

    [Fact]
    public void MidCountTheStoreHoldsTheFinalTotalWhileTheShownOneCountsAndRaisesEveryFrame()
    {
        f.Rewards.RemoveTotalCoins(300, 0f);
        f.Step(2);
        f.CoinEvents.Clear();
        f.Step(10);

        // A game killed now would restart with the purchase already paid, not half paid.
        Assert.Equal("200", f.StoredCoins);
        Assert.Equal(200, f.Wallet.FinalTotalCoins);
        // Twelve frames in, the fraction is 0.4, so 0.64 * 300 = 192 coins are gone and 308 are
        // shown.
        Assert.InRange(f.Wallet.TotalCoins, 201, 499);
        Assert.Equal(10, f.CoinEvents.Count);
        Assert.True(f.CoinEvents.Zip(f.CoinEvents.Skip(1)).All(p => p.Second <= p.First));
        Assert.Null(CoinSaves.Last);
    }

    [Fact]
    public void AZeroCountStillPlaysTheRewardSoundWritesEveryFrameAndSaves()
    {
        var rewarded = ServicesManager.Instance!.SoundManager.rewarded;
        f.Rewards.RewardTotalCoins(0, 0f);
        Assert.Equal(1, rewarded.simultaneousPlayCount);
        f.Step(40);

        // Half a second at 60 frames a second gives 30 events, one for each frame of the count,
        // even though the value stays at 500.
        Assert.Equal(30, f.CoinEvents.Count);
        Assert.All(f.CoinEvents, c => Assert.Equal(500, c));
        Assert.Equal(500, CoinSaves.Last);

        f.Rewards.RemoveTotalCoins(0, 0f); // removals count silently
        Assert.Equal(0, rewarded.simultaneousPlayCount);
    }

    [Fact]
    public void CollectedCountsMoveOnlyTheCollectedCounter()
    {
        f.Rewards.RewardCollectedCoins(80, 0.2f);
        // Eleven frames are 0.183 s, just short of the 0.2 s delay.
        f.Step(11);
        Assert.Equal(0, f.Wallet.CollectedCoins); // still in its delay
        f.Step(40);
        Assert.Equal(80, f.Wallet.CollectedCoins);

        f.Rewards.RemoveCollectedCoins(0f);
        f.Step(10);
        Assert.InRange(f.Wallet.CollectedCoins, 1, 79);
        f.Step(30);
        Assert.Equal(0, f.Wallet.CollectedCoins);

        Assert.Empty(f.CoinEvents);
        Assert.Equal("500", f.StoredCoins);
        Assert.Null(CoinSaves.Last);
    }

    [Fact]
    public void ACountStartedOnOneScreenFinishesAfterASceneChange()
    {
        f.Load("Home");
        f.Step();
        f.Rewards.RewardTotalCoins(100, 0f);
        f.Step(5);
        // The count has run 5 of its 30 frames here, so the rest must happen after the old scene
        // is gone.
        f.World.Scenes.LoadScene("Other");
        f.Step(40);
        Assert.Equal("Other", f.Scene);
        Assert.Equal(600, f.Wallet.TotalCoins);
        Assert.Equal(600, CoinSaves.Last);
    }
}
