/*
 * Exercises the home screen's nine-day reward panel by driving a loaded Home scene with taps,
 * frame steps and a clock that moves only when a test sets it. Tests seed DAY_n_CLAIMED and
 * DAY_n_TIME in the preferences, then call EnterHome and Open, and read captions, tiles and wallet
 * back. The order matters: the tiles are filled at the first opening after the scene is loaded,
 * while the countdown follows the stored stamp and the clock from frame to frame. Geometry helpers
 * at the end serve the layout test.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Screens;

public class DailyRewardViewTests : IDisposable
{
    private readonly ScreensFixture f = new();
    /// <summary>
    /// Shared with the world as its IWallClock, so a later Set or Now is what the panel reads at
    /// its next frame.
    /// </summary>
    private readonly TestWallClock clock = new();

    public DailyRewardViewTests()
    {
        // Registered before EnterHome loads a scene, so the panel meets the test's time from its
        // first reading. xUnit builds a new instance for each test case, so clock and preferences
        // don't carry over.
        f.World.SetService<IWallClock>(clock);
    }

    public void Dispose() => f.Dispose();

    private HomeViewController Home => f.Views.HomeViewController;
    /// <summary>
    /// Looked up anew at each use, because a test may call EnterHome twice and must then see the
    /// second scene's panel, not the first one's.
    /// </summary>
    private DailyRewardViewController Panel => Home.DailyRewardViewController!;
    private DailyRewardItemController[] Tiles => Panel.dailyRewardItemControls;
    private static int[] Amounts => ScreensFixture.Content.DailyRewards.Select(d => d.RewardedCoins).ToArray();
    /// <summary>
    /// The fallback "absent" tells a key that was never written from one that holds "0" or blank
    /// text.
    /// </summary>
    private string Stored(string key) => f.Test.Prefs.GetString(key, "absent");
    private void Store(string key, string value) => f.Test.Prefs.SetString(key, value);

    private void EnterHome()
    {
        f.Load("Home");
        f.Step(40);
    }

    /// <summary>Presses the home screen's daily button and lets the panel slide in.</summary>
    private void Open()
    {
        // The 58 frames are the latest opening the first test accepts. The 31 that follow are its
        // 14 + 17 frames of sliding, after which it finds the panel at x = 0.
        f.Tap(Home.GameObject.FindChild("DailyRewardButton")!.GetComponent<RectTransform>()!);
        // the title and the bottom buttons make way for 0.95 s, then the panel slides in
        f.Step(58 + 31);
    }

    private void Tap(Component button) => f.Tap(button.GetComponent<RectTransform>()!);

    /// <summary>
    /// Closing is checked in three places: the panel object, its backdrop and the x position. The
    /// position must be back at HiddenX, or the next opening would not start its slide from
    /// outside.
    /// </summary>
    private void AssertPutAway()
    {
        Assert.False(Panel.GameObject.ActiveSelf);
        Assert.False(Panel.blackPanel!.ActiveSelf);
        Assert.Equal(DailyRewardViewController.HiddenX, Panel.dailyRewardPanelTrans!.AnchoredPosition.X);
    }

    [Fact]
    public void AFreshInstallOpensOnNineUnclaimedDaysWithDayOneClaimable()
    {
        EnterHome();
        Assert.False(Panel.GameObject.ActiveSelf);
        // No day has been picked yet, so this is the 300 second answer given without a current
        // day; after opening it becomes 0.
        Assert.Equal(300, Panel.GetAmountOfTimeTillNextReward());

        f.Tap(Home.GameObject.FindChild("DailyRewardButton")!.GetComponent<RectTransform>()!);
        // the title and the bottom buttons make way first: the panel opens 0.95 s after the press
        int frames = f.Test.Host.StepUntil("the daily panel opened", () => Panel.GameObject.ActiveSelf, 90);
        // At 60 frames a second 0.95 s is 57 frames, so the range leaves one frame on either side.
        Assert.InRange(frames, 56, 58);
        Assert.True(Panel.blackPanel!.ActiveSelf);
        f.Step(14);
        // Strictly between both ends: after 14 frames the panel must be on its way, neither still
        // hidden nor already in place.
        Assert.InRange(Panel.dailyRewardPanelTrans!.AnchoredPosition.X, 1f, DailyRewardViewController.HiddenX - 1f);
        f.Step(17);
        Assert.Equal(0f, Panel.dailyRewardPanelTrans.AnchoredPosition.X, 0.01f);

        Assert.Equal(Enumerable.Range(1, 9).Select(n => "天 " + n), Tiles.Select(t => t.rewardDayTxt!.Value));
        Assert.Equal(Amounts.Select(a => a.ToString()), Tiles.Select(t => t.rewardedCoinTxt!.Value));
        Assert.All(Tiles, t => Assert.False(t.claimedPanel!.ActiveSelf));
        Assert.Equal(Amounts[0] + "+", Panel.nextRewardCoinTxt!.Value);
        Assert.Equal("获取", Panel.claimTxt!.Value);
        Assert.True(Panel.claimBtn!.Interactable);
        Assert.True(Panel.IsRewardAvailable);
        Assert.Equal(0, Panel.GetAmountOfTimeTillNextReward());
        // A missing day one stamp stays missing after opening. Only a stamp that is present but
        // blank gets rewritten, as a later test shows.
        Assert.Equal("absent", Stored("DAY_1_TIME"));

        // The backdrop keeps taps off the home screen under it.
        f.Tap(Home.playBtnTrans!);
        // Home's fade-out panel stands for an accepted play tap; it stays inactive because the tap
        // didn't get through.
        Assert.False(Home.fadeOutPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ClaimingDayOneStoresItGrantsTwiceItsCoinsAndDayTwoCountsDownFromTheClaim()
    {
        clock.Set(2024, 5, 7, 9, 3, 0);
        EnterHome();
        Open();
        // Read before the tap, since the grant is counted up over the following frames and is
        // complete only after the long step below.
        int start = f.Wallet.TotalCoins;
        Tap(Panel.claimBtn!);

        Assert.Equal("1", Stored("DAY_1_CLAIMED"));
        // A claim stamps the following day with the moment of the claim. The parts are year,
        // month, day, hour, minute and second, without leading zeros.
        Assert.Equal("2024:5:7:9:3:0", Stored("DAY_2_TIME"));
        Assert.True(Tiles[0].claimedPanel!.ActiveSelf);
        AssertPutAway();
        // Counted up once and showered once: twice the day's coins, in the wallet and in the store.
        f.Step(240);
        Assert.Equal(start + 2 * Amounts[0], f.Wallet.TotalCoins);
        Assert.Equal((start + 2 * Amounts[0]).ToString(), f.StoredCoins);

        clock.Set(2024, 5, 7, 9, 3, 1);
        Open();
        // One second after the stamp, 86400 - 1 = 86399 seconds remain, which is 23:59:59.
        Assert.Equal("23:59:59", Panel.claimTxt!.Value);
        Assert.Equal(Amounts[1] + "+", Panel.nextRewardCoinTxt!.Value);
        Assert.False(Panel.claimBtn!.Interactable);
        Assert.False(Panel.IsRewardAvailable);
        Assert.Equal(86399, Panel.GetAmountOfTimeTillNextReward());
        // This tap lands on a button that isn't interactable, so it must not count as a claim of
        // day two.
        Tap(Panel.claimBtn);
        // day 1's claim saved all nine claimed flags through the cloud mirror: day 2 stays unclaimed
        Assert.Equal("0", Stored("DAY_2_CLAIMED"));

        // One second short of 24 hours after the claim. A single frame is enough for the open
        // panel to show the new remainder, and again for it to become claimable.
        clock.Set(2024, 5, 8, 9, 2, 59);
        f.Step();
        Assert.Equal("0:0:1", Panel.claimTxt.Value);
        clock.Set(2024, 5, 8, 9, 3, 0);
        f.Step();
        Assert.Equal("获取", Panel.claimTxt.Value);
        Assert.True(Panel.claimBtn.Interactable);
        Assert.True(Panel.IsRewardAvailable);
    }

    // Day 1 is claimed; day 2 was stamped at the first moment and the clock reads the second.
    // The wait is the difference of the two readings as plain date-times: across a daylight-saving
    // change (31 March and 27 October 2024 in Europe) that is 23 or 25 real hours.
    [Theory]
    [InlineData("2024:5:7:9:3:0", "2024-05-08 08:33:00.000", 1800.0, "0:30:0")] // stamped 23.5 h ago
    [InlineData("2024:5:6:9:3:0", "2024-05-08 08:33:00.000", 0.0, "获取")] // more than a day ago: no deadline
    [InlineData("2024:5:9:9:3:0", "2024-05-08 09:03:00.000", 172800.0, "48:0:0")] // stamp in the future: longer than a day
    [InlineData("2024:5:7:9:3:0", "2024-05-08 09:02:00.400", 59.6, "0:1:0")] // the rounded seconds carry into the minutes
    [InlineData("2024:5:7:9:3:0", "2024-05-08 09:01:59.500", 60.5, "0:1:0")] // half a second rounds to even
    [InlineData("2024:3:30:12:0:0", "2024-03-31 12:00:00.000", 0.0, "获取")] // clocks went forward: 23 real hours
    [InlineData("2024:10:26:12:0:0", "2024-10-27 11:59:59.000", 1.0, "0:0:1")] // clocks went back: nearly 25 real hours
    public void TheCurrentDayWaitsTwentyFourWallClockHoursFromItsStamp(string stamp, string now, double seconds, string caption)
    {
        // The claimed flag on day one makes day two the current day, whose stamp then decides the
        // wait.
        Store("DAY_1_CLAIMED", "1");
        Store("DAY_2_TIME", stamp);
        // Parsing gives a time of unspecified kind; SpecifyKind marks it local without shifting
        // the hour, so the reading stays as written in the row.
        clock.Now = DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        EnterHome();
        Open();

        // Remaining time is 86400 seconds less the time since the stamp, and not below 0. For
        // 09:02:00.400 against 9:03:00 the day before, 86340.4 s have passed and 59.6 remain. A
        // stamp 24 hours ahead gives 86400 + 86400 = 172800.
        Assert.Equal(seconds, Tiles[1].TimeRemains(), 6);
        Assert.Equal(caption, Panel.claimTxt!.Value);
        Assert.Equal(seconds <= 0, Panel.claimBtn!.Interactable);
        // The number is cut where the caption is rounded: 59.6 is reported as 59 here but shown as
        // 0:1:0.
        Assert.Equal((int)seconds, Panel.GetAmountOfTimeTillNextReward());
    }

    [Fact]
    public void ClaimingDayNineStartsTheCalendarAgainWithDayOneClaimableAtOnce()
    {
        for (int n = 1; n <= 8; n++)
        {
            Store($"DAY_{n}_CLAIMED", "1");
            Store($"DAY_{n}_TIME", $"2024:5:{n}:9:0:0");
        }
        Store("DAY_9_TIME", "2024:5:9:9:0:0");
        // Day nine was stamped at 9:00 on the 9th, so 25 hours have passed and its reward is
        // claimable.
        clock.Set(2024, 5, 10, 10, 0, 0);
        EnterHome();
        Open();
        Assert.Equal(Amounts[8] + "+", Panel.nextRewardCoinTxt!.Value);
        int start = f.Wallet.TotalCoins;
        Tap(Panel.claimBtn!);

        // The last claim clears all nine flags, day nine's own included, instead of setting that
        // one to 1.
        for (int n = 1; n <= 9; n++) Assert.Equal("0", Stored($"DAY_{n}_CLAIMED"));
        Assert.All(Tiles, t => Assert.False(t.claimedPanel!.ActiveSelf));
        // Only day one gets a new stamp; the other eight keep their old ones until the preceding
        // day is claimed again.
        Assert.Equal("2024:5:10:10:0:0", Stored("DAY_1_TIME"));
        for (int n = 2; n <= 9; n++) Assert.Equal($"2024:5:{n}:9:0:0", Stored($"DAY_{n}_TIME"));

        f.Step(300);
        Assert.Equal(start + 2 * Amounts[8], f.Wallet.TotalCoins);
        // The clock hasn't moved since the claim, so day one's stamp is zero seconds old, yet the
        // day is claimable: it doesn't wait out 24 hours as the later days do.
        Open();
        Assert.Equal(Amounts[0] + "+", Panel.nextRewardCoinTxt.Value);
        Assert.Equal("获取", Panel.claimTxt!.Value);
        Assert.True(Panel.claimBtn!.Interactable);
    }

    [Fact]
    public void BeforeAnyCurrentDayThePanelReports300SecondsAndAClaimDoesNothing()
    {
        EnterHome();
        Assert.Equal(300, Panel.GetAmountOfTimeTillNextReward());

        // Only restored data can claim all nine: the first opening then finds no current day.
        for (int n = 1; n <= 9; n++) Store($"DAY_{n}_CLAIMED", "1");
        Open();
        Assert.All(Tiles, t => Assert.True(t.claimedPanel!.ActiveSelf));
        f.Step(5);
        Assert.Equal(300, Panel.GetAmountOfTimeTillNextReward());
        Assert.False(Panel.claimBtn!.Interactable);
        Assert.False(Panel.IsRewardAvailable);
        int coins = f.Wallet.TotalCoins;
        // Called directly, because a tap would stop at the disabled button. This way the method
        // itself has to turn the claim down.
        Panel.ClaimBtn();
        f.Step(60);
        Assert.Equal(coins, f.Wallet.TotalCoins);
        // An accepted claim puts the panel away, so a panel still open is further evidence that
        // nothing was claimed.
        Assert.True(Panel.GameObject.ActiveSelf);
        for (int n = 1; n <= 9; n++) Assert.Equal("1", Stored($"DAY_{n}_CLAIMED"));
    }

    /// <summary>
    /// The rows include five and seven parts, month 13, 29 February in the non-leap year 2023, hour
    /// 24, a letter and an inner space. A stamp must have exactly six plain numbers that form a
    /// real date.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2024:5:7:9:3")]
    [InlineData("2024:5:7:9:3:0:0")]
    [InlineData("2024:13:1:0:0:0")]
    [InlineData("2023:2:29:9:3:0")]
    [InlineData("2024:5:7:24:0:0")]
    [InlineData("2024:5:7:9:3:x")]
    [InlineData("2024: 5:7:9:3:0")]
    public void ADayStampThatIsNoDateCountsAsNeverStampedWithOneWarning(string stamp)
    {
        Store("DAY_1_CLAIMED", "1");
        Store("DAY_2_TIME", stamp);
        EnterHome();
        Open();
        f.Step(10);

        Assert.Equal("获取", Panel.claimTxt!.Value);
        Assert.True(Panel.claimBtn!.Interactable);
        // Exactly one entry after the opening and ten more frames: the stamp is followed while the
        // panel is open, but the warning must not repeat with each frame.
        Assert.Single(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("DAY_2_TIME") && e.Message.Contains("never stamped"));
    }

    [Fact]
    public void AStampRewrittenWhileThePanelIsOpenCountsFromTheNextFrame()
    {
        clock.Set(2024, 5, 8, 9, 3, 0);
        Store("DAY_1_CLAIMED", "1");
        Store("DAY_2_TIME", "2024:5:8:8:3:0");
        EnterHome();
        Open();
        // Stamped at 8:03 and read at 9:03, one hour is used up and 23 remain. The next stamp lies
        // 12 hours back and leaves 12; the last lies 48 hours back and leaves none.
        Assert.Equal("23:0:0", Panel.claimTxt!.Value);

        // as a cloud restore writes it, with no screen told
        Store("DAY_2_TIME", "2024:5:7:21:3:0");
        f.Step();
        Assert.Equal("12:0:0", Panel.claimTxt.Value);
        Store("DAY_2_TIME", "2024:5:6:9:3:0");
        f.Step();
        Assert.Equal("获取", Panel.claimTxt.Value);
        Assert.True(Panel.IsRewardAvailable);
    }

    [Fact]
    public void AnEmptyDayOneStampIsMendedWhenTheTilesAreFilled()
    {
        clock.Set(2024, 5, 7, 9, 3, 0);
        Store("DAY_1_TIME", "");
        EnterHome();
        Open();
        // Filling the tiles writes the clock's present time over the blank stamp and logs a
        // warning carrying the new value. Day one stays claimable all the same.
        Assert.Equal("2024:5:7:9:3:0", Stored("DAY_1_TIME"));
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "-_- 2024:5:7:9:3:0");
        Assert.Equal("获取", Panel.claimTxt!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFreeCoinsButtonShowsExactlyWhenARewardedAdvertisementIsReady(bool ready)
    {
        EnterHome();
        AdManager ads = ServicesManager.Instance!.AdManager;
        // Cleared first so that the list holds nothing but what this case puts in, and done before
        // Open, which is when the button's visibility is settled.
        ads.listRewardedAdType.Clear();
        if (ready) ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        Open();
        Assert.Equal(ready, Panel.freeCoinsBtn!.ActiveSelf);

        // Each case leaves by a different button, and both must put the panel away in the same
        // manner.
        if (ready) Tap(Panel.freeCoinsBtn.GetComponent<Button>()!);
        else Tap(Panel.dailyRewardPanelTrans!.GameObject.FindChild("CloseButton")!.GetComponent<Button>()!);
        AssertPutAway();
    }

    [Fact]
    public void TheTilesAreFilledOncePerHomeSceneAndTheClaimedFlagsReadAtEveryOpening()
    {
        EnterHome();
        Open();
        Tap(Panel.dailyRewardPanelTrans!.GameObject.FindChild("CloseButton")!.GetComponent<Button>()!);

        // A cloud restore rewrites day 1 while the panel is put away.
        Store("DAY_1_CLAIMED", "1");
        Open();
        // Two readings differ here on purpose: the tile keeps the look it was filled with, while
        // the current day is worked out from the stored flags and is already day two.
        Assert.False(Tiles[0].claimedPanel!.ActiveSelf);
        Assert.Equal(Amounts[1] + "+", Panel.nextRewardCoinTxt!.Value);

        Tap(Panel.dailyRewardPanelTrans.GameObject.FindChild("CloseButton")!.GetComponent<Button>()!);
        // Loading the scene again brings new tiles, and their first filling picks up the restored
        // flag.
        EnterHome();
        Open();
        Assert.True(Tiles[0].claimedPanel!.ActiveSelf);
    }

    [Fact]
    public void ThePanelFitsTheScreenWithoutOverlapsAndSlidesCompletelyOutOfSight()
    {
        EnterHome();
        // With an advertisement ready the free coins button is visible, so the layout is checked
        // at its fullest.
        ServicesManager.Instance!.AdManager.listRewardedAdType.Add(RewardedAdType.ADMOB);
        Open();
        UiRect screen = Home.GetComponent<RectTransform>()!.CanvasRect;
        RectTransform panel = Panel.dailyRewardPanelTrans!;
        var parts = Tiles.Select(t => t.GetComponent<RectTransform>()!).Concat(new[]
        {
            panel.GameObject.FindChild("Heading")!.GetComponent<RectTransform>()!,
            panel.GameObject.FindChild("CloseButton")!.GetComponent<RectTransform>()!,
            panel.GameObject.FindChild("NextReward")!.GetComponent<RectTransform>()!,
            Panel.claimBtn!.GetComponent<RectTransform>()!,
            Panel.freeCoinsBtn!.GetComponent<RectTransform>()!,
        }).ToList();

        foreach (RectTransform part in parts) Assert.True(Inside(part.CanvasRect, screen), part.GameObject.Name + " leaves the screen");
        // Starting j at i + 1 compares each pair once and keeps a part from being tested against
        // itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].CanvasRect, parts[j].CanvasRect), $"{parts[i].GameObject.Name} overlaps {parts[j].GameObject.Name}");
        // The top bar with the coins stays in sight above the panel.
        Assert.False(Overlap(Home.topBarViewTrans!.CanvasRect, parts.Aggregate(panel.CanvasRect, (r, p) => Union(r, p.CanvasRect))));

        Tap(Panel.freeCoinsBtn.GetComponent<Button>()!);
        // The parts are joined with the panel's own rectangle because a part may stick out of it.
        // The left edge of the whole must be at or beyond the screen's right edge.
        UiRect hidden = parts.Aggregate(panel.CanvasRect, (r, p) => Union(r, p.CanvasRect));
        Assert.True(hidden.X >= screen.X + screen.Width, $"the put-away panel still reaches x = {hidden.X}");
    }

    /// <summary>
    /// The slack of 0.01 on each side absorbs floating-point rounding for parts that sit exactly on
    /// the edge.
    /// </summary>
    private static bool Inside(UiRect r, UiRect outer) =>
        r.X >= outer.X - 0.01f && r.Y >= outer.Y - 0.01f && r.X + r.Width <= outer.X + outer.Width + 0.01f && r.Y + r.Height <= outer.Y + outer.Height + 0.01f;

    /// <summary>
    /// The comparisons are strict, so parts that only touch don't overlap: with one ending at x =
    /// 10 and the next starting there, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Smallest rectangle around both, gaps included: x from 0 to 10 and from 20 to 25 give x = 0
    /// and width 25.
    /// </summary>
    private static UiRect Union(UiRect a, UiRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
