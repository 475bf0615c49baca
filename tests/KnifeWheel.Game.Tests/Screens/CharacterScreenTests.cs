/*
 * Plays the character screen through ScreensFixture: the row of knives, the view with its buttons
 * and bars, and the coins and choices that are stored. Open writes the preferences, loads the
 * scene and steps a frame. After that a test queues input or calls the view directly, steps a
 * number of frames and reads the result. Queued input has no effect until the next step. Frames
 * last 1/60 s, so the frame counts are times: 18 frames are 0.3 s.
 */
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Tests.Screens;

public class CharacterScreenTests : IDisposable
{
    // The fade (0.5 s wait, 0.5 s fade) and the bars' 0.5 s slide are over.
    private const int Settled = 100;
    // A snap takes 0.3 s.
    private const int SnapFrames = 20;

    private readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// This and the helpers below are properties, so they look up the current instance at each use.
    /// Fields filled at construction would be read before Open has loaded the scene.
    /// </summary>
    private CharacterManager Carousel => CharacterManager.Instance!;
    private CharacterViewController View => f.Views.CharacterViewController;
    private List<CharacterInforController> Row => Carousel.listCharacterInforController;
    private SoundManager Sounds => ServicesManager.Instance!.SoundManager;
    private CharacterContainer Container => ServicesManager.Instance!.CharacterContainer;

    /// <summary>
    /// The preferences must be written before the scene is loaded, as the screen takes its coins
    /// and its selected knife from them. With selected left null the key is not written, as on a
    /// fresh install.
    /// </summary>
    private void Open(int coins = 500, string? selected = null)
    {
        f.Test.Prefs.SetString(PrefKeys.TotalCoins, coins.ToString(CultureInfo.InvariantCulture));
        if (selected != null) f.Test.Prefs.SetString(PrefKeys.SelectedCharacter, selected);
        f.Load(SceneNames.Character);
        f.Step();
    }

    // As the desktop reports them: Enter is also a tap where the pointer is, held while the key is down.
    private void Press(InputKey key)
    {
        var pointer = new Vector2(270f, 600f);
        f.World.Input.QueueKeyPress(key);
        if (key == InputKey.Enter) f.World.Input.QueuePointerDown(pointer);
        f.Step();
        // The other keys return after a single frame, with the snap still running. Callers that
        // need the row at rest step SnapFrames themselves.
        if (key != InputKey.Enter) return;
        // The release snaps the row back into place, a hair at most but over the whole snap time.
        f.World.Input.QueuePointerUp(pointer);
        f.Step(SnapFrames);
    }

    /// <summary>
    /// Counts from the first knife, so it must be called while index 0 is at the centre. It waits
    /// out each snap before the next key, because a key pressed during a snap is ignored.
    /// </summary>
    private void StepTo(int index)
    {
        for (int i = 0; i < index; i++)
        {
            Press(InputKey.Right);
            f.Step(SnapFrames);
        }
        Assert.Same(Row[index], Carousel.CurrentCharacterController);
    }

    private static float X(CharacterInforController c) => c.Transform.Position.X;

    private static Color4 Tint(CharacterInforController c) => c.spriteRenderer!.Color;

    [Fact]
    public void AFreshInstallShowsTheFreeKnifeSelectedAndEveryOtherOneLocked()
    {
        Open();

        Assert.Equal("0", f.Test.Prefs.GetString(PrefKeys.SelectedCharacter));
        // An unlocked knife is stored as "1" under its key, and the free knife gets that entry
        // without a purchase.
        Assert.Equal("1", f.Test.Prefs.GetString(PrefKeys.FirstCharacter));
        Assert.Equal(ViewType.CHARACTER_VIEW, f.Views.ActiveViewType);
        Assert.Equal(20, Row.Count);
        for (int i = 0; i < Row.Count; i++)
        {
            // The selected knife stands at x = 0 and the others follow at equal spacing, so with
            // index 0 selected the position is the index times the spacing.
            Assert.Equal(CharacterScene.CharacterSpace * i, X(Row[i]), 4);
            Assert.Equal(i == 0 ? Row[i].unlockedColor : new Color4(0f, 0f, 0f, 1f), Tint(Row[i]));
            Assert.Equal(i == 0, Row[i].IsUnlocked);
        }
        Assert.Same(Row[0], Carousel.CurrentCharacterController);
        // Only one of the two buttons is shown at a time: select for an unlocked knife, unlock for
        // a locked one.
        Assert.True(View.selectBtn!.GameObject.ActiveSelf);
        Assert.False(View.unlockBtn!.GameObject.ActiveSelf);
        Assert.Equal(Row[0].CharacterDesc, View.characterDescTxt!.Value);
        // The middle knife stands at its centre size, its neighbours at their own.
        Assert.Equal(CharacterScene.CharacterScale, Row[0].Transform.LocalScale.X, 4);
        Assert.Equal(Vector3.One, Row[1].Transform.LocalScale);
    }

