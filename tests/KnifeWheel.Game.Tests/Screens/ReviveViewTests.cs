/*
 * Checks the revive screen from a failed throw to its outcome: which offer is made, how the
 * countdown runs, and what the close and coin buttons do. Failed brings a game to the Revive state
 * without running a frame afterwards, so the frame constants count from its return. The view
 * appears after 9 frames, and the offer and countdown text after 30 more. From there the countdown
 * lasts 5 s, or 300 frames, and ends in GameOver unless a revive returns the game to Playing.
 */
using System.Numerics;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Tests.Ingame;

namespace KnifeWheel.Game.Tests.Screens;

public class ReviveViewTests
{
    // From the failed throw: 0.15 s until the revive view, 0.5 s more until the countdown's first step.
    private const int ViewFrames = 9;
    /// <summary>
    /// 9 + 30 = 39: the frame on which the offer is chosen and "5" is first shown.
    /// </summary>
    private const int CountDownFrames = ViewFrames + 30;

    /// <summary>
    /// Coins, level and saved level are set before StartPlaying, because the level is built from
    /// them. The saved level is passed as text so that a test can store something that is not a
    /// number. Level 1 leaves the fixture's configuration alone.
    /// </summary>
    private static IngameFixture Failed(int coins = 500, int level = 1, string? saved = null)
    {
        var f = new IngameFixture();
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        f.Wallet.TotalCoins = coins;
        if (level != 1) f.Configure = m => m.testingNormalLevel = level;
        if (saved != null) f.Test.Prefs.SetString(PrefKeys.NormalLevel, saved);
        f.StartPlaying();
        f.Manager.HandleGameOver();
        Assert.Equal(IngameState.Revive, f.Manager.IngameState);
        return f;
    }

    private static Button ButtonOf(RectTransform? rect) => rect!.GetComponent<Button>()!;

