/*
 * Lays out two full-screen overlays in code, one listing scores and one showing a grid of
 * unlockable knives, and hands their parts to a controller. Build makes a root object that
 * outlives scene loads, asks View for each overlay's shared frame, then fills the returned panels
 * through LeaderboardRows and AchievementCells. Those helpers return slots holding the objects,
 * images and texts, which Build stores on the controller. Texts start empty here, so what they
 * show has to be written through those slots.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// Builds the leaderboard and achievements views on a canvas of their own above every other, kept across
/// scenes. Each view is a dimmed backdrop that catches the pointer, a dark panel with a title, its rows
/// or cells, and a close button; both start hidden.
/// </summary>
public static class GameServicesViewBuilder
{
    /// <summary>Above the views' canvas (0) and anything a screen adds.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>
    /// Sets both where a line of cells wraps and how the line is centred. Five cells of 168 with
    /// four gaps of 14 take 896 units, inside the panel's 960; a sixth column would not fit.
    /// </summary>
    public const int AchievementColumns = 5;
    public const float PanelWidth = 960f, PanelHeight = 1560f;
    /// <summary>
    /// Measured from the panel's centre, whose bottom edge is at -780, so the button's centre
    /// stands 140 units above that edge.
    /// </summary>
    public const float CloseButtonY = -640f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color4 Backdrop = new(0.02f, 0.03f, 0.07f, 0.9f);

    /// <summary>
    /// Each call creates another root without looking for an existing one, and a root survives
    /// scene loads, so a second call would leave two sets of views.
    /// </summary>
    public static GameServicesViewController Build(World world, GameContent content)
    {
        GameArt art = content.Art;
        GameObject root = world.CreateObject("GameServicesViews");
        world.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);
        root.AddComponent<RectTransform>();

        // The close buttons need a handler before the controller exists, because the controller is
        // given the finished views. Close captures this variable and reads it only on a click, by
        // which time it is assigned. Both views share the handler.
        GameServicesViewController? controller = null;
        void Close() => controller!.CloseBtn();
        (GameObject leaderboard, RectTransform leaderboardPanel) = View(root, "LeaderboardView", art, "排行榜", IconKind.Leaderboard, Close);
        LeaderboardRowSlot[] rows = LeaderboardRows(leaderboardPanel.GameObject, art);
        (GameObject achievements, RectTransform achievementsPanel) = View(root, "AchievementsView", art, "成就", IconKind.Achievements, Close);
        Text count = UiFactory.Label(achievementsPanel.GameObject, "Count", "", 48f, UiFactory.TextColor, new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(700f, 70f));
        // The count comes from the same character list the controller receives below, so cell i
        // and character i belong together.
        AchievementCell[] cells = AchievementCells(achievementsPanel.GameObject, art, GameServicesContent.Characters(content).Count);

        controller = root.AddComponent<GameServicesViewController>(v =>
        {
            v.leaderboardView = leaderboard;
            v.achievementsView = achievements;
            v.leaderboardRows = rows;
            v.achievementCells = cells;
            v.achievementsCountTxt = count;
            v.doneBadge = art.Icon(IconKind.Check);
            v.lockedBadge = art.Icon(IconKind.Lock);
            v.characters = GameServicesContent.Characters(content);
        });
        // Only the two views are switched off; the root, which carries the controller, stays
        // active.
        leaderboard.SetActive(false);
        achievements.SetActive(false);
        return controller;
    }

    // A full-screen view: the backdrop, the panel with its title and icon, and the close button at its foot.
    private static (GameObject View, RectTransform Panel) View(GameObject root, string name, GameArt art, string title, IconKind icon, Action close)
    {
        // The parts go in from back to front: backdrop, panel, backing, then heading and button.
        GameObject view = UiFactory.Stretch(root, name).GameObject;
        UiFactory.Fill(view, "Backdrop", art, Backdrop, raycast: true);
        RectTransform panel = UiFactory.Panel(view, "Panel", Centre, Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        UiFactory.Sliced(panel.GameObject, art.Panel, Color4.White, raycast: true);
        // The panel picture lets the screen below show through; a second layer of it hides that screen.
        UiFactory.Sliced(UiFactory.Stretch(panel.GameObject, "Backing").GameObject, art.Panel, Color4.White);
        RectTransform heading = UiFactory.Panel(panel.GameObject, "Heading", new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(560f, 140f));
        UiFactory.Sliced(heading.GameObject, art.Button(ButtonColor.Orange), Color4.White);
        UiFactory.Picture(heading.GameObject, "Icon", art.Icon(icon), new Vector2(0f, 0.5f), new Vector2(90f, 4f), new Vector2(90f, 90f));
        UiFactory.Label(heading.GameObject, "Title", title, 80f, UiFactory.TextColor, Centre, new Vector2(40f, 6f), new Vector2(420f, 130f));
        UiFactory.Button(panel.GameObject, "CloseButton", art, ButtonColor.Red, "关闭", IconKind.Close, Centre,
            new Vector2(0f, CloseButtonY), new Vector2(440f, 150f), close);
        // The view is what gets shown or hidden; the panel is the parent for the caller's rows or
        // cells.
        return (view, panel);
    }

    private static LeaderboardRowSlot[] LeaderboardRows(GameObject panel, GameArt art)
    {
        // The listed top and, below it, the player's own score when it is not among them.
        var rows = new LeaderboardRowSlot[LeaderboardEntry.ViewRows + 1];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 84 tall and step by 96, leaving 12 between them. Row 10 ends 1252 below the
            // panel's top, and the close button begins at 1345, so eleven rows fit and a twelfth
            // would touch it.
            RectTransform row = UiFactory.Panel(panel, "Row" + i, new Vector2(0.5f, 1f), new Vector2(0f, -250f - i * 96f), new Vector2(860f, 84f));
            Image background = UiFactory.Image(row.GameObject, art.FadePixel, GameServicesViewController.RowColor);
            Text rank = UiFactory.Label(row.GameObject, "Rank", "", 46f, UiFactory.GoldText, new Vector2(0f, 0.5f), new Vector2(80f, 2f), new Vector2(120f, 80f));
            Text name = UiFactory.Label(row.GameObject, "Name", "", 46f, UiFactory.TextColor, new Vector2(0f, 0.5f), new Vector2(400f, 2f), new Vector2(460f, 80f),
                HorizontalAlignment.Left);
            Text score = UiFactory.Label(row.GameObject, "Score", "", 46f, UiFactory.GoldText, new Vector2(1f, 0.5f), new Vector2(-130f, 2f), new Vector2(220f, 80f),
                HorizontalAlignment.Right);
            row.GameObject.SetActive(false);
            rows[i] = new LeaderboardRowSlot(row.GameObject, background, rank, name, score);
        }
        return rows;
    }

    private static AchievementCell[] AchievementCells(GameObject panel, GameArt art, int count)
    {
        const float cellWidth = 168f, cellHeight = 250f, gap = 14f;
        var cells = new AchievementCell[count];
        // A count of zero gives an empty array and a panel without cells.
        for (int i = 0; i < count; i++)
        {
            // Cells fill left to right, then down. With i = 7, column is 2 and line is 1, so x is
            // 0 and y is -664; columns 0 and 4 stand at -364 and 364. Four lines, or 20 cells, end
            // above the close button.
            int column = i % AchievementColumns, line = i / AchievementColumns;
            float x = (column - (AchievementColumns - 1) / 2f) * (cellWidth + gap);
            float y = -400f - line * (cellHeight + gap);
            RectTransform cell = UiFactory.Panel(panel, "Achievement" + i, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(cellWidth, cellHeight));
            // Each cell starts with the locked colour and the lock badge.
            Image background = UiFactory.Image(cell.GameObject, art.FadePixel, GameServicesViewController.LockedCellColor);
            Image knife = UiFactory.Picture(cell.GameObject, "Knife", art.Knife(0), Centre, new Vector2(0f, 8f), new Vector2(54f, 216f));
            Image badge = UiFactory.Picture(cell.GameObject, "Badge", art.Icon(IconKind.Lock), new Vector2(1f, 0f), new Vector2(-34f, 34f), new Vector2(64f, 64f));
            cells[i] = new AchievementCell(cell.GameObject, background, knife, badge);
        }
        return cells;
    }
}