    [Fact]
    public void TheViewFadesInFromBlackThenSlidesItsBarsInAndPutsThemAwayWhenHidden()
    {
        Open();
        Image fade = View.fadeOutPanel!;
        Assert.True(fade.GameObject.ActiveSelf);
        Assert.Equal(1f, fade.Color.A);
        // The bars start at 150 and -350, their put-away positions, and come to rest at 0 and -10.
        Assert.Equal(150f, View.topBarTrans!.AnchoredPosition.Y);
        Assert.Equal(-350f, View.bottomBarTrans!.AnchoredPosition.Y);

        // 28 frames are 0.47 s, just short of the 0.5 s wait. The next 17 bring it to 0.75 s,
        // halfway through the fade, and 16 more pass the full second, where the panel is switched
        // off.
        f.Step(28);
        Assert.Equal(1f, fade.Color.A); // still waiting
        f.Step(17);
        Assert.InRange(fade.Color.A, 0.4f, 0.6f);
        f.Step(16);
        Assert.False(fade.GameObject.ActiveSelf);
        // 32 frames are 0.53 s, enough for the 0.5 s slide that follows the fade.
        f.Step(32);
        Assert.Equal(0f, View.topBarTrans.AnchoredPosition.Y, 2);
        Assert.Equal(-10f, View.bottomBarTrans.AnchoredPosition.Y, 2);

        // No frame is stepped after hiding, so the bars must jump back at once and be ready to
        // slide in when the view is shown again.
        View.GameObject.SetActive(false);
        Assert.Equal(150f, View.topBarTrans.AnchoredPosition.Y);
        Assert.Equal(-350f, View.bottomBarTrans.AnchoredPosition.Y);
    }

    // Pointer travel is measured in the game view's own pixels (540 across): a window twice as wide
    // needs twice the screen pixels, and the row moves by the same amount.
    [Theory]
    [InlineData(540, 5f, false)]
    [InlineData(540, 6f, true)]
    [InlineData(1080, 10f, false)]
    [InlineData(1080, 12f, true)]
    public void APointerMovesTheRowOnlyBeyondTheThresholdThenFromWhereItGotTo(int screenWidth, float travel, bool moves)
    {
        Open();
        f.World.Screen.Width = screenWidth;
        // Multiplying before dividing keeps the integer result exact: 540 gives 960 and 1080 gives
        // 1920.
        f.World.Screen.Height = screenWidth * 16 / 9;
        // Screen pixels per view pixel: 1 at a width of 540, 2 at 1080. A travel of 10 on the wide
        // screen is thus 5 view pixels and stays within the threshold, while 12 is 6 and moves the
        // row.
        float pixel = screenWidth / 540f;
        var start = new Vector2(screenWidth / 2f, screenWidth * 0.5f);
        f.World.Input.QueuePointerDown(start);
        f.Step();

        f.World.Input.QueuePointerMove(start + new Vector2(travel, 0f));
        f.Step();
        // 6 view pixels in one frame: 6 / (1/60) / 10 × 0.25 × 1/60 = 0.15 units, to the right like the pointer.
        Assert.Equal(moves ? 0.15f : 0f, X(Row[0]), 3);
        if (!moves) return;

        float after = X(Row[0]);
        // The pointer is now 11 view pixels from its start but only 5 from its last position. The
        // row stays put, so travel is measured from where the pointer last got to.
        f.World.Input.QueuePointerMove(start + new Vector2(travel + 5f * pixel, 0f));
        f.Step();
        Assert.Equal(after, X(Row[0]));
    }

