using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.StandIns;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Tests.Ingame;
using KnifeWheel.Game.Tests.Screens;

namespace KnifeWheel.Game.Tests.Ads;

/// <summary>The rewarded advertisement on the revive screen, with the desktop stand-in serving it in a headless world.</summary>
public class AdFlowTests
{
    // From the failed throw: 0.15 s until the revive view, 0.5 s more until the offer and the countdown's first step.
    private const int CountDownFrames = 39;
    // The offered button has grown after 0.4 s.
    private const int OfferedFrames = CountDownFrames + 25;

    private static IngameFixture Failed(AdsMode? mode = AdsMode.Fill, int coins = 50)
    {
        var f = new IngameFixture();
        if (mode is AdsMode m) f.World.SetService<IAdvertising>(new DesktopAdvertising(f.World, new StandInSettings { AdsMode = m }));
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        f.Wallet.TotalCoins = coins;
        f.StartPlaying();
        f.Test.Host.StepUntil("knife ready to shoot", () => f.Manager.CurrentShootableKnife?.IsReadyToShoot == true, 60);
        var thrown = f.Manager.CurrentShootableKnife!;
        f.Tap();
        thrown.GameObject.SetActive(false); // it bounced off and fell away
        f.Manager.HandleGameOver();
        Assert.Equal(IngameState.Revive, f.Manager.IngameState);
        return f;
    }

    private static void Tap(IngameFixture f, Component element)
    {
        UiRect r = element.GetComponent<RectTransform>()!.ScreenRect;
        f.World.Input.QueueTap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        f.Test.Step();
    }

