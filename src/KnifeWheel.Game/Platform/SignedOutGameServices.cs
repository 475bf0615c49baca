/*
 * Refuses each request made through IGameServices, which PlatformServices falls back to when the
 * host has registered none. A method that takes a callback wraps it with a fixed failure answer
 * and hands that to post, so the method itself does not run the callback. The post delegate is the
 * only state.
 */
namespace KnifeWheel.Game.Platform;

/// <summary>Game services for a player who is never signed in (no services store or server is configured).</summary>
public sealed class SignedOutGameServices : IGameServices
{
    private readonly Action<Action> post;

    /// <param name="post">Hands a callback to the main thread for the next frame.</param>
    public SignedOutGameServices(Action<Action> post) => this.post = post;

    public bool IsAuthenticated => false;

    public void AuthenticateSilently(Action<SignInStatus> done) => post(() => done(SignInStatus.Canceled));

    public void SignInInteractively(Action<SignInStatus> done) => post(() => done(SignInStatus.Canceled));

    public void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done) =>
        post(() => done(SavedGameStatus.NotSignedIn, null));

    /// <summary>
    /// The handle is ignored, and the data is an empty array, not null, so a callback may read its
    /// length whatever the status.
    /// </summary>
    public void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done) =>
        post(() => done(SavedGameStatus.NotSignedIn, Array.Empty<byte>()));

    public void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done) =>
        post(() => done(SavedGameStatus.NotSignedIn));

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => post(() => done(false));

    /// <summary>
    /// Null stands for no known score, which a caller can tell from a real score of 0.
    /// </summary>
    public void LoadPlayerScore(string leaderboardId, Action<long?> done) => post(() => done(null));

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> done) => post(() => done(false));

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) => post(() => done(false));

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => post(() => done(Array.Empty<AchievementState>()));

    public void ShowLeaderboard(string leaderboardId)
    {
    }

    public void ShowAchievements()
    {
    }
}
