using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// Builds the home view under the views' canvas: a top bar with the coin total and the level, the title
/// emblem and the game's name, the play button and a black panel for the fades. Parts start where the
/// hidden view keeps them (the bar above the screen, the title and the button at scale 0).
/// </summary>
public static class HomeViewBuilder
{
    public const string GameName = "飞刀大师";

    /// <summary>Where the title emblem's centre sits, canvas units above the screen's centre; the home scene lines its rays up with it.</summary>
    public const float EmblemCentreY = 280f;

    /// <summary>Where the play button's centre sits, canvas units below the screen's centre.</summary>
    public const float PlayButtonCentreY = -430f;

    public static HomeViewController Build(GameObject canvas, GameContent content)
    {
        GameArt art = content.Art;
        GameObject view = UiFactory.Stretch(canvas, "HomeView").GameObject;
        HomeViewController home = view.AddComponent<HomeViewController>();
        Vector2 centre = new(0.5f, 0.5f);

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

        // Title: emblem with the game's name under it, grown in as one piece.
        RectTransform title = UiFactory.Panel(view, "GameName", centre, new Vector2(0f, EmblemCentreY - 120f), new Vector2(940f, 860f));
        title.LocalScale = Vector3.Zero;
        UiFactory.Picture(title.GameObject, "Emblem", art.TitleEmblem, centre, new Vector2(0f, 120f), new Vector2(600f, 600f));
        Text name = UiFactory.Label(title.GameObject, "Name", GameName, 168f, UiFactory.GoldText, centre, new Vector2(0f, -300f), new Vector2(940f, 210f));
        name.EffectColor = new Color4(0.35f, 0.12f, 0.02f, 0.9f);
        name.EffectDistance = 7f;

        Button play = UiFactory.Button(view, "PlayButton", art, ButtonColor.Green, "开始游戏", IconKind.Play, centre,
            new Vector2(0f, PlayButtonCentreY), new Vector2(600f, 200f), home.PlayBtn);
        play.GameObject.Transform.LocalScale = Vector3.Zero;

        // The daily reward button, left in the bottom row.
        Button reward = UiFactory.IconButton(view, "RewardButton", art, ButtonColor.Orange, IconKind.Gift, new Vector2(0.5f, 0f),
            new Vector2(-300f, 150f), 170f, home.RewardBtn);
        UiFactory.Label(reward.GameObject, "Caption", "每日奖励", 40f, UiFactory.TextColor, new Vector2(0.5f, 0f), new Vector2(0f, -34f), new Vector2(250f, 56f));
        home.dailyRewardViewControl = DailyRewardViewBuilder.Build(view, content);

        Image fade = UiFactory.Fill(view, "FadePanel", art, Color4.Black, raycast: true);
        fade.GameObject.SetActive(false);

        home.topBarViewTrans = topBar;
        home.gameNameTrans = title;
        home.playBtnTrans = play.GetComponent<RectTransform>();
        home.playBtn = play;
        home.totalCoinsTxt = coinText;
        home.currentLevelTxt = levelText;
        home.fadeOutPanel = fade;
        return home;
    }
}
