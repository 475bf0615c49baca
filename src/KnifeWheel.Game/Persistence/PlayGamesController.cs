using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Persistence;

/// <summary>
/// The cloud-save and game-services controller. At creation it creates every missing first-time flag as
/// 1, so that on a fresh install the first successful cloud read of each value restores it. On its first
/// frame the mirror takes the working copy of all 22 values and a silent sign-in starts; a successful one
/// runs the leaderboard check and the reads of every value. Each value is one <see cref="CloudValue"/>
/// family, made from its row of <see cref="CloudValueTable"/>.
/// </summary>
public sealed class PlayGamesController : Component
{
    /// <summary>The game's leaderboard in the game-services project.</summary>
    public const string LeaderboardId = "KnifeWheelBoard001";

    /// <summary>Scores from here up are never posted.</summary>
    public const long MaxPostedScore = 409600;

    // Linked by the scene: the live owners of two values, the home screen's indicator, and the
    // achievement identifiers the character restore knows.
    public ICloudWallet? wallet;
    public ICloudCharacters? characters;
    public Action? showLoadingDataCircle;
    public Action? hideLoadingDataCircle;
    public IReadOnlyList<string> achievementIds = Array.Empty<string>();

    private CloudValue[] values = Array.Empty<CloudValue>();

    public static PlayGamesController? Instance => SingleInstance.Live<PlayGamesController>();

    /// <summary>The 22 families in table order.</summary>
    public IReadOnlyList<CloudValue> Values => values;

    protected override void Awake()
    {
        SingleInstance.RegisterFirstWins(this);
        foreach (string flag in PrefKeys.FirstTimeFlags) PrefKeys.Get(flag).CreateIfMissing(World.Prefs);
        values = CloudValueTable.Rows.Select(row => new CloudValue(this, row)).ToArray();
    }

    protected override void Start()
    {
        foreach (CloudValue value in values) value.LoadLocal();
        // A duplicate keeps its values but leaves signing in to the first controller.
        if (Instance == this) Services(World).AuthenticateSilently(ProcessAuthentication);
    }

    protected override void OnDestroy() => SingleInstance.Clear(this);