    private static RewardedAdView? Shown(IngameFixture f) =>
        f.World.Roots.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<RewardedAdView>()).FirstOrDefault(v => v != null);

    private static int IndexOf(IngameFixture f, string message)
    {
        var entries = f.World.Log.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Message == message) return i;
        }
        return -1;
    }

    [Fact]
    public void ARevivePaidByAnAdBringsOneKnifeBackAndResumes()
    {
        using IngameFixture f = Failed();
        f.Test.Step(OfferedFrames);
        ReviveViewController revive = f.Revive;
        Assert.Equal(ReviveOffer.Advertisement, revive.Offer);
        int icons = f.Playing.listKnifeIconTemp.Count;

        Tap(f, revive.adReviveBtnTrans!);
        RewardedAdView ad = Shown(f)!;
        Assert.NotNull(ad);
        string frozen = revive.countDownTxt!.Value;
        Assert.Equal(RewardedAdView.CountDownText(5), ad.countDownTxt!.Value);

        // While it shows, nothing beneath is reached: not the revive view's close button, not the back key
        // (which would leave the level through the loading scene).
        f.World.Scenes.Register("Loading", w => w.CreateObject("LoadingMarker"));
        f.Test.Step(60);
        Tap(f, revive.closeReviveViewBtnTrans!);
        f.World.Input.QueueBackDown();
        f.World.Input.QueueBackUp();
        f.Test.Step(30);
        Assert.Equal(IngameState.Revive, f.Manager.IngameState);
        Assert.Equal("Ingame", f.World.Scenes.ActiveSceneName);
        Assert.Equal(frozen, revive.countDownTxt.Value);
        Assert.Equal(Vector3.Zero, revive.adReviveBtnTrans!.LocalScale);
        Assert.Equal(RewardedAdView.CountDownText(4), ad.countDownTxt.Value);

        Tap(f, ad.posterBtn!);
        f.Test.Host.StepUntil("the reward", () => ad.countDownTxt.Value == RewardedAdView.RewardedText, 240);
        f.Test.Step();
        Assert.Equal(IngameState.Revive, f.Manager.IngameState); // the reward alone resumes nothing

        Tap(f, ad.closeBtn!);
        int frames = f.Test.Host.StepUntil("play resumes", () => f.Manager.IngameState == IngameState.Playing, 30);
        Assert.InRange(frames, 6, 12); // the close event next frame, the hand-off 0.1 s later, the dispatch at the tick after
        Assert.Null(Shown(f));
        Assert.True(f.Manager.IsRevived);
        Assert.Equal(icons + 1, f.Playing.listKnifeIconTemp.Count);
        Assert.Equal(50, f.Wallet.TotalCoins);

        int[] order = new[]
        {
            "Rewarded ad full screen content opened.",
            "Rewarded ad recorded an impression.",
            "Rewarded ad paid 2500 XTS.",
            "Rewarded ad was clicked.",
            "Rewarded ad rewarded the user. Type: reward, amount: 1.",
            "Rewarded Ad full screen content closed.",
        }.Select(m => IndexOf(f, m)).ToArray();
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);
        // After the showing a fresh advertisement loads.
        Assert.Contains(f.World.Log.Entries.Skip(order[^1]), e => e.Message == "Loading the rewarded ad.");

        f.Test.Step(400); // the stopped countdown stays stopped: nothing ends the revived level
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
    }

    [Fact]
    public void AnAdClosedBeforeTheRewardEndsTheGame()
    {
        using IngameFixture f = Failed();
        f.Test.Step(OfferedFrames);
        Tap(f, f.Revive.adReviveBtnTrans!);
        RewardedAdView ad = Shown(f)!;
        f.Test.Step(240);
        Tap(f, ad.closeBtn!);
        f.Test.Host.StepUntil("the game over", () => f.Manager.IngameState == IngameState.GameOver, 30);
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Message.StartsWith("Rewarded ad rewarded the user", StringComparison.Ordinal));
        f.Test.Step(50);
        Assert.True(f.EndGame.GameObject.ActiveInHierarchy);
        Assert.False(f.Revive.GameObject.ActiveSelf);
        Assert.Equal(50, f.Wallet.TotalCoins);
    }

    public static TheoryData<AdsMode?, string> NothingShown => new()
    {
        { null, "no rewarded ad to show" }, // no advertising platform: nothing ever loads
        { AdsMode.FailLoad, "no rewarded ad to show" },
        { AdsMode.FailShow, "Rewarded ad failed to open full screen content with error : the advertising stand-in is set to fail every showing" },
    };

    [Theory]
    [MemberData(nameof(NothingShown))]
    public void WithoutAnAdShownTheButtonStartsALoadAndTheCountDownGoesOn(AdsMode? mode, string logged)
    {
        using IngameFixture f = Failed(mode);
        Assert.True(f.Ads.IsRewardedVideoAdReady()); // the network is configured, loaded or not
        f.Test.Step(OfferedFrames);
        int loads = f.World.Log.Entries.Count(e => e.Message == "Loading the rewarded ad.");
        string before = f.Revive.countDownTxt!.Value;

        Tap(f, f.Revive.adReviveBtnTrans!);
        f.Test.Step(2);
        Assert.Null(Shown(f));
        Assert.Contains(f.World.Log.Entries, e => e.Message == logged);
        Assert.Equal(loads + 1, f.World.Log.Entries.Count(e => e.Message == "Loading the rewarded ad."));

        // The countdown goes on from where it was and ends the offer at its usual time, give or take the frame the failure took.
        f.Test.Step(60);
        Assert.NotEqual(before, f.Revive.countDownTxt.Value);
        Assert.Equal(1f, f.Revive.adReviveBtnTrans!.LocalScale.X, 0.001f); // back, for another try
        Assert.Equal(1f, f.Revive.closeReviveViewBtnTrans!.LocalScale.X, 0.001f); // and a way out
        int end = f.Test.Host.StepUntil("the offer ends", () => f.Manager.IngameState == IngameState.GameOver, 400);
        int total = OfferedFrames - CountDownFrames + 1 + 2 + 60 + end;
        Assert.InRange(total, 300, 303);
    }

    // The press, at any moment of the offer, leaves each button usable or out of sight once things settle.
    [Theory]
    [InlineData(1)] // the advertisement button has only begun to grow
    [InlineData(12)]
    [InlineData(24)]
    [InlineData(45)] // before the close button grows
    [InlineData(75)] // while it grows
    [InlineData(150)]
    public void ButtonsEndUsableOrHiddenWhateverMomentTheAdButtonIsPressed(int framesIntoTheOffer)
    {
        foreach (AdsMode? mode in new AdsMode?[] { AdsMode.Fill, null })
        {
            using IngameFixture f = Failed(mode);
            f.Test.Step(CountDownFrames + framesIntoTheOffer);
            Assert.True(f.Revive.adReviveBtnTrans!.GetComponent<Button>()!.Click());
            for (int i = 0; i < 40; i++)
            {
                f.Test.Step();
                // Under a showing advertisement the pressed button stays collapsed; it does not grow back.
                if (mode == AdsMode.Fill) Assert.Equal(Vector3.Zero, f.Revive.adReviveBtnTrans.LocalScale);
            }
            foreach (RectTransform rect in new[] { f.Revive.adReviveBtnTrans, f.Revive.coinsReviveBtnTrans!, f.Revive.closeReviveViewBtnTrans! })
            {
                float scale = rect.LocalScale.X;
                bool hidden = scale == 0f;
                bool usable = Math.Abs(scale - 1f) < 0.001f && rect.GetComponent<Button>()!.Interactable;
                Assert.True(hidden || usable, $"{rect.GameObject.Name} at scale {scale} ({mode}, pressed {framesIntoTheOffer} frames in)");
            }
            if (mode == AdsMode.Fill) Assert.NotNull(Shown(f));
            else Assert.True(f.Revive.closeReviveViewBtnTrans!.LocalScale.X > 0.999f);
        }
    }

    [Theory]
    [InlineData(true, false, IngameState.GameOver)]
    [InlineData(false, true, IngameState.Playing)]
    public void TwoOutcomesBeforeOneTickCollapseIntoTheLater(bool first, bool second, IngameState after)
    {
        using IngameFixture f = Failed();
        f.Test.Step(CountDownFrames);
        f.Ads.OnRewardedVideoClosed(first);
        f.Ads.OnRewardedVideoClosed(second);
        f.Test.Step();
        Assert.Equal(after, f.Manager.IngameState);
        Assert.Equal(after == IngameState.Playing, f.Manager.IsRevived); // the earlier one was never dispatched
    }

    public static TheoryData<RewardedAdType[], bool> Networks => new()
    {
        { Array.Empty<RewardedAdType>(), false },
        { new[] { RewardedAdType.ALTERNATE }, false },
        { new[] { RewardedAdType.ALTERNATE, RewardedAdType.ADMOB }, true },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void AnAdIsOfferedOnlyWithTheNetworkConfigured(RewardedAdType[] list, bool ready)
    {
        using var f = new IngameFixture();
        f.Ads.listRewardedAdType.AddRange(list);
        f.StartPlaying();
        Assert.Equal(ready, f.Ads.IsRewardedVideoAdReady());
        f.Manager.HandleGameOver();
        Assert.Equal(ready ? IngameState.Revive : IngameState.GameOver, f.Manager.IngameState);
    }
}