    [Fact]
    public void AReleaseHalfwaySnapsTheLeftOneToTheCentreWithATickAndItsCentreSize()
    {
        Open(selected: "1");
        Assert.Same(Row[1], Carousel.CurrentCharacterController);
        f.Step(5);
        // Row[1] was at the centre and Row[0] one space to its left. Moving the row by half a
        // space puts them equally far from the centre, and the next check makes sure that the tie
        // is exact.
        foreach (CharacterInforController c in Row) c.MoveByVector(new Vector3(CharacterScene.CharacterSpace / 2f, 0f, 0f));
        Assert.Equal(-X(Row[0]), X(Row[1]));

        // The tap has no travel, so it does not move the row. Its release is what starts the snap,
        // and the tie goes to the left knife.
        f.World.Input.QueueTap(new Vector2(270f, 480f));
        f.Step();
        Assert.Same(Row[0], Carousel.CurrentCharacterController);
        Assert.Same(Row[0], View.currentCharacterInforController);
        Assert.Equal(1, Sounds.tick.simultaneousPlayCount);

        f.Step(SnapFrames);
        Assert.Equal(0f, X(Row[0]), 4);
        Assert.Equal(CharacterScene.CharacterSpace, X(Row[1]), 4);
        Assert.Equal(CharacterScene.CharacterScale, Row[0].Transform.LocalScale.X, 3);
        // The knife that left the centre must have shrunk back to scale one together with all the
        // others.
        Assert.All(Row.Skip(1), c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    [Fact]
    public void SnappingBackToTheCurrentCharacterPlaysNoTick()
    {
        Open();
        f.Step(5);
        var start = new Vector2(270f, 480f);
        f.World.Input.QueuePointerDown(start);
        f.Step();
        // With one screen pixel to a view pixel, 20 pixels shift the row by 20 / 6 × 0.15 = 0.5
        // units. That is little enough for the first knife to remain the nearest to the centre.
        f.World.Input.QueuePointerMove(start - new Vector2(20f, 0f));
        f.Step();
        Assert.True(X(Row[0]) < 0f);
        f.World.Input.QueuePointerUp(start - new Vector2(20f, 0f));
        f.Step();
        // The tick belongs to a change of the current knife, so a snap that ends on the same one
        // stays silent.
        Assert.Equal(0, Sounds.tick.simultaneousPlayCount);
        f.Step(SnapFrames);
        Assert.Equal(0f, X(Row[0]), 4);
        Assert.Same(Row[0], Carousel.CurrentCharacterController);
    }

    [Fact]
    public void UnlockingWithExactlyThePriceBuysTheKnifeAndCountsTheBalanceDownAfterAPause()
    {
        // The balance equals the price of the knife at index 2, the lowest amount with which the
        // unlock button may be enabled.
        Open(coins: 300);
        StepTo(2);
        CharacterInforController knife = Row[2];
        Assert.Equal(300, knife.CharacterPrice);
        Assert.True(View.unlockBtn!.GameObject.ActiveSelf);
        Assert.True(View.unlockBtn.Interactable);
        Assert.Equal("300", View.characterPriceTxt!.Value);
        Assert.False(View.selectBtn!.GameObject.ActiveSelf);

        // The tap goes by position on the screen, so the fade must be gone and the bar at rest
        // before the button is aimed at.
        f.Step(Settled);
        f.Tap(View.unlockBtn.GetComponent<RectTransform>()!);
        Assert.Equal(knife.unlockedColor, Tint(knife));
        Assert.Equal("1", f.Test.Prefs.GetString(knife.CharacterName));
        Assert.True(View.selectBtn.GameObject.ActiveSelf);
        Assert.False(View.unlockBtn.GameObject.ActiveSelf);
        Assert.Equal(1, Sounds.unlock.simultaneousPlayCount);
        Assert.True(f.World.Log.Contains(LogLevel.Info, "Achievement Not Authenticated EDITOR " + knife.CharacterName));
        // The stored balance drops at the moment of purchase, while Wallet.TotalCoins, checked
        // below, still counts down from 300. Quitting during the count therefore cannot give the
        // coins back.
        Assert.Equal("0", f.StoredCoins);

        f.Step(7);
        Assert.Equal(300, f.Wallet.TotalCoins); // 0.15 s before the count starts
        f.Step(3);
        Assert.InRange(f.Wallet.TotalCoins, 1, 299);
        f.Step(30);
        Assert.Equal(0, f.Wallet.TotalCoins);
        Assert.Equal("0", View.totalCoinsTxt!.Value);
    }

    // Both purchases land within the first one's count-down, while the balance shown is still 300.
    [Theory]
    [InlineData(300, false)]
    [InlineData(500, true)]
    public void TwoQuickPurchasesNeverSpendTheSameCoins(int coins, bool secondBought)
    {
        Open(coins: coins);
        StepTo(2);
        // Called directly and without stepping, so the count-down has not begun and the wallet
        // still shows the full amount when the second purchase is tried.
        View.UnlockBtn();
        Assert.Equal(coins, f.Wallet.TotalCoins);

        View.UpdateUI(Row[1]);
        // The button must follow what is left after the first purchase and not the amount shown.
        // Row[1] costs 200: of 300 coins nothing is left, of 500 exactly 200 are.
        Assert.Equal(secondBought, View.unlockBtn!.Interactable);
        // Called even when the button is disabled, so UnlockBtn has to refuse the purchase by
        // itself.
        View.UnlockBtn();

        Assert.True(Row[2].IsUnlocked);
        Assert.Equal(secondBought, Row[1].IsUnlocked);
        Assert.Equal(secondBought ? Row[1].unlockedColor : Row[1].lockedColor, Tint(Row[1]));
        f.Step(60);
        // Both rows end at zero, as 300 - 300 and as 500 - 300 - 200.
        Assert.Equal(0, f.Wallet.TotalCoins);
        Assert.Equal("0", f.StoredCoins);
    }

    [Fact]
    public void ArrowKeysAndTheWheelStepOneCharacterAndEnterBuysThenSelects()
    {
        Open(coins: 500);
        Press(InputKey.Left); // nothing further left
        Assert.Same(Row[0], Carousel.CurrentCharacterController);
        Assert.Equal(0f, X(Row[0]));

        Press(InputKey.Right);
        Assert.Same(Row[1], View.currentCharacterInforController);
        Press(InputKey.Right); // still snapping: ignored
        f.Step(SnapFrames);
        Assert.Same(Row[1], Carousel.CurrentCharacterController);
        Assert.Equal(0f, X(Row[1]), 4);

        // A scroll of -1 moves on to the next knife and +1 goes back. The extra frame is the one
        // in which the queued scroll is read, before the snap has its full time.
        f.World.Input.QueueScroll(-1);
        f.Step(SnapFrames + 1);
        Assert.Equal(0f, X(Row[2]), 4);
        f.World.Input.QueueScroll(1);
        f.Step(SnapFrames + 1);
        Assert.Equal(0f, X(Row[1]), 4);

        Press(InputKey.Enter); // 200 of 500: bought
        Assert.True(Row[1].IsUnlocked);
        Assert.Equal("300", f.StoredCoins);
        Assert.True(View.selectBtn!.GameObject.ActiveSelf);

        // The same key now selects, because the knife is unlocked. The choice is stored before the
        // screen is left.
        Press(InputKey.Enter); // now selected, and off home
        Assert.Equal(1, Container.SelectedCharacterIndex);
        Assert.Equal("1", f.Test.Prefs.GetString(PrefKeys.SelectedCharacter));
        f.Test.Host.StepUntil("home after selecting", () => f.Scene == SceneNames.Home, 30);
    }

    [Fact]
    public void EnterDoesNothingOnALockedKnifeThePlayerCannotAfford()
    {
        // 100 coins are less than the 200 that the knife at index 1 costs.
        Open(coins: 100);
        StepTo(1);
        Assert.False(View.unlockBtn!.Interactable);
        Press(InputKey.Enter);
        Assert.False(Row[1].IsUnlocked);
        Assert.Equal("100", f.StoredCoins);
        Assert.Equal(SceneNames.Character, f.Scene);
    }

    [Fact]
    public void TheBackKeyLeavesForHomeAfterAThirdOfASecondThroughLoading()
    {
        Open();
        f.World.Input.QueueBackDown();
        f.World.Input.QueueBackUp();
        // 18 frames are 0.3 s, and the screen must still be there. The 19th frame, at 0.32 s,
        // switches to the loading scene, and two more reach home.
        f.Step(18);
        Assert.Equal(SceneNames.Character, f.Scene);
        f.Step();
        Assert.Equal(SceneNames.Loading, f.Scene);
        f.Step(2);
        Assert.Equal(SceneNames.Home, f.Scene);
        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);
    }

    // An index nobody in the game writes (an altered store, a cloud restore) is kept inside the list for
    // the carousel, the home screen's knives and the level's knives alike, with one warning.
    [Theory]
    [InlineData("7", 7, false)]
    [InlineData("25", 19, true)]
    [InlineData("-3", 0, true)]
    [InlineData("abc", 0, true)]
    public void ABadSelectedIndexIsClampedForEveryReader(string stored, int shown, bool warned)
    {
        Open(selected: stored);
        // With 20 knives the valid indexes are 0 to 19, so "25" becomes 19 and "-3" becomes 0.
        // Text that is not a number also gives 0.
        Assert.Equal(shown, Carousel.CurrentCharacterController!.SequenceNumber);
        Assert.Equal(0f, X(Carousel.CurrentCharacterController), 4);

        // The stored preference is left as it is, so the home screen has to arrive at the same
        // knife on its own reading.
        f.Load(SceneNames.Home);
        f.Step();
        Assert.All(HomeManager.Instance!.knivesRenders, r => Assert.Same(GameArt.Shared.Knife(shown), r.Sprite));

        PoolManager pools = null!;
        // Builds the level's knife pools alone, without loading the level scene, since the sprite
        // on the two templates is all that is needed here.
        f.World.Build(() => pools = IngameScene.BuildPools(f.World, GameArt.Shared));
        f.Step();
        Assert.Same(GameArt.Shared.Knife(shown), pools.dynamicKnifeControllerTemplate!.GameObject.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        Assert.Same(GameArt.Shared.Knife(shown), pools.staticKnifeControllerTemplate!.GameObject.GetComponentInChildren<SpriteRenderer>()!.Sprite);

        // Counted over the whole run: the screen, home and the pools have all read the index by
        // now, yet a bad value may have been reported only once.
        int warnings = f.World.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("selected knife character"));
        Assert.Equal(warned ? 1 : 0, warnings);
    }
}
