using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// Builds the home view under the views' canvas. From the top: the bar with the coin total, the account button and the level,
/// the game's name, room for the home scene's turning wheel, play, the three links to other games and the
/// daily-reward, characters and settings buttons; the settings fold-out hides off the left and right edges.
/// Parts start where the hidden view keeps them (the bar above the screen, the title and play at scale 0,
/// the bottom buttons below it, the fold-out closed).
/// </summary>
public static class HomeViewBuilder
{
    /// <summary>Where the decorative wheel's centre sits, canvas units above the screen's centre; the home scene places it there.</summary>
    public const float WheelCentreY = 55f;

    /// <summary>Where the title's centre sits, canvas units above the screen's centre.</summary>
    public const float TitleCentreY = 600f;

    /// <summary>Where the play button's centre sits, canvas units below the screen's centre.</summary>
    public const float PlayButtonCentreY = -430f;

    public const float LinkRowCentreY = -635f;
    public const float BottomButtonSize = 170f;
    public const float AccountButtonSize = 120f;
    public const float MenuPanelSize = 150f;
    public const float MenuButtonSize = 124f;

    /// <summary>Heights of the fold-out's three rows above the bottom edge, top row first.</summary>
    public static readonly float[] MenuRowsY = { 810f, 640f, 470f };