/// <summary>The rewarded advertisement's outcome on the home screen, over the game's own persistent objects.</summary>
public class HomeAdRewardTests : IDisposable
{
    private readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    private List<int> Grants(int count)
    {
        AdManager ads = KnifeWheel.Game.Services.ServicesManager.Instance!.AdManager;
        var grants = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int before = f.Wallet.FinalTotalCoins;
            ads.OnRewardedVideoClosed(true);
            f.Step();
            grants.Add(f.Wallet.FinalTotalCoins - before);
        }
        return grants;
    }

    [Fact]
    public void AWatchedAdAtHomeGrantsAMultipleOfFiveFrom100To145()
    {
        f.Load("Home");
        f.Step(40);
        AdManager ads = KnifeWheel.Game.Services.ServicesManager.Instance!.AdManager;
        Assert.True(ads.IsRewardedVideoAdReady()); // the game's persistent objects configure the network
        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);

        List<int> grants = Grants(40);
        Assert.All(grants, g => Assert.True(g % 5 == 0 && g >= 100 && g <= 145, $"granted {g}"));
        Assert.True(grants.Distinct().Count() >= 5, "the grants hardly vary: " + string.Join(", ", grants));

        ads.minRewardedCoins = 100;
        ads.maxRewardedCoins = 101;
        Assert.All(Grants(10), g => Assert.Equal(100, g));

        ads.OnRewardedVideoClosed(false); // not rewarded at home: nothing
        int total = f.Wallet.FinalTotalCoins;
        f.Step();
        Assert.Equal(total, f.Wallet.FinalTotalCoins);
    }
}
