using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>
/// The real game services with a watch in front: which requests the game made (saved games by name),
/// and how many have not been answered yet, so a test can run frames until everything has settled.
/// </summary>
internal sealed class TrackingGameServices(IGameServices inner) : IGameServices
{
    private readonly List<string> requests = new();

    /// <summary>Requests whose answer has not run yet; an answer that asks more keeps it above 0.</summary>
    public int Pending { get; private set; }

    /// <summary>Every request in order, as "open KEY keep-base", "commit KEY", "score 11", ...</summary>
    public IReadOnlyList<string> Requests => requests;

    public void Forget() => requests.Clear();

    public bool IsAuthenticated => inner.IsAuthenticated;

    public void AuthenticateSilently(Action<SignInStatus> done) => inner.AuthenticateSilently(Track("sign-in", done));

    public void SignInInteractively(Action<SignInStatus> done) => inner.SignInInteractively(Track("sign-in", done));

    public void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done) =>
        inner.OpenSavedGame(name, policy, Track($"open {name} {policy}", done));

    public void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done) => inner.ReadSavedGame(game, Track("read " + game.Name, done));

    public void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done) =>
        inner.CommitSavedGame(game, data, description, Track("commit " + game.Name, done));

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => inner.ReportScore(score, leaderboardId, Track("score " + score, done));

    public void LoadPlayerScore(string leaderboardId, Action<long?> done) => inner.LoadPlayerScore(leaderboardId, Track("load score", done));

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> done) =>
        inner.ReportAchievementProgress(achievementId, percent, Track($"achievement {achievementId} {percent}", done));

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) =>
        inner.IncrementAchievement(achievementId, steps, Track($"increment {achievementId} {steps}", done));

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => inner.LoadAchievements(Track("load achievements", done));

    public void ShowLeaderboard(string leaderboardId)
    {
        requests.Add("show leaderboard");
        inner.ShowLeaderboard(leaderboardId);
    }

    public void ShowAchievements()
    {
        requests.Add("show achievements");
        inner.ShowAchievements();
    }

    private Action<T> Track<T>(string request, Action<T> done)
    {
        Begin(request);
        return a =>
        {
            try
            {
                done(a);
            }
            finally
            {
                Pending--;
            }
        };
    }

    private Action<T1, T2> Track<T1, T2>(string request, Action<T1, T2> done)
    {
        Begin(request);
        return (a, b) =>
        {
            try
            {
                done(a, b);
            }
            finally
            {
                Pending--;
            }
        };
    }

    private void Begin(string request)
    {
        requests.Add(request);
        Pending++;
    }
}