    public static HomeViewController Build(GameObject canvas, GameContent content)
    {
        GameArt art = content.Art;
        GameObject view = UiFactory.Stretch(canvas, "HomeView").GameObject;
        HomeViewController home = view.AddComponent<HomeViewController>(h => h.links = content.Links);
        Vector2 centre = new(0.5f, 0.5f);
        Vector2 bottom = new(0.5f, 0f);

        // Top bar: coins on the left, level on the right.
        RectTransform topBar = UiFactory.Panel(view, "TopBar", new Vector2(0.5f, 1f), new Vector2(0f, HomeViewController.TopBarHiddenY), new Vector2(1080f, 170f));
        topBar.Pivot = new Vector2(0.5f, 1f);
        RectTransform coins = UiFactory.Panel(topBar.GameObject, "Coins", new Vector2(0f, 0.5f), new Vector2(230f, -10f), new Vector2(380f, 104f));
        UiFactory.Sliced(coins.GameObject, art.Panel, Color4.White);
        UiFactory.Picture(coins.GameObject, "CoinIcon", art.Icon(IconKind.Coin), new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(92f, 92f));
        Text coinText = UiFactory.Label(coins.GameObject, "TotalCoins", "0", 58f, UiFactory.GoldText, new Vector2(0.5f, 0.5f), new Vector2(40f, 2f), new Vector2(270f, 100f));
        RectTransform level = UiFactory.Panel(topBar.GameObject, "Level", new Vector2(1f, 0.5f), new Vector2(-230f, -10f), new Vector2(380f, 104f));
        UiFactory.Sliced(level.GameObject, art.Panel, Color4.White);
        Text levelText = UiFactory.Label(level.GameObject, "CurrentLevel", "关卡: 1", 54f, UiFactory.TextColor, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(360f, 100f));
        // Between the two, the account button: only a build with its own sign-in dialog shows it.
        Button account = UiFactory.IconButton(topBar.GameObject, "AccountButton", art, ButtonColor.Blue, IconKind.Person, new Vector2(0.5f, 0.5f),
            new Vector2(0f, -10f), AccountButtonSize, home.AccountBtn);
        account.GameObject.SetActive(false);

        Image title = UiFactory.Picture(view, "GameName", art.TitleName, centre, new Vector2(0f, TitleCentreY), new Vector2(780f, 381f));
        title.GameObject.Transform.LocalScale = Vector3.Zero;

        Button play = UiFactory.Button(view, "PlayButton", art, ButtonColor.Green, "开始游戏", IconKind.Play, centre,
            new Vector2(0f, PlayButtonCentreY), new Vector2(600f, 200f), home.PlayBtn);
        play.GameObject.Transform.LocalScale = Vector3.Zero;

        // Three links to the maker's other games, under play and part of it: they come and go with play,
        // rather than stay behind alone while the daily panel or the coin shower has the screen.
        (ButtonColor Color, float X, Action Open)[] links =
        {
            (ButtonColor.Orange, -170f, home.OpenLeftURL), (ButtonColor.Blue, 0f, home.OpenCenterURL), (ButtonColor.Red, 170f, home.OpenRightURL),
        };
        foreach (var link in links)
            UiFactory.IconButton(play.GameObject, "MoreGames", art, link.Color, IconKind.Games, centre, new Vector2(link.X, LinkRowCentreY - PlayButtonCentreY), 110f, link.Open);

        Button reward = BottomButton(view, art, "DailyRewardButton", ButtonColor.Orange, IconKind.Gift, -300f, home.RewardBtn);
        Button character = BottomButton(view, art, "CharacterButton", ButtonColor.Blue, IconKind.Knife, 0f, home.CharacterBtn);
        Button setting = BottomButton(view, art, "SettingButton", ButtonColor.Grey, IconKind.Settings, 300f, home.SettingBtn);
        Image warning = UiFactory.Picture(reward.GameObject, "Warning", art.Icon(IconKind.Warning), Vector2.One, new Vector2(-22f, -22f), new Vector2(72f, 72f));
        warning.GameObject.SetActive(false);

        // The fold-out: its left column slides in from the left edge, its right column from the right.
        RectTransform sound = MenuPanel(view, "SoundButtons", left: true, MenuRowsY[0]);
        Button soundOn = MenuButton(sound, art, ButtonColor.Green, IconKind.SoundOn, home.ToggleSound);
        Button soundOff = MenuButton(sound, art, ButtonColor.Grey, IconKind.SoundOff, home.ToggleSound);
        RectTransform music = MenuPanel(view, "MusicButtons", left: true, MenuRowsY[1]);
        Button musicOn = MenuButton(music, art, ButtonColor.Green, IconKind.MusicOn, home.ToggleMusic);
        Button musicOff = MenuButton(music, art, ButtonColor.Grey, IconKind.MusicOff, home.ToggleMusic);
        RectTransform rate = MenuPanel(view, "RateButton", left: true, MenuRowsY[2]);
        MenuButton(rate, art, ButtonColor.Orange, IconKind.Star, home.RateAppBtn);
        RectTransform share = MenuPanel(view, "ShareButton", left: false, MenuRowsY[0]);
        MenuButton(share, art, ButtonColor.Blue, IconKind.Share, home.ShareBtn);
        RectTransform achievements = MenuPanel(view, "AchievementsButton", left: false, MenuRowsY[1]);
        MenuButton(achievements, art, ButtonColor.Orange, IconKind.Achievements, home.AchievementsBtn);
        RectTransform leaderboard = MenuPanel(view, "LeaderboardButton", left: false, MenuRowsY[2]);
        MenuButton(leaderboard, art, ButtonColor.Green, IconKind.Leaderboard, home.LeaderboardBtn);

        // The version, in the bottom right corner beside the settings button.
        RectTransform versionRect = UiFactory.Panel(view, "Version", new Vector2(1f, 0f), new Vector2(-24f, 10f), new Vector2(300f, 46f));
        versionRect.Pivot = new Vector2(1f, 0f);
        Text version = versionRect.GameObject.AddComponent<Text>(t =>
        {
            t.FontSize = 30f;
            t.Color = new Color4(0.78f, 0.8f, 0.88f, 0.85f);
            t.HorizontalAlignment = HorizontalAlignment.Right;
        });
        versionRect.GameObject.SetActive(false);

        // The note after a share, over the middle of the wheel, where no knife passes under it.
        RectTransform note = UiFactory.Panel(view, "ShareNote", centre, new Vector2(0f, WheelCentreY), new Vector2(300f, 84f));
        UiFactory.Sliced(note.GameObject, art.Panel, Color4.White);
        UiFactory.Label(note.GameObject, "Text", "已复制", 44f, UiFactory.TextColor, centre, new Vector2(0f, 2f), new Vector2(280f, 80f));
        note.GameObject.SetActive(false);

        home.dailyRewardViewControl = DailyRewardViewBuilder.Build(view, content);

        Image fade = UiFactory.Fill(view, "FadePanel", art, Color4.Black, raycast: true);
        fade.GameObject.SetActive(false);

        home.topBarViewTrans = topBar;
        home.accountBtn = account.GameObject;
        home.gameNameTrans = title.GetComponent<RectTransform>();
        home.playBtnTrans = play.GetComponent<RectTransform>();
        home.playBtn = play;
        home.rewardBtnTrans = reward.GetComponent<RectTransform>();
        home.characterBtnTrans = character.GetComponent<RectTransform>();
        home.settingBtnTrans = setting.GetComponent<RectTransform>();
        home.soundBtnsTrans = sound;
        home.musicBtnsTrans = music;
        home.rateAppBtnTrans = rate;
        home.nativeShareBtnTrans = share;
        home.achievementsBtnTrans = achievements;
        home.leaderboardBtnTrans = leaderboard;
        home.soundOnBtn = soundOn.GameObject;
        home.soundOffBtn = soundOff.GameObject;
        home.musicOnBtn = musicOn.GameObject;
        home.musicOffBtn = musicOff.GameObject;
        home.warning = warning.GameObject;
        home.totalCoinsTxt = coinText;
        home.currentLevelTxt = levelText;
        home.fadeOutPanel = fade;
        home.version = version;
        home.shareNote = note.GameObject;
        return home;
    }

    private static Button BottomButton(GameObject view, GameArt art, string name, ButtonColor color, IconKind icon, float x, Action onClick) =>
        UiFactory.IconButton(view, name, art, color, icon, new Vector2(0.5f, 0f), new Vector2(x, HomeViewController.BottomButtonsHiddenY), BottomButtonSize, onClick);

    // A closed fold-out panel: just past its edge, its outer side on the edge once open.
    private static RectTransform MenuPanel(GameObject view, string name, bool left, float y)
    {
        RectTransform panel = UiFactory.Panel(view, name, new Vector2(left ? 0f : 1f, 0f),
            new Vector2(left ? HomeViewController.LeftMenuClosedX : HomeViewController.RightMenuClosedX, y), new Vector2(MenuPanelSize, MenuPanelSize));
        panel.Pivot = new Vector2(left ? 0f : 1f, 0.5f);
        return panel;
    }

    private static Button MenuButton(RectTransform panel, GameArt art, ButtonColor color, IconKind icon, Action onClick) =>
        UiFactory.IconButton(panel.GameObject, icon.ToString(), art, color, icon, new Vector2(0.5f, 0.5f), Vector2.Zero, MenuButtonSize, onClick);
}
