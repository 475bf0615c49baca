using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Services;
using ServicesAchievement = KnifeWheel.Services.AchievementState;
using ServicesPolicy = KnifeWheel.Services.ConflictPolicy;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// The game services of the one local player of a services folder. The SQLite work runs on one worker
/// thread in the order it was asked for; every answer comes back on the main thread through
/// <see cref="World.Post"/>, a latency after its request, so no frame waits for the disk. A folder that
/// cannot be used (a file, not writable, a damaged database, which the store moves aside) leaves the
/// player signed out for this run, with one line in the log, and the game plays on its local data.
/// The leaderboard and achievements are shown by the game's own views (<see cref="IGameServicesViews"/>).
/// </summary>
public sealed class LocalGameServicesPlatform : IGameServices, IDisposable
{
    private readonly World world;
    private readonly ServicesConfiguration configuration;
    private readonly ServicesWorker worker;
    // Touched only on the worker thread once opened.
    private LocalGameServices? store;
    // Main thread only: set when a sign-in answer arrives.
    private bool signedIn;
    private bool disposed;

    /// <param name="settings">The switches to use; null reads the folder's settings file.</param>
    public LocalGameServicesPlatform(World world, string folder, ServicesConfiguration configuration, GameServicesSettings? settings = null)
    {
        this.world = world;
        this.configuration = configuration;
        Folder = Path.GetFullPath(folder);
        worker = new ServicesWorker(world.Post, world.Log, settings?.Latency ?? GameServicesSettings.DefaultLatency);
        // The first job, so every request finds the store open (or known to be unusable).
        worker.Enqueue(() =>
        {
            Open(settings);
            return null;
        });
    }

    /// <summary>The services folder.</summary>
    public string Folder { get; }

    public bool IsAuthenticated => signedIn;

    /// <summary>Uses other switches from the next request on.</summary>
    public void ChangeSettings(GameServicesSettings settings) => worker.Enqueue(() =>
    {
        worker.Latency = settings.Latency;
        if (store != null) store.Settings = settings.Services;
        return null;
    });

    public void AuthenticateSilently(Action<SignInStatus> done) => SignIn(done);

    // The local player has nothing to be asked: both sign-ins are the same.
    public void SignInInteractively(Action<SignInStatus> done) => SignIn(done);

