using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Persistence;

/// <summary>Game-services facade: leaderboard posts, achievements and the platform's leaderboard and achievement screens.</summary>
public sealed class UIController : Component
{
    private readonly List<long> posted = new();

    public static UIController? Instance => SingleInstance.Live<UIController>();

    /// <summary>Scores handed to the leaderboard, oldest first (the service itself comes with sign-in).</summary>
    public IReadOnlyList<long> PostedScores => posted;

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    public void PostToLeaderboard(long scoreToPost) => posted.Add(scoreToPost);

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
