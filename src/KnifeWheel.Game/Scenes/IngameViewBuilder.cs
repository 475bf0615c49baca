/*
 * Builds the in-game interface as a tree of UI objects and hands the finished widgets to the
 * controllers that drive them. Build makes one stretched root, has a private builder add the
 * playing, revive and end-game screens under it, adds a fade panel last, and gives all four to an
 * IngameViewController. Each screen builder creates its widgets first and attaches its controller
 * last, because the controller's fields need widgets that already exist. Buttons made before their
 * controller reach it through a captured local variable that is filled in at the end.
 * KnifeIconTemplate stands apart from that tree: the scene's pool setup calls it to get the icon
 * it hands out.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>Builds the in-game view (playing HUD, revive offer, end-game screen) under the views' canvas.</summary>
public static class IngameViewBuilder
{
    /// <summary>The dark blue the level fades from and to, shared with the end-game fade so the two meet seamlessly.</summary>
    public static readonly Color4 FadeColor = new(0.04f, 0.05f, 0.1f, 1f);

    /// <summary>
    /// Width and height of one HUD knife icon; the knives panel's negative spacing is chosen
    /// against this height, so change the two together.
    /// </summary>
    public static readonly Vector2 KnifeIconSize = new(30f, 90f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color4 BossRed = new(1f, 0.45f, 0.32f);
    /// <summary>
    /// White at 70 percent opacity, for the secondary texts of the revive offer: the captions over
    /// both buttons and the refusal label.
    /// </summary>
    private static readonly Color4 Dim = new(1f, 1f, 1f, 0.7f);

    /// <summary>
    /// The order of creation matters, since later siblings cover earlier ones: the fade panel must
    /// come after the three views to hide them all.
    /// </summary>
    public static IngameViewController Build(GameObject canvas, GameContent content)
    {
        GameArt art = content.Art;
        GameObject view = UiFactory.Stretch(canvas, "IngameView").GameObject;
        PlayingViewController playing = BuildPlaying(view, art);
        ReviveViewController revive = BuildRevive(view, art);
        EndGameViewController endGame = BuildEndGame(view, art);
        // Opaque from the start, unlike the end-game fade, which starts at zero alpha. It also
        // catches the pointer, so it is left inactive here; if it were active it would cover the
        // view and swallow its taps.
        Image fade = FullScreen(view, "FadePanel", art, FadeColor, raycast: true);
        fade.GameObject.SetActive(false);
        return view.AddComponent<IngameViewController>(v =>
        {
            v.playingViewControl = playing;
            v.reviveViewControl = revive;
            v.endGameViewControl = endGame;
            v.fadeOutPanel = fade;
        });
    }

    /// <summary>The HUD's knife icon, handed out by the scene's pool and laid out by the knives panel.</summary>
    public static Image KnifeIconTemplate(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("KnifeIcon");
        // The template is a bare object rather than a UiFactory panel, so its RectTransform and
        // size are set here, before the image is put on it.
        template.AddComponent<RectTransform>(r => r.SizeDelta = KnifeIconSize);
        return UiFactory.Image(template, art.HudKnife, Color4.White);
    }

    // ------------------------------------------------------------ playing HUD

    private static PlayingViewController BuildPlaying(GameObject view, GameArt art)
    {
        GameObject root = UiFactory.Stretch(view, "PlayingView").GameObject;

        // Top bar: the level (or boss) plate in the middle, the wallet on the right; slides down from above.
        RectTransform topBar = UiFactory.Panel(root, "TopBar", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 150f));
        // Panel anchors the bar to a single point; these anchors spread it along the parent's
        // whole top edge instead. The width of 0 given above then means nothing added to the
        // parent's width, while the height stays 150.
        topBar.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        // With the pivot on its top edge, the bar hangs down from the screen's edge, so a y of 0
        // is flush with the top and a positive y moves it out of view.
        topBar.Pivot = new Vector2(0.5f, 1f);

        RectTransform plate = UiFactory.Panel(topBar.GameObject, "LevelPlate", Centre, new Vector2(0f, -6f), new Vector2(440f, 104f));
        UiFactory.Sliced(plate.GameObject, art.Panel, Color4.White);
        Text level = UiFactory.Label(plate.GameObject, "LevelText", PlayingViewController.LevelText(1), 56f, UiFactory.GoldText, Centre, new Vector2(0f, 2f), new Vector2(420f, 90f));
        // Shares the plate with the level text, so only one of the two should be active at a time.
        // It is shifted 30 to the right and narrowed to 340 to make room for the badge: on the
        // 440-wide plate the text area runs from -140 to 200, and the badge is centred 40 left of
        // that, at -180.
        Text boss = UiFactory.Label(plate.GameObject, "BossNameText", "", 56f, BossRed, Centre, new Vector2(30f, 2f), new Vector2(340f, 90f));
        RectTransform skull = UiFactory.Panel(boss.GameObject, "BossBadge", new Vector2(0f, 0.5f), new Vector2(-40f, 0f), new Vector2(64f, 64f));
        UiFactory.Image(skull.GameObject, art.Icon(IconKind.Warning), BossRed);
        // The plate starts out showing a normal level. The badge is a child of the boss text, so
        // it disappears and returns together with it.
        boss.GameObject.SetActive(false);

        Text coins = CoinCounter(topBar.GameObject, art, new Vector2(-40f, -6f));

        // Knife column at the lower left, one tilted icon per knife; slides in from the left.
        RectTransform knives = UiFactory.Panel(root, "KnivesPanel", Vector2.Zero, new Vector2(0f, 150f), new Vector2(150f, 900f));
        // Puts the panel's lower left corner, not its centre, at the given position: against the
        // left edge and 150 up.
        knives.Pivot = Vector2.Zero;
        knives.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Direction = StackDirection.BottomToTop;
            // Negative, so neighbouring icons overlap; this keeps a long column of 90-tall icons
            // compact.
            s.Spacing = -28f;
            s.Padding = 10f;
        });

        return root.AddComponent<PlayingViewController>(p =>
        {
            p.topBarTrans = topBar;
            p.knivesPanelTrans = knives;
            p.currentLevelTxt = level;
            p.bossNameTxt = boss;
            p.totalCoinsTxt = coins;
        });
    }

    // A dark pill anchored at the top right with the coin picture and the balance.
    private static Text CoinCounter(GameObject bar, GameArt art, Vector2 position)
    {
        RectTransform pill = UiFactory.Panel(bar, "CoinCounter", new Vector2(1f, 0.5f), position, new Vector2(250f, 90f));
        // The pivot on the right edge makes the pill extend leftwards from its anchor, so an x of
        // -40 leaves a gap of exactly 40 to the bar's right edge whatever the pill's width.
        pill.Pivot = new Vector2(1f, 0.5f);
        UiFactory.Sliced(pill.GameObject, art.Panel, Color4.White);
        RectTransform icon = UiFactory.Panel(pill.GameObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(70f, 70f));
        UiFactory.Image(icon.GameObject, art.Coin, Color4.White);
        // Right-aligned so the last digit stays in place as the balance grows. The 140-wide area
        // is centred 82 from the right edge, so in the 250-wide pill it covers 98 to 238 from the
        // left, clear of the icon, which ends at 81.
        return UiFactory.Label(pill.GameObject, "CoinText", "0", 50f, UiFactory.TextColor, new Vector2(1f, 0.5f), new Vector2(-82f, 2f), new Vector2(140f, 80f), HorizontalAlignment.Right);
    }

    // ------------------------------------------------------------ revive offer

    private static ReviveViewController BuildRevive(GameObject view, GameArt art)
    {
        GameObject root = UiFactory.Stretch(view, "ReviveView").GameObject;
        // Created first so that the rest of the offer draws over it; it catches the pointer to
        // keep taps from reaching what lies behind.
        FullScreen(root, "Backdrop", art, new Color4(0f, 0f, 0f, 0.62f), raycast: true);

        RectTransform sunburst = UiFactory.Panel(root, "Sunburst", Centre, new Vector2(0f, 180f), new Vector2(820f, 820f));
        UiFactory.Image(sunburst.GameObject, art.Sunburst, Color4.White);

        // The countdown sits on a round badge in the middle of the rays.
        RectTransform badge = UiFactory.Panel(root, "CountDownBadge", Centre, new Vector2(0f, 180f), new Vector2(300f, 300f));
        UiFactory.Image(badge.GameObject, art.RoundButton(ButtonColor.Blue), Color4.White);
        Text countDown = UiFactory.Label(badge.GameObject, "CountDownText", "5", 170f, UiFactory.TextColor, Centre, new Vector2(0f, 4f), new Vector2(300f, 260f));

        RectTransform heading = UiFactory.Panel(root, "TryAgainHeading", Centre, new Vector2(0f, 640f), new Vector2(560f, 170f));
        UiFactory.Sliced(heading.GameObject, art.Button(ButtonColor.Red), Color4.White);
        UiFactory.Label(heading.GameObject, "Label", "复活", 100f, UiFactory.TextColor, Centre, new Vector2(0f, 8f), new Vector2(540f, 160f));

        // The click handlers below capture this variable, not its present value, so they see the
        // controller assigned at the end of the method. The null-forgiving mark only quiets the
        // compiler: a click handled before that assignment would throw.
        ReviveViewController? controller = null;
        Button ad = UiFactory.Button(root, "AdReviveButton", art, ButtonColor.Green, "看广告复活", IconKind.Video,
            Centre, new Vector2(0f, -250f), new Vector2(640f, 160f), () => controller!.AdReviveBtn());
        // Sits at the same position as the ad button, so the two are alternatives; shown together,
        // the 640-wide ad button and this 460-wide one would overlap.
        Button coinsButton = UiFactory.Button(root, "CoinsReviveButton", art, ButtonColor.Orange, "100", IconKind.Coin,
            Centre, new Vector2(0f, -250f), new Vector2(460f, 160f), () => controller!.CoinsReviveBtn());
        // A child of its button, anchored to the button's top edge, so it scales and moves along
        // with it.
        RectTransform price = UiFactory.Panel(coinsButton.GameObject, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(460f, 60f));
        UiFactory.Label(price.GameObject, "Label", "继续", 46f, Dim, Centre, Vector2.Zero, new Vector2(460f, 60f));
        RectTransform adCaption = UiFactory.Panel(ad.GameObject, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(640f, 60f));
        UiFactory.Label(adCaption.GameObject, "Label", "继续", 46f, Dim, Centre, Vector2.Zero, new Vector2(640f, 60f));

        RectTransform close = UiFactory.Panel(root, "CloseReviveButton", Centre, new Vector2(0f, -470f), new Vector2(400f, 100f));
        // Fully transparent: it draws nothing but gives the text-only button a 400 by 100 area
        // that catches the pointer.
        Image closeHit = UiFactory.Image(close.GameObject, art.FadePixel, new Color4(1f, 1f, 1f, 0f), raycast: true);
        UiFactory.Label(close.GameObject, "Label", "不，谢谢", 52f, Dim, Centre, Vector2.Zero, new Vector2(400f, 100f));
        Button closeButton = close.GameObject.AddComponent<Button>(b => b.TargetImage = closeHit);
        closeButton.Clicked.Add(() => controller!.CloseReviveViewBtn());

        // Scaled to nothing rather than deactivated: the objects stay active but invisible until
        // their scale is raised through the transforms handed to the controller below.
        foreach (RectTransform rect in new[] { sunburst, heading, ad.RectTransformOf(), coinsButton.RectTransformOf(), close }) rect.LocalScale = Vector3.Zero;
        countDown.GameObject.SetActive(false);

        controller = root.AddComponent<ReviveViewController>(r =>
        {
            r.sunbrustImageTrans = sunburst;
            r.tryAgainImageTrans = heading;
            r.adReviveBtnTrans = ad.RectTransformOf();
            r.coinsReviveBtnTrans = coinsButton.RectTransformOf();
            r.closeReviveViewBtnTrans = close;
            r.countDownTxt = countDown;
        });
        return controller;
    }

    // ------------------------------------------------------------ end-game screen

    private static EndGameViewController BuildEndGame(GameObject view, GameArt art)
    {
        GameObject root = UiFactory.Stretch(view, "EndGameView").GameObject;
        EndGameViewController? controller = null;

        // Everything of the game-over screen hangs under the dark backdrop, so a completed level shows only the fade.
        Image black = FullScreen(root, "BlackPanel", art, new Color4(0.03f, 0.04f, 0.09f, 0.88f), raycast: true);
        // Parent of the game-over widgets, so hiding the backdrop hides them all at once. The fade
        // panel is attached to the root instead and can therefore be shown without them.
        GameObject screen = black.GameObject;

        // The starting height comes from the controller's own constant, so the built layout and
        // the code that moves the bar agree on where hidden is.
        RectTransform topBar = UiFactory.Panel(screen, "TopBar", new Vector2(0.5f, 1f), new Vector2(0f, EndGameViewController.TopBarHiddenY), new Vector2(0f, 150f));
        topBar.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        topBar.Pivot = new Vector2(0.5f, 1f);
        RectTransform plate = UiFactory.Panel(topBar.GameObject, "LevelPlate", Centre, new Vector2(0f, -6f), new Vector2(440f, 104f));
        UiFactory.Sliced(plate.GameObject, art.Panel, Color4.White);
        Text level = UiFactory.Label(plate.GameObject, "LevelText", PlayingViewController.LevelText(1), 56f, UiFactory.GoldText, Centre, new Vector2(0f, 2f), new Vector2(420f, 90f));
        Text coins = CoinCounter(topBar.GameObject, art, new Vector2(-40f, -6f));

        RectTransform caption = UiFactory.Panel(screen, "LevelFailedCaption", Centre, new Vector2(0f, 430f), new Vector2(700f, 190f));
        UiFactory.Sliced(caption.GameObject, art.Button(ButtonColor.Red), Color4.White);
        UiFactory.Label(caption.GameObject, "Label", "关卡失败", 110f, UiFactory.TextColor, Centre, new Vector2(0f, 8f), new Vector2(680f, 180f));
        // Hangs from the caption's top edge as its child, so it appears with the caption when that
        // is scaled up from zero.
        RectTransform knife = UiFactory.Panel(caption.GameObject, "BrokenKnife", new Vector2(0.5f, 1f), new Vector2(0f, 70f), new Vector2(60f, 180f));
        knife.Rotation = -30f;
        UiFactory.Image(knife.GameObject, art.HudKnifeUsed, Color4.White);

        Button replay = UiFactory.Button(screen, "ReplayButton", art, ButtonColor.Green, "重玩", IconKind.Replay,
            Centre, new Vector2(0f, 60f), new Vector2(560f, 190f), () => controller!.PlayBtn());

        // Achievements and the maker's other games stay put under the replay button.
        SmallButton(screen, "AchievementsButton", art, ButtonColor.Blue, IconKind.Achievements, "成就", new Vector2(-140f, -230f), 150f, () => controller!.InGameShowAchievements());
        SmallButton(screen, "MoreGamesButton", art, ButtonColor.Blue, IconKind.Star, "更多游戏", new Vector2(140f, -230f), 150f, () => controller!.MoreGamesBtn());

        // The bottom row slides up one after another.
        var bottom = new Vector2(0.5f, 0f);
        // Shared by the four buttons anchored to the bottom edge. Their x positions are 250 apart,
        // which is also the caption width SmallButton gives a diameter of 170 (170 + 80), so
        // neighbouring captions meet without overlapping.
        float y = EndGameViewController.BottomButtonHiddenY;
        Button leaderboard = SmallButton(screen, "LeaderboardButton", art, ButtonColor.Orange, IconKind.Leaderboard, "排行榜", new Vector2(-375f, y), 170f, () => controller!.InGameShowLeaderboardBtn(), bottom);
        Button sound = SmallButton(screen, "SoundButton", art, ButtonColor.Orange, IconKind.SoundOn, "音效", new Vector2(-125f, y), 170f, () => controller!.SoundBtn(), bottom);
        Button character = SmallButton(screen, "CharacterButton", art, ButtonColor.Orange, IconKind.Knife, "角色", new Vector2(125f, y), 170f, () => controller!.CharacterBtn(), bottom);
        Button home = SmallButton(screen, "HomeButton", art, ButtonColor.Orange, IconKind.Home, "主页", new Vector2(375f, y), 170f, () => controller!.HomeBtn(), bottom);

        replay.RectTransformOf().LocalScale = Vector3.Zero;
        caption.LocalScale = Vector3.Zero;

        // The shared fade colour with only its alpha set to zero, so raising the alpha darkens the
        // screen to the same tone Build's fade panel starts from. It is created after the backdrop
        // in order to cover it.
        Image fade = FullScreen(root, "FadePanel", art, FadeColor with { A = 0f }, raycast: true);
        fade.GameObject.SetActive(false);

        controller = root.AddComponent<EndGameViewController>(e =>
        {
            e.topBarTrans = topBar;
            e.levelFailedTextTrans = caption;
            e.replayBtnTrans = replay.RectTransformOf();
            // This field receives the sound button, despite its name.
            e.shareBtnTrans = sound.RectTransformOf();
            e.characterBtnTrans = character.RectTransformOf();
            e.inGameLeaderboardBtnTrans = leaderboard.RectTransformOf();
            e.homeBtnTrans = home.RectTransformOf();
            e.currentLevelTxt = level;
            e.totalCoinsTxt = coins;
            e.fadeOutPanel = fade;
            e.blackPanel = black;
            // Looks the picture up by the child name "Icon", so it depends on how
            // UiFactory.IconButton names that child; if there is no such child, the field is left
            // null instead of throwing here.
            e.soundIcon = sound.GameObject.FindChild("Icon")?.GetComponent<Image>();
            e.soundOnSprite = art.Icon(IconKind.SoundOn);
            e.soundOffSprite = art.Icon(IconKind.SoundOff);
        });
        return controller;
    }

    // A round icon button with its name written under it.
    private static Button SmallButton(GameObject parent, string name, GameArt art, ButtonColor color, IconKind icon, string caption,
        Vector2 position, float diameter, Action onClick, Vector2? anchor = null)
    {
        // The anchor is nullable because Centre is a static readonly field, not a compile-time
        // constant, and so cannot be the parameter's default; leaving it out means the parent's
        // centre.
        Button button = UiFactory.IconButton(parent, name, art, color, icon, anchor ?? Centre, position, diameter, onClick);
        UiFactory.Label(button.GameObject, "Caption", caption, 40f, UiFactory.TextColor, new Vector2(0.5f, 0f), new Vector2(0f, -34f), new Vector2(diameter + 80f, 56f));
        return button;
    }

    private static Image FullScreen(GameObject parent, string name, GameArt art, Color4 color, bool raycast)
    {
        // One stretched image tinted by the given colour serves as backdrop or fade; with raycast
        // on, it also blocks the pointer for whatever it covers while active.
        RectTransform rect = UiFactory.Stretch(parent, name);
        return UiFactory.Image(rect.GameObject, art.FadePixel, color, raycast);
    }

    /// <summary>
    /// Expects the component's object to have a RectTransform; the null-forgiving mark checks
    /// nothing, so on an object without one the caller would receive null.
    /// </summary>
    private static RectTransform RectTransformOf(this Component component) => component.GetComponent<RectTransform>()!;
}