    /// <summary>The family of a row of the table.</summary>
    public CloudValue Value(CloudValueRow row)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i].Row == row) return values[i];
        }
        throw new ArgumentException($"{row} is not a cloud value", nameof(row));
    }

    public void LoadCoins() => Value(CloudValueTable.Coins).Load();

    public void SaveCoins() => Value(CloudValueTable.Coins).Save();

    public void LoadSelectedCharacter() => Value(CloudValueTable.SelectedCharacter).Load();

    public void SaveSelectedCharacter() => Value(CloudValueTable.SelectedCharacter).Save();

    public void LoadMusic() => Value(CloudValueTable.Music).Load();

    public void SaveMusic() => Value(CloudValueTable.Music).Save();

    public void LoadSound() => Value(CloudValueTable.Sound).Load();

    public void SaveSound() => Value(CloudValueTable.Sound).Save();

    /// <summary>The family of a day's claimed flag (<c>IsClaimedDay1</c> to <c>IsClaimedDay9</c>).</summary>
    public CloudValue IsClaimedDay(DayItem day) => Value(CloudValueTable.IsClaimed(day));

    /// <summary>The family of a day's time (<c>DayTimeDay1</c> to <c>DayTimeDay9</c>).</summary>
    public CloudValue DayTimeDay(DayItem day) => Value(CloudValueTable.DayTime(day));

    // ------------------------------------------------------------ sign-in

    /// <summary>Signs in, asking the player (for a sign-in control).</summary>
    public void SignInUser() => Services(World).SignInInteractively(ProcessAuthentication);

    /// <summary>A sign-in's answer: on success the cloud values come in.</summary>
    public void ProcessAuthentication(SignInStatus status)
    {
        if (status != SignInStatus.Success || !Exists(this)) return;
        SavedGameManager.Instance?.Load();
        World.Log.Error(status.ToString());
    }

    // ------------------------------------------------------------ leaderboard

    /// <summary>Reports a completed level; nothing when signed out or from <see cref="MaxPostedScore"/> up.</summary>
    public static void PostToLeaderboard(long newScore)
    {
        World world = CurrentWorld;
        IGameServices services = Services(world);
        if (!services.IsAuthenticated || newScore >= MaxPostedScore) return;
        services.ReportScore(newScore, LeaderboardId, posted =>
        {
            if (posted) world.Log.Info("Posted new score to leaderboard easy");
            else world.Log.Error("Unable to post new score to leaderboard easy");
        });
    }

    /// <summary>Opens the leaderboard view when signed in.</summary>
    public static void ShowLeaderboardUI()
    {
        IGameServices services = Services(CurrentWorld);
        if (services.IsAuthenticated) services.ShowLeaderboard(LeaderboardId);
    }

    /// <summary>
    /// The progress check after sign-in: a leaderboard score at or past the local level means the player
    /// got further elsewhere, so the level follows the score and every value is taken from the cloud again.
    /// The cloud reads start at once, without waiting for the answer.
    /// </summary>
    public static void GetPlayerLevelFromLeaderboard()
    {
        World world = CurrentWorld;
        int level = StoredNumber.ParseOr(world.Prefs.GetString(PrefKeys.NormalLevel, PrefKeys.DefaultLevel), 1);
        IGameServices services = Services(world);
        if (services.IsAuthenticated) services.LoadPlayerScore(LeaderboardId, score => OnPlayerScore(world, level, score));
        SavedGameManager.Instance?.FetchSavedGameData();
    }

    private static void OnPlayerScore(World world, int level, long? score)
    {
        if (score is not long best)
        {
            world.Log.Warning("the player's leaderboard score could not be loaded; the level stays as it is");
            return;
        }
        if (best < level)
        {
            PostToLeaderboard(level - 1L);
            return;
        }
        Instance?.showLoadingDataCircle?.Invoke();
        world.Prefs.SetString(PrefKeys.NormalLevel, (best + 1).ToString(CultureInfo.InvariantCulture));
        foreach (string flag in PrefKeys.FirstTimeFlags) world.Prefs.SetInt(flag, 1);
    }

    // ------------------------------------------------------------ achievements

    /// <summary>Completes an achievement; signed out, only a line in the log.</summary>
    public static void UnlockAchievement(string id)
    {
        World world = CurrentWorld;
        IGameServices services = Services(world);
        if (!services.IsAuthenticated)
        {
            world.Log.Info("Achievement Not Authenticated EDITOR " + id);
            return;
        }
        services.ReportAchievementProgress(id, 100.0, _ => { });
    }

    /// <summary>Reveals a hidden achievement.</summary>
    public static void RevealAchievement(string id) => Services(CurrentWorld).ReportAchievementProgress(id, 0.0, _ => { });

    /// <summary>Adds steps to an incremental achievement.</summary>
    public static void IncrementAchievement(string id, int stepsToIncrement) => Services(CurrentWorld).IncrementAchievement(id, stepsToIncrement, _ => { });

    /// <summary>Opens the achievements view.</summary>
    public static void ShowAchievementsUI() => Services(CurrentWorld).ShowAchievements();

    /// <summary>
    /// On the first run after sign-in, unlocks every character whose achievement the player holds. The
    /// first-time flag drops at once, so the achievements are loaded at most once per install.
    /// </summary>
    public void LoadUnlockedCharacters()
    {
        if (World.Prefs.GetInt(PrefKeys.IsFirstTimeUnlockedChars) != 1) return;
        World.Prefs.SetInt(PrefKeys.IsFirstTimeUnlockedChars, 0);
        IGameServices services = Services(World);
        if (!services.IsAuthenticated) return;
        services.LoadAchievements(OnAchievementsLoaded);
    }

    private void OnAchievementsLoaded(IReadOnlyList<AchievementState> achievements)
    {
        if (!Exists(this)) return;
        if (achievements.Count == 0)
        {
            World.Log.Info("No achievements returned");
            return;
        }
        var known = new HashSet<string>(achievementIds, StringComparer.Ordinal);
        foreach (AchievementState achievement in achievements)
        {
            if (!achievement.Completed) continue;
            if (known.Contains(achievement.Id)) World.Prefs.SetString(achievement.Id, PrefKeys.CharacterUnlocked);
            World.Prefs.Flush();
        }
    }

    private static World CurrentWorld => World.Current ?? throw new InvalidOperationException("no world is running here");

    private static IGameServices Services(World world) => PlatformServices.GameServices(world);
}
