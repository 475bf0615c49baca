using System.Globalization;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Screens;

/// <summary>One prepared row of the leaderboard view.</summary>
public sealed record LeaderboardRowSlot(GameObject Root, Image Background, Text Rank, Text Name, Text Score);

/// <summary>One prepared cell of the achievements view.</summary>
public sealed record AchievementCell(GameObject Root, Image Background, Image Knife, Image Badge);

/// <summary>
/// The leaderboard and achievements views of the game services, drawn by the game over everything else
/// on their own canvas. An open view catches every tap below it and closes with its button or the back
/// key, which it takes for itself so the screen under it does not also act on it.
/// </summary>
public sealed class GameServicesViewController : Component, IGameServicesViews
{
    /// <summary>Written in the player's own row instead of the account name.</summary>
    public const string OwnName = "我";

    // Plain washes over the dark panel: a faint one for each row and cell, gold for the player's row and a done achievement.
    public static readonly Color4 RowColor = new(1f, 1f, 1f, 0.07f);
    public static readonly Color4 OwnRowColor = new(1f, 0.72f, 0.18f, 0.45f);
    public static readonly Color4 LockedKnifeColor = new(0.16f, 0.17f, 0.22f, 1f);
    public static readonly Color4 LockedCellColor = new(1f, 1f, 1f, 0.05f);
    public static readonly Color4 DoneCellColor = new(1f, 0.72f, 0.18f, 0.32f);

    public GameObject? leaderboardView;
    public GameObject? achievementsView;
    public LeaderboardRowSlot[] leaderboardRows = Array.Empty<LeaderboardRowSlot>();
    public AchievementCell[] achievementCells = Array.Empty<AchievementCell>();
    public Text? achievementsCountTxt;
    public Sprite? doneBadge;
    public Sprite? lockedBadge;

    /// <summary>The characters the achievements unlock, in the order their cells show them.</summary>
    public IReadOnlyList<AchievementCharacter> characters = Array.Empty<AchievementCharacter>();

    // Reads the back key before the screens under it do.
    public override int ExecutionOrder => -500;

    public bool IsOpen => (leaderboardView?.ActiveSelf ?? false) || (achievementsView?.ActiveSelf ?? false);

    protected override void Awake() => World.SetService<IGameServicesViews>(this);

    protected override void Update()
    {
        if (!IsOpen || !(World.Input.BackPressed || World.Input.BackReleased)) return;
        bool released = World.Input.BackReleased;
        World.Input.Consume();
        if (released) CloseBtn();
    }

    public void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> rows)
    {
        for (int i = 0; i < leaderboardRows.Length; i++)
        {
            LeaderboardRowSlot slot = leaderboardRows[i];
            slot.Root.SetActive(i < rows.Count);
            if (i >= rows.Count) continue;
            LeaderboardEntry row = rows[i];
            slot.Rank.Value = row.Rank > 0 ? row.Rank.ToString(CultureInfo.InvariantCulture) : "-";
            slot.Name.Value = row.IsPlayer ? OwnName : row.PlayerName;
            slot.Score.Value = row.Score.ToString(CultureInfo.InvariantCulture);
            slot.Background.Color = row.IsPlayer ? OwnRowColor : RowColor;
        }
        Open(leaderboardView);
    }

    public void ShowAchievements(IReadOnlyList<AchievementState> achievements)
    {
        var done = new HashSet<string>(achievements.Where(a => a.Completed).Select(a => a.Id), StringComparer.Ordinal);
        int doneCount = 0;
        for (int i = 0; i < achievementCells.Length; i++)
        {
            AchievementCell cell = achievementCells[i];
            cell.Root.SetActive(i < characters.Count);
            if (i >= characters.Count) continue;
            bool isDone = done.Contains(characters[i].Id);
            if (isDone) doneCount++;
            cell.Knife.Sprite = characters[i].Knife;
            cell.Knife.Color = isDone ? Color4.White : LockedKnifeColor;
            cell.Background.Color = isDone ? DoneCellColor : LockedCellColor;
            cell.Badge.Sprite = isDone ? doneBadge : lockedBadge;
        }
        if (achievementsCountTxt != null)
            achievementsCountTxt.Value = string.Create(CultureInfo.InvariantCulture, $"已解锁 {doneCount}/{Math.Min(characters.Count, achievementCells.Length)}");
        Open(achievementsView);
    }

    public void CloseBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        leaderboardView?.SetActive(false);
        achievementsView?.SetActive(false);
    }

    private void Open(GameObject? view)
    {
        leaderboardView?.SetActive(view == leaderboardView);
        achievementsView?.SetActive(view == achievementsView);
    }
}