    /// <summary>
    /// The rows fix the limits of the rule. Below 100 coins the offer is the advertisement. From
    /// 100 coins a normal level offers coins, but a boss level does so only with more than 1000
    /// coins or a saved level above 1000. So 1000 coins on level 10 with saved level 1000 still
    /// gives the advertisement, and raising either number by one gives coins.
    /// </summary>
    public static TheoryData<int, int, string, ReviveOffer> Offers => new()
    {
        // coins, level (7 normal, 10 boss), saved level, offer
        { 99, 7, "1000", ReviveOffer.Advertisement },
        { 99, 10, "1001", ReviveOffer.Advertisement },
        { 100, 7, "1000", ReviveOffer.Coins },
        { 100, 10, "1000", ReviveOffer.Advertisement },
        { 100, 10, "1001", ReviveOffer.Coins },
        { 1000, 7, "1000", ReviveOffer.Coins },
        { 1000, 10, "1000", ReviveOffer.Advertisement },
        { 1000, 10, "1001", ReviveOffer.Coins },
        { 1001, 7, "1000", ReviveOffer.Coins },
        { 1001, 10, "1000", ReviveOffer.Coins },
        { 500, 10, "12abc", ReviveOffer.Advertisement }, // an unreadable saved level counts as level 1
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void OfferDependsOnCoinsLevelKindAndSavedLevel(int coins, int level, string saved, ReviveOffer expected)
    {
        using IngameFixture f = Failed(coins, level, saved);
        // Levels divisible by 5 are boss levels. This confirms that the level asked for is the one
        // being played before the offer is judged.
        Assert.Equal(level % 5 == 0 ? LevelType.BOSS_LEVEL : LevelType.NORMAL_LEVEL, f.Manager.LevelType);
        // One frame early there must be neither an offer nor a countdown text; the next frame
        // brings both.
        f.Test.Step(CountDownFrames - 1);
        Assert.Equal(ReviveOffer.None, f.Revive.Offer);
        Assert.False(f.Revive.countDownTxt!.GameObject.ActiveSelf);
        f.Test.Step();
        Assert.Equal(expected, f.Revive.Offer);
        Assert.True(f.Revive.countDownTxt.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void CountDownShowsEachSecondThenEndsTheGame()
    {
        using IngameFixture f = Failed();
        Text text = f.Revive.countDownTxt!;
        RectTransform sunburst = f.Revive.sunbrustImageTrans!;
        var firstFrame = new Dictionary<string, int>();
        int frame = 0;
        // The cap of 400 lets a countdown that never ends fail the checks below instead of looping
        // for good.
        while (f.Manager.IngameState == IngameState.Revive && frame < 400)
        {
            f.Test.Step();
            frame++;
            // TryAdd keeps the first frame on which each value was visible and ignores the later
            // ones.
            if (text.GameObject.ActiveInHierarchy) firstFrame.TryAdd(text.Value, frame);
        }

        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, firstFrame.OrderBy(p => p.Value).Select(p => p.Key));
        Assert.Equal(CountDownFrames, firstFrame["5"]);
        // After 30 frames 4.5 s are left, which rounds to 4 at once. After 90 frames 3.5 s are
        // left, which also rounds to 4, so "3" comes a frame later. The tolerance of one frame
        // covers both cases.
        int[] expected = { 30, 90, 150, 210, 270 }; // x.5 s left rounds to the even neighbour
        string[] shown = { "4", "3", "2", "1", "0" };
        for (int i = 0; i < shown.Length; i++) Assert.InRange(firstFrame[shown[i]] - CountDownFrames, expected[i] - 1, expected[i] + 1);
        Assert.Equal(IngameState.GameOver, f.Manager.IngameState);
        Assert.InRange(frame - CountDownFrames, 300, 301); // T = 5 s after the first step
        Assert.InRange(sunburst.Rotation, 135f, 145f); // 100 degrees a second for 5 s: 500, read back as 140
    }

    [Fact]
    public void AtZeroOnlyTheCloseButtonResponds()
    {
        using IngameFixture f = Failed(coins: 500);
        // 275 frames into the countdown about 0.42 s are left. That rounds to "0", yet the game
        // does not end until frame 300, and this gap is what the test looks at.
        f.Test.Step(CountDownFrames + 275);
        Assert.Equal("0", f.Revive.countDownTxt!.Value);
        // Click returns false when the button does not respond, and the unchanged wallet confirms
        // that nothing was spent.
        Assert.False(ButtonOf(f.Revive.coinsReviveBtnTrans).Click());
        Assert.False(ButtonOf(f.Revive.adReviveBtnTrans).Click());
        Assert.Equal(500, f.Wallet.TotalCoins);
        Assert.True(ButtonOf(f.Revive.closeReviveViewBtnTrans).Click());
        Assert.Equal(IngameState.GameOver, f.Manager.IngameState);

        // once the end-game view replaces it, the revive view is collapsed and its buttons live again
        f.Test.Step(45);
        Assert.False(f.Revive.GameObject.ActiveSelf);
        foreach (RectTransform? rect in new[] { f.Revive.sunbrustImageTrans, f.Revive.tryAgainImageTrans, f.Revive.adReviveBtnTrans, f.Revive.coinsReviveBtnTrans, f.Revive.closeReviveViewBtnTrans })
            Assert.Equal(Vector3.Zero, rect!.LocalScale);
        Assert.True(ButtonOf(f.Revive.adReviveBtnTrans).Interactable);
        Assert.True(ButtonOf(f.Revive.coinsReviveBtnTrans).Interactable);
        Assert.False(f.Revive.countDownTxt.GameObject.ActiveSelf);
        Assert.Equal(ReviveOffer.None, f.Revive.Offer);
    }

    [Fact]
    public void CoinReviveSpendsTheHundredAndGivesBackTheFailedKnifesIcon()
    {
        using var f = new IngameFixture();
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        // Exactly the price of a revive, so the wallet must end at 0.
        f.Wallet.TotalCoins = 100;
        f.StartPlaying();
        PlayingViewController p = f.Playing;
        f.Test.Host.StepUntil("knife ready to shoot", () => f.Manager.CurrentShootableKnife?.IsReadyToShoot == true, 60);
        var thrown = f.Manager.CurrentShootableKnife!;
        // Kept before the tap, since the throw takes the front icon out of the list.
        Image failedIcon = p.listKnifeIconTemp[0];
        f.Tap();
        thrown.GameObject.SetActive(false); // it bounced off and fell away
        f.Manager.HandleGameOver();
        f.Test.Step(CountDownFrames);
        Assert.Equal(ReviveOffer.Coins, f.Revive.Offer);

        Assert.True(ButtonOf(f.Revive.coinsReviveBtnTrans).Click());
        Assert.Equal(0, f.Wallet.TotalCoins);
        // The spending must reach the stored preferences and the playing view's text, not just the
        // wallet.
        Assert.Equal("0", f.Test.Prefs.GetString(PrefKeys.TotalCoins));
        Assert.Equal("0", p.totalCoinsTxt!.Value);
        Assert.Equal(Vector3.Zero, f.Revive.coinsReviveBtnTrans!.LocalScale);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
        Assert.True(f.Manager.IsRevived);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.False(f.Revive.GameObject.ActiveSelf);

        Assert.Equal(4, p.listKnifeIconTemp.Count); // the remaining three and the failed knife's, last
        Assert.Same(failedIcon, p.listKnifeIconTemp[^1]);
        Assert.True(failedIcon.GameObject.ActiveInHierarchy);
        // The knife in hand is not in the queue, so it is added: 3 queued + 1 = 4.
        Assert.Equal(4, f.Manager.KnifeQueue.Count + 1); // the same number of knives left to stick

        // nothing runs on: no countdown ends the revived level
        f.Test.Step(400);
        // 400 frames outlast the 300-frame countdown and the 45-frame delay of the end-game view
        // together.
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
    }

    [Fact]
    public void CoinButtonWithoutTheCoinsDoesNothing()
    {
        using IngameFixture f = Failed(coins: 99);
        f.Test.Step(CountDownFrames + 10);
        // At 99 coins the offer is the advertisement. The result of Click is left unchecked; what
        // counts is that wallet and state stay as they were.
        ButtonOf(f.Revive.coinsReviveBtnTrans).Click();
        Assert.Equal(99, f.Wallet.TotalCoins);
        Assert.Equal(IngameState.Revive, f.Manager.IngameState);
    }

    // The offer's routines are kept and armed again: an offer after one cut short by a revive shows, frame for
    // frame, what the first one showed (the sunburst goes on from where it stopped, so its turns are compared, to
    // the float precision of its larger angle).
    [Fact]
    public void ASecondOfferRunsFrameForFrameAsTheFirst()
    {
        using IngameFixture f = Failed(coins: 500);
        ReviveViewController r = f.Revive;

        // Takes one sample a frame: countdown text, its pulse scale, the scales of the close
        // button and the try-again image, and the sunburst's turn since the previous frame. While
        // the text is hidden "-" and 0 stand for it, so a stale value cannot make two runs differ.
        List<(string, float, float, float, float)> Follow()
        {
            var seen = new List<(string, float, float, float, float)>();
            float turned = r.sunbrustImageTrans!.Rotation;
            // 39 frames lead up to the countdown and 61 fall within it, far enough for "4" to show
            // and for two pulses.
            for (int frame = 0; frame < 100; frame++)
            {
                f.Test.Step();
                float rotation = r.sunbrustImageTrans.Rotation;
                bool counting = r.countDownTxt!.GameObject.ActiveInHierarchy;
                seen.Add((counting ? r.countDownTxt.Value : "-", counting ? r.countDownTxt.Transform.LocalScale.X : 0f,
                    r.closeReviveViewBtnTrans!.LocalScale.X, r.tryAgainImageTrans!.LocalScale.X, MathF.Round(rotation - turned, 3)));
                turned = rotation;
            }
            return seen;
        }

        List<(string, float, float, float, float)> first = Follow();
        Assert.Contains(first, s => s.Item1 == "4"); // the countdown ran and the pulse with it
        // Reviving cuts the first offer short in mid-countdown, leaving its routines unfinished.
        r.CoinsReviveBtn();
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
        f.Test.Step(20);
        // Revive is called directly because HandleGameOver would go to GameOver, the level having
        // been revived once already.
        f.Manager.Revive();
        Assert.Equal(first, Follow());
    }

    [Fact]
    public void CountDownTextPulsesBetweenFullAndFourFifths()
    {
        using IngameFixture f = Failed();
        f.Test.Step(CountDownFrames);
        var scales = new List<float>();
        // 60 frames hold two full pulses of half a second, so both extremes are among the samples.
        for (int i = 0; i < 60; i++)
        {
            f.Test.Step();
            scales.Add(f.Revive.countDownTxt!.Transform.LocalScale.X);
        }
        Assert.InRange(scales.Min(), 0.8f - 1e-4f, 0.81f);
        Assert.InRange(scales.Max(), 0.99f, 1f + 1e-4f);
        Assert.Equal(0.8f, scales[13], 2); // at the bottom a quarter second in
        Assert.Equal(1f, scales[28], 2); // and back up after half a second
        // The pulse scales depth along with width, unlike ViewManager.ScaleRect, which writes a
        // depth of 0.
        Assert.Equal(f.Revive.countDownTxt!.Transform.LocalScale.X, f.Revive.countDownTxt.Transform.LocalScale.Z);
    }
}
