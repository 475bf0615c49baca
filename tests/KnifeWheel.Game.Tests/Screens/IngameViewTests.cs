/*
 * Drives the in-game view and its playing sub-view through the running game and checks, at counted
 * frames, what is active, written and drawn. IngameFixture builds the "Ingame" level, and a test
 * either steps through the fade itself or calls StartPlaying to get past it. State then changes
 * through the manager's methods, and the view follows with a delay that the tests pin from both
 * sides: one step short of the edge, then one more. Frames last 1/60 s, so 0.15 s is 9 frames, 0.5
 * s is 30 and 0.75 s is 45. Preferences, wallet and ad types have to be set before play starts.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Ingame;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Game.Tests.Screens;

/// <summary>What the canvas would draw under one object: the texts and the images.</summary>
internal static class Drawn
{
    /// <summary>
    /// Collects the draw list of the canvas on the ViewManager's own object and filters it by
    /// ancestry. A graphic that this canvas would not draw is missing from the result even if its
    /// value is right, which is what sets these checks apart from reading a property.
    /// </summary>
    public static List<Graphic> Under(GameObject root)
    {
        var all = new List<Graphic>();
        ViewManager.Instance!.GameObject.GetComponent<Canvas>()!.CollectDrawList(all);
        return all.Where(g => IsUnder(g.GameObject, root)).ToList();
    }

    public static List<string> Texts(GameObject root) => Under(root).OfType<Text>().Select(t => t.Value).ToList();

    /// <summary>
    /// Climbs the parent chain. The root counts as being under itself, and a null object gives
    /// false.
    /// </summary>
    private static bool IsUnder(GameObject? go, GameObject root)
    {
        for (; go != null; go = go.Parent) if (go == root) return true;
        return false;
    }
}

public class IngameViewTests
{
    [Fact]
    public void FadeInHidesTheSubViewsAndStartsPlayWhenItEnds()
    {
        using var f = new IngameFixture();
        f.Start(); // frame 1: the view is shown and the fade's first step runs
        Image fade = f.View.fadeOutPanel!;
        Assert.True(fade.GameObject.ActiveInHierarchy);
        // One frame is a thirtieth of the 0.5 s fade, so alpha falls by 1/30 a frame: about 0.9667
        // here, 0.5 after 15 frames and 0 after 30.
        Assert.Equal(1f - 1f / 30f, fade.Color.A, 4);
        Assert.Equal(IngameViewBuilder.FadeColor with { A = fade.Color.A }, fade.Color); // only the alpha moves
        Assert.False(f.Playing.GameObject.ActiveSelf);
        Assert.False(f.Revive.GameObject.ActiveSelf);
        Assert.False(f.EndGame.GameObject.ActiveSelf);

        f.Test.Step(14); // frame 15: half way
        Assert.Equal(0.5f, fade.Color.A, 3);
        f.Test.Step(15); // frame 30: transparent, not yet gone
        Assert.Equal(0f, fade.Color.A, 3);
        // Reaching alpha 0 does not end the fade. Play starts only on the following frame,
        // together with the panel being switched off.
        Assert.Equal(IngameState.Prepare, f.Manager.IngameState);
        Assert.True(fade.GameObject.ActiveSelf);

        f.Test.Step(); // frame 31: 0.5 s have passed
        Assert.False(fade.GameObject.ActiveSelf);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
        Assert.True(f.Playing.GameObject.ActiveInHierarchy);
        Assert.NotNull(f.Manager.CurrentShootableKnife);
    }

    // The fade's body is kept and armed again: the next level fades in frame for frame as the first did.
    [Fact]
    public void EveryLevelFadesInAsTheFirstDid()
    {
        using var f = new IngameFixture();
        // Records panel alpha and game state after each of 40 frames, enough for the 31 that the
        // fade needs. A hidden panel is noted as -1, which keeps it apart from one that is still
        // active at alpha 0.
        List<(float, IngameState)> FadeIn()
        {
            var seen = new List<(float, IngameState)>();
            for (int frame = 0; frame < 40; frame++)
            {
                f.Test.Step();
                Image fade = f.View.fadeOutPanel!;
                seen.Add((fade.GameObject.ActiveSelf ? fade.Color.A : -1f, f.Manager.IngameState));
            }
            return seen;
        }

        f.Test.Host.Start("Ingame");
        List<(float, IngameState)> first = FadeIn();
        // Without this check two recordings that both stalled in the fade would compare equal and
        // the test would pass.
        Assert.Contains((-1f, IngameState.Playing), first);
        f.World.Scenes.LoadScene("Ingame");
        f.Test.Step(); // the scene changes; the next frame builds the level and shows the view
        Assert.Equal(first, FadeIn());
    }

    [Fact]
    public void SubViewsFollowTheStateWithTheirDelays()
    {
        using var f = new IngameFixture();
        // The first HandleGameOver below leads to Revive with this ad type listed.
        f.Ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        f.StartPlaying();

        f.Manager.HandleGameOver(); // Revive: the revive view takes over 0.15 s later
        // 0.15 s is 9 frames: after 8 the playing view must still be up, and the ninth swaps the
        // views.
        f.Test.Step(8);
        Assert.True(f.Playing.GameObject.ActiveSelf);
        Assert.False(f.Revive.GameObject.ActiveSelf);
        f.Test.Step();
        Assert.False(f.Playing.GameObject.ActiveSelf);
        Assert.True(f.Revive.GameObject.ActiveSelf);
        Assert.False(f.EndGame.GameObject.ActiveSelf);

        f.Manager.SetContinueGame(); // Playing again: at once
        Assert.True(f.Playing.GameObject.ActiveSelf);
        Assert.False(f.Revive.GameObject.ActiveSelf);

        f.Manager.HandleGameOver(); // revived already: GameOver, end-game view 0.75 s later
        Assert.Equal(IngameState.GameOver, f.Manager.IngameState);
        // 0.75 s is 45 frames, so 44 must leave the playing view in place and one more must
        // replace it.
        f.Test.Step(44);
        Assert.True(f.Playing.GameObject.ActiveSelf);
        Assert.False(f.EndGame.GameObject.ActiveSelf);
        f.Test.Step();
        Assert.False(f.Playing.GameObject.ActiveSelf);
        Assert.False(f.Revive.GameObject.ActiveSelf);
        Assert.True(f.EndGame.GameObject.ActiveSelf);
    }

    [Fact]
    public void CompletedLevelShowsTheEndGameViewAfterThreeQuartersOfASecond()
    {
        using var f = new IngameFixture();
        f.StartPlaying();
        f.Manager.CompletedLevel();
        f.Test.Step(44);
        Assert.False(f.EndGame.GameObject.ActiveSelf);
        f.Test.Step();
        Assert.True(f.EndGame.GameObject.ActiveSelf);
        Assert.False(f.Playing.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The view listens to the game state from being shown until its object is disabled. Enabling
    /// the object again does not restore the subscription; only OnShowView does.
    /// </summary>
    [Fact]
    public void HiddenViewNoLongerReactsAndAShowingSubscribesOnce()
    {
        using var f = new IngameFixture();
        f.StartPlaying();
        ViewManager.Instance!.OnShowView(ViewType.INGAME_VIEW); // shown again without a hide
        // Showing the view starts the fade over, so its 31 frames are run out before the level is
        // completed.
        f.Test.Step(31);
        f.Manager.CompletedLevel();
        f.Test.Step(45);
        Assert.True(f.EndGame.GameObject.ActiveSelf);

        f.View.GameObject.SetActive(false);
        f.View.GameObject.SetActive(true); // enabled again, but not shown: not subscribed
        // The first half left the end-game view active. It is switched off by hand so that a view
        // still listening would be caught turning it on, and the 60 frames below outlast the
        // 45-frame delay.
        f.EndGame.GameObject.SetActive(false);
        f.Manager.GameOver();
        f.Test.Step(60);
        Assert.False(f.EndGame.GameObject.ActiveSelf);
    }
}

public class PlayingViewTests
{
    [Fact]
    public void NormalLevelShowsItsLabelBossLevelItsName()
    {
        using (var f = new IngameFixture())
        {
            // The level has to be stored before StartPlaying, which builds the level from it.
            // Level 7 is a normal one and level 10 a boss level, and each gets a fixture of its
            // own.
            f.Test.Prefs.SetString(PrefKeys.NormalLevel, "7");
            f.StartPlaying();
            Assert.Equal("关卡: 7", f.Playing.currentLevelTxt!.Value);
            Assert.True(f.Playing.currentLevelTxt.GameObject.ActiveInHierarchy);
            Assert.False(f.Playing.bossNameTxt!.GameObject.ActiveInHierarchy);
            Assert.Contains("关卡: 7", Drawn.Texts(f.Playing.GameObject));
        }
        using (var f = new IngameFixture())
        {
            f.Test.Prefs.SetString(PrefKeys.NormalLevel, "10");
            f.StartPlaying();
            Assert.Equal("boss10", f.Playing.bossNameTxt!.Value);
            Assert.True(f.Playing.bossNameTxt.GameObject.ActiveInHierarchy);
            Assert.False(f.Playing.currentLevelTxt!.GameObject.ActiveInHierarchy);
            List<string> texts = Drawn.Texts(f.Playing.GameObject);
            Assert.Contains("boss10", texts);
            Assert.DoesNotContain(texts, t => t.StartsWith("关卡"));
        }
    }

    [Fact]
    public void OneTiltedIconPerKnifeHiddenOnePerThrow()
    {
        using var f = new IngameFixture();
        f.StartPlaying();
        PlayingViewController p = f.Playing;
        Assert.Equal(4, f.Manager.KnifeNumber);
        Assert.Equal(4, p.listKnifeIconTemp.Count);
        // Guards against the pool handing out one icon twice, which the count alone would not
        // show.
        Assert.Equal(4, p.listKnifeIconTemp.Distinct().Count());
        Assert.All(p.listKnifeIconTemp, icon =>
        {
            Assert.True(icon.GameObject.ActiveInHierarchy);
            Assert.Same(p.knivesPanelTrans!.Transform, icon.Transform.Parent);
            Assert.Equal(25f, icon.GetComponent<RectTransform>()!.Rotation, 3);
            Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        });
        // The pool holds just the four icons in use, so none was created to spare.
        Assert.Equal(4, PoolManager.Instance!.listKnifeIcon.Count);

        // Taken before the throw, because the throw removes the front icon from the list.
        Image first = p.listKnifeIconTemp[0];
        f.Test.Host.StepUntil("knife ready to shoot", () => f.Manager.CurrentShootableKnife?.IsReadyToShoot == true, 60);
        f.Tap();
        // The icon is remembered as well as hidden: a later revive puts this same one back.
        Assert.Same(first, p.lastdisableKnifeIcon);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(3, p.listKnifeIconTemp.Count);
        Assert.DoesNotContain(first, p.listKnifeIconTemp);
    }

    [Fact]
    public void CoinTextFollowsTheWalletOnlyWhileShownAndPanelsWaitOffScreen()
    {
        using var f = new IngameFixture();
        f.Wallet.TotalCoins = 321;
        f.StartPlaying();
        PlayingViewController p = f.Playing;
        Assert.Equal("321", p.totalCoinsTxt!.Value);
        f.Wallet.AddTotalCoins(1);
        Assert.Equal("322", p.totalCoinsTxt.Value);

        // Disabling the view stops it following the wallet and parks both panels at their waiting
        // positions.
        p.GameObject.SetActive(false);
        Assert.Equal(-150f, p.knivesPanelTrans!.AnchoredPosition.X);
        Assert.Equal(150f, p.topBarTrans!.AnchoredPosition.Y);
        f.Wallet.AddTotalCoins(5);
        // The wallet holds 327 by now, but the hidden view missed the change.
        Assert.Equal("322", p.totalCoinsTxt.Value);

        p.GameObject.SetActive(true);
        p.HandleLevelUpdated(9); // the level handler keeps the label
        Assert.Equal("关卡: 9", p.currentLevelTxt!.Value);
        f.Wallet.AddTotalCoins(1);
        // 321 + 1 + 5 + 1 = 328: the next change writes the whole total, so the five coins missed
        // while hidden are included.
        Assert.Equal("328", p.totalCoinsTxt.Value);
    }

    [Fact]
    public void NextLevelStartsWithFreshIconsAndTheOldOnesAreGone()
    {
        using var f = new IngameFixture();
        f.StartPlaying();
        // A copy is needed, since the view refills its own list for the next level.
        List<Image> old = f.Playing.listKnifeIconTemp.ToList();

        f.World.Scenes.LoadScene("Ingame");
        f.Test.Step(2); // the scene changes, the new level is built and the fade-in begins
        f.Test.Step(IngameFixture.FadeFrames);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);

        Assert.All(old, icon => Assert.True(icon.GameObject.IsDestroyed));
        Assert.Equal(f.Manager.KnifeNumber, f.Playing.listKnifeIconTemp.Count);
        // Counting the panel's children also catches old icons that left the list but stayed in
        // the panel.
        Assert.Equal(f.Manager.KnifeNumber, f.Playing.knivesPanelTrans!.Transform.Children.Count);
    }
}