    public void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done) => Ask(s =>
    {
        ServiceResult<SavedGame> opened = s.OpenSavedGame(name, ToServices(policy));
        SavedGameStatus status = Status(opened.Status);
        SavedGameHandle? handle = opened.Succeeded ? new LocalHandle(opened.Value!, policy) : null;
        return () => done(status, handle);
    }, () => done(SavedGameStatus.NotSignedIn, null));

    public void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done) => Ask(s =>
    {
        if (game is not LocalHandle local) return () => done(SavedGameStatus.Failed, Array.Empty<byte>());
        ServiceResult<byte[]> read = s.ReadSavedGame(local.Game);
        SavedGameStatus status = Status(read.Status);
        byte[] data = read.Value ?? Array.Empty<byte>();
        return () => done(status, data);
    }, () => done(SavedGameStatus.NotSignedIn, Array.Empty<byte>()));

    // The local store keeps no description with a saved game.
    public void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done) => Ask(s =>
    {
        if (game is not LocalHandle local) return () => done(SavedGameStatus.Failed);
        SavedGameStatus status = Status(s.CommitSavedGame(local.Game, data).Status);
        return () => done(status);
    }, () => done(SavedGameStatus.NotSignedIn));

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => Ask(s =>
    {
        bool posted = IsOurLeaderboard(leaderboardId) && s.PostScore(score).Succeeded;
        return () => done(posted);
    }, () => done(false));

    public void LoadPlayerScore(string leaderboardId, Action<long?> done) => Ask(s =>
    {
        ServiceResult<long> loaded = IsOurLeaderboard(leaderboardId) ? s.LoadScore() : ServiceResult<long>.Of(ServiceStatus.Rejected);
        long? score = loaded.Succeeded ? loaded.Value : null;
        return () => done(score);
    }, () => done(null));

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> done) => Ask(s =>
    {
        bool reported = s.ReportAchievementProgress(achievementId, percent).Succeeded;
        return () => done(reported);
    }, () => done(false));

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) => Ask(s =>
    {
        bool added = s.IncrementAchievement(achievementId, steps).Succeeded;
        return () => done(added);
    }, () => done(false));

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => Ask(s =>
    {
        IReadOnlyList<AchievementState> list = Achievements(s);
        return () => done(list);
    }, () => done(Array.Empty<AchievementState>()));

    public void ShowLeaderboard(string leaderboardId) => Ask(s =>
    {
        ServiceResult<IReadOnlyList<LeaderboardRow>> top = IsOurLeaderboard(leaderboardId)
            ? s.LoadTopScores(LeaderboardEntry.ViewRows)
            : ServiceResult<IReadOnlyList<LeaderboardRow>>.Of(ServiceStatus.Rejected);
        if (!top.Succeeded) return () => world.Log.Warning("leaderboard view not shown: the scores could not be loaded");
        var rows = top.Value!.Select(r => new LeaderboardEntry(r.Rank, r.PlayerName, r.Score, r.PlayerName == LocalGameServices.LocalPlayerName)).ToList();
        ServiceResult<long> own = s.LoadScore();
        LeaderboardEntry.AddPlayerBelowTop(rows, LocalGameServices.LocalPlayerName, own.Succeeded ? own.Value : null);
        return () => Views("leaderboard")?.ShowLeaderboard(rows);
    }, () => world.Log.Warning("leaderboard view not shown: not signed in"));

    public void ShowAchievements() => Ask(s =>
    {
        ServiceResult<IReadOnlyList<ServicesAchievement>> loaded = s.LoadAchievements();
        if (!loaded.Succeeded) return () => world.Log.Warning("achievements view not shown: the achievements could not be loaded");
        IReadOnlyList<AchievementState> list = loaded.Value!.Select(ToGame).ToArray();
        return () => Views("achievements")?.ShowAchievements(list);
    }, () => world.Log.Warning("achievements view not shown: not signed in"));

    /// <summary>Lets the requests already asked for finish (commits included), then closes the store.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // A store still in use by an unfinished request is left to the process's end.
        if (worker.Drain()) store?.Dispose();
    }

    private void SignIn(Action<SignInStatus> done) => worker.Enqueue(() =>
    {
        SignInStatus status = store == null ? SignInStatus.InternalError : store.IsSignedIn ? SignInStatus.Success : SignInStatus.Canceled;
        return () =>
        {
            signedIn = status == SignInStatus.Success;
            done(status);
        };
    });

    // A request of a signed-in player goes to the store; any other is answered "not signed in" without touching it.
    private void Ask(Func<LocalGameServices, Action> request, Action notSignedIn)
    {
        bool allowed = signedIn;
        worker.Enqueue(() => allowed && store != null ? request(store) : notSignedIn);
    }

    private void Open(GameServicesSettings? settings)
    {
        GameServicesSettings chosen = settings ?? GameServicesSettings.Read(Folder, world.Log.Warning);
        worker.Latency = chosen.Latency;
        try
        {
            store = LocalGameServices.Open(Folder, configuration, chosen.Services, new ServicesLog(world.Log));
        }
        catch (Exception e) when (e is ServicesStorageException or IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"game services unavailable, playing signed out this run: {e.Message}");
        }
    }

    private bool IsOurLeaderboard(string leaderboardId) => GameServicesChecks.IsOurLeaderboard(world, configuration, leaderboardId);

    private IGameServicesViews? Views(string what) => GameServicesChecks.Views(world, what);

    private static IReadOnlyList<AchievementState> Achievements(LocalGameServices s)
    {
        ServiceResult<IReadOnlyList<ServicesAchievement>> loaded = s.LoadAchievements();
        return loaded.Succeeded ? loaded.Value!.Select(ToGame).ToArray() : Array.Empty<AchievementState>();
    }

    private static AchievementState ToGame(ServicesAchievement a) => new(a.Id, a.Done, a.Progress);

    private static ServicesPolicy ToServices(ConflictPolicy policy) =>
        policy == ConflictPolicy.KeepBase ? ServicesPolicy.KeepBase : ServicesPolicy.KeepUnmerged;

    private static SavedGameStatus Status(ServiceStatus status) => status switch
    {
        ServiceStatus.Success => SavedGameStatus.Success,
        ServiceStatus.NotSignedIn => SavedGameStatus.NotSignedIn,
        _ => SavedGameStatus.Failed,
    };

    /// <summary>An open of this store: the saved game as the open saw it, which the read and the commit need.</summary>
    private sealed record LocalHandle : SavedGameHandle
    {
        public LocalHandle(SavedGame game, ConflictPolicy policy) : base(game.Name, game.Version, policy) => Game = game;

        public SavedGame Game { get; }
    }

    private sealed class ServicesLog(Log log) : IServicesLog
    {
        public void Info(string message) => log.Info(message);

        public void Warning(string message) => log.Warning(message);

        public void Error(string message) => log.Error(message);
    }
}
