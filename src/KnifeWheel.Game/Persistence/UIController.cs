using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Persistence;

/// <summary>Game-services facade: leaderboard posts, achievements and the platform's leaderboard and achievement screens.</summary>
public sealed class UIController : Component
{

    public static UIController? Instance => SingleInstance.Live<UIController>();

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    // The leaderboard service comes with sign-in; until then the post is only logged.
    public void PostToLeaderboard(long scoreToPost) => World.Log.Info("Posting score to leaderboard");

    // Sign-in comes with the game-services work; until then the player is never signed in.
    public void ButtonShowLeaderboards() => World.Log.Info("Not Signed in leaderboard");

    public void ButtonShowAchievements() => World.Log.Info("Not Signed in Achievements");

    /// <summary>Reports an achievement as complete; a signed-out player only gets a line in the log.</summary>
    public void UnlockAchievement(string achievementId)
    {
        IGameServices services = PlatformServices.GameServices(World);
        if (!services.IsAuthenticated)
        {
            World.Log.Info("Achievement Not Authenticated EDITOR " + achievementId);
            return;
        }
        // The outcome is not acted on: the achievement restore after sign-in settles any miss.
        services.ReportAchievementProgress(achievementId, 100.0, _ => { });
    }
}
