using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Persistence;

/// <summary>The game-services facade of the screens and the in-game controller: it checks sign-in, forwards and logs.</summary>
public sealed class UIController : Component
{
    public static UIController? Instance => SingleInstance.Live<UIController>();

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    private bool SignedIn => PlatformServices.GameServices(World).IsAuthenticated;

    /// <summary>Posts a completed level when signed in.</summary>
    public void PostToLeaderboard(long scoreToPost)
    {
        if (!SignedIn) return;
        PlayGamesController.PostToLeaderboard(scoreToPost);
        World.Log.Info("Posting score to leaderboard");
    }

    public void ButtonShowLeaderboards()
    {
        if (!SignedIn)
        {
            World.Log.Info("Not Signed in leaderboard");
            return;
        }
        PlayGamesController.ShowLeaderboardUI();
        World.Log.Info("Showing leaderboard");
    }

    public void ButtonShowAchievements()
    {
        if (!SignedIn)
        {
            World.Log.Info("Not Signed in Achievements");
            return;
        }
        PlayGamesController.ShowAchievementsUI();
        World.Log.Info("Showing Achievements");
    }

    /// <summary>Reports the achievement of a character just unlocked with coins (its name).</summary>
    public void UnlockAchievement(string achievementId) => PlayGamesController.UnlockAchievement(achievementId);

    public void IncrementAchievement(string achievementId) => PlayGamesController.IncrementAchievement(achievementId, 5);
}
