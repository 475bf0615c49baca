using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>Game-services facade: leaderboard posts and the platform's leaderboard and achievement screens.</summary>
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
}
