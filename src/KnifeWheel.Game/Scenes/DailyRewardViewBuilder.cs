using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// Builds the daily reward panel onto the home view: a dark backdrop, and the sliding panel with its
/// heading, the nine day tiles in three rows, the current day's coins, the claim button, the free-coins
/// button and a close button. It starts put away, inactive and slid out to the right.
/// </summary>
public static class DailyRewardViewBuilder
{
    /// <summary>
    /// The panel is laid out on a frame of 720 by 1280 units drawn over the whole 1080 by 1920 screen;
    /// at that scale the panel's 820 units out carry it completely past the right edge.
    /// </summary>
    public const float FrameScale = 1.5f;

    public static readonly Vector2 PanelSize = new(660f, 980f);

    /// <summary>Where the panel's centre sits on the frame: low enough to leave the home top bar in sight.</summary>
    public const float PanelY = -40f;

    public const float TileSize = 180f;
    public const float TileGap = 14f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color4 Backdrop = new(0.02f, 0.03f, 0.08f, 0.78f);
    private static readonly Color4 ClaimedTint = new(0.02f, 0.03f, 0.06f, 0.62f);
    private static readonly Color4 CheckGreen = new(0.45f, 1f, 0.4f);

    public static DailyRewardViewController Build(GameObject homeView, GameContent content)
    {
        GameArt art = content.Art;
        GameObject root = UiFactory.Stretch(homeView, "DailyRewardView").GameObject;
        DailyRewardViewController? controller = null;

        // The backdrop also keeps taps away from the home screen under it.
        Image black = UiFactory.Fill(root, "BlackPanel", art, Backdrop, raycast: true);

        RectTransform frame = UiFactory.Panel(root, "Frame", Centre, Vector2.Zero, new Vector2(720f, 1280f));
        frame.LocalScale = new Vector3(FrameScale, FrameScale, 1f);

        RectTransform panel = UiFactory.Panel(frame.GameObject, "DailyRewardPanel", Centre, new Vector2(DailyRewardViewController.HiddenX, PanelY), PanelSize);
        UiFactory.Sliced(panel.GameObject, art.Dialog, Color4.White, raycast: true);

        RectTransform heading = UiFactory.Panel(panel.GameObject, "Heading", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(420f, 110f));
        UiFactory.Sliced(heading.GameObject, art.Button(ButtonColor.Red), Color4.White);
        UiFactory.Label(heading.GameObject, "Label", "每日奖励", 58f, UiFactory.TextColor, Centre, new Vector2(0f, 6f), new Vector2(400f, 100f));

        // On the panel's corner, clear of the heading and the tiles.
        UiFactory.IconButton(panel.GameObject, "CloseButton", art, ButtonColor.Red, IconKind.Close, new Vector2(1f, 1f), new Vector2(-14f, -14f), 84f,
            () => controller!.CloseBtn());

        var tiles = new DailyRewardItemController[Enum.GetValues<DayItem>().Length];
        float pitch = TileSize + TileGap;
        for (int i = 0; i < tiles.Length; i++)
        {
            int row = i / 3, column = i % 3;
            tiles[i] = Tile(panel.GameObject, art, i, new Vector2((column - 1) * pitch, 325f - row * pitch));
        }

        // The current day's coins.
        RectTransform next = UiFactory.Panel(panel.GameObject, "NextReward", Centre, new Vector2(0f, -215f), new Vector2(420f, 80f));
        UiFactory.Picture(next.GameObject, "CoinIcon", art.Icon(IconKind.Coin), Centre, new Vector2(-105f, 0f), new Vector2(72f, 72f));
        Text nextCoins = UiFactory.Label(next.GameObject, "NextRewardCoins", "", 60f, UiFactory.GoldText, Centre, new Vector2(45f, 2f), new Vector2(220f, 80f),
            HorizontalAlignment.Left);

        Button claim = UiFactory.Button(panel.GameObject, "ClaimButton", art, ButtonColor.Green, DailyRewardViewController.ClaimText, null, Centre,
            new Vector2(0f, -315f), new Vector2(420f, 120f), () => controller!.ClaimBtn());
        claim.Interactable = false;
        Text claimText = claim.GameObject.FindChild("Label")!.GetComponent<Text>()!;

        Button freeCoins = UiFactory.Button(panel.GameObject, "FreeCoinsButton", art, ButtonColor.Orange, "免费金币", IconKind.Video, Centre,
            new Vector2(0f, -432f), new Vector2(380f, 96f), () => controller!.FreeCoinsBtn());
        freeCoins.GameObject.SetActive(false);

        black.GameObject.SetActive(false);
        controller = root.AddComponent<DailyRewardViewController>(d =>
        {
            d.dailyRewardPanelTrans = panel;
            d.blackPanel = black.GameObject;
            d.nextRewardCoinTxt = nextCoins;
            d.claimBtn = claim;
            d.claimTxt = claimText;
            d.freeCoinsBtn = freeCoins.GameObject;
            d.dailyRewardItemControls = tiles;
        });
        root.SetActive(false);
        return controller;
    }

    // A card with the day on top, a coin in the middle and the amount under it; a dark veil with a tick while claimed.
    private static DailyRewardItemController Tile(GameObject panel, GameArt art, int index, Vector2 position)
    {
        RectTransform tile = UiFactory.Panel(panel, "Day" + (index + 1), Centre, position, new Vector2(TileSize, TileSize));
        UiFactory.Sliced(tile.GameObject, art.RewardTile, Color4.White);
        Text day = UiFactory.Label(tile.GameObject, "RewardDay", "", 38f, UiFactory.TextColor, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(TileSize - 20f, 50f));
        UiFactory.Picture(tile.GameObject, "CoinIcon", art.Icon(IconKind.Coin), Centre, new Vector2(0f, -4f), new Vector2(72f, 72f));
        Text coins = UiFactory.Label(tile.GameObject, "RewardedCoins", "", 38f, UiFactory.GoldText, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(TileSize - 20f, 50f));

        RectTransform claimed = UiFactory.Stretch(tile.GameObject, "ClaimedPanel");
        UiFactory.Sliced(claimed.GameObject, art.RewardTile, ClaimedTint);
        UiFactory.Picture(claimed.GameObject, "Check", art.Icon(IconKind.Check), Centre, new Vector2(0f, -4f), new Vector2(110f, 110f)).Color = CheckGreen;
        claimed.GameObject.SetActive(false);

        return tile.GameObject.AddComponent<DailyRewardItemController>(c =>
        {
            c.rewardDayTxt = day;
            c.rewardedCoinTxt = coins;
            c.claimedPanel = claimed.GameObject;
            c.dayItem = (DayItem)index;
        });
    }
}
