using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>
/// The facade the game saves through: it copies a value's working copy into its mirror and has the
/// cloud controller push it (or keep it local until the value has been read). After sign-in it starts
/// the progress check and the reading of every cloud value.
/// </summary>
public sealed class SavedGameManager : Component
{
    public static SavedGameManager? Instance => SingleInstance.Live<SavedGameManager>();

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    private static PlayGamesController? Controller => PlayGamesController.Instance;

    public void SaveTotalCoins() => Save(CloudValueTable.Coins);

    public void SaveSelectedChar() => Save(CloudValueTable.SelectedCharacter);

    public void SaveMusic() => Save(CloudValueTable.Music);

    public void SaveSound() => Save(CloudValueTable.Sound);

    /// <summary>Every day's claimed flag, in day order.</summary>
    public void SaveIsClaimed() => SaveAll(CloudValueTable.IsClaimed);

    /// <summary>Every day's time, in day order.</summary>
    public void SaveSavedDayTime() => SaveAll(CloudValueTable.DayTime);

    /// <summary>The start-up read of every cloud value, in the order the game restores them.</summary>
    public void FetchSavedGameData()
    {
        PlayGamesController? controller = Controller;
        if (controller == null) return;
        controller.LoadUnlockedCharacters();

        ICloudWallet? wallet = controller.wallet;
        if (wallet != null) SetWallet(wallet, StoredNumber.ParseOr(World.Prefs.GetString(PrefKeys.TotalCoins, PrefKeys.DefaultCoins), wallet.StoredTotalCoins));
        controller.LoadCoins();
        if (wallet != null)
        {
            // The mirror as it is now; the read just started lands later.
            SetWallet(wallet, CloudVariables.coins);
            World.Prefs.SetString(PrefKeys.TotalCoins, wallet.StoredTotalCoins.ToString(CultureInfo.InvariantCulture));
        }

        ICloudCharacters? characters = controller.characters;
        if (characters != null)
        {
            characters.SelectedCharacterIndex = StoredNumber.ParseOr(World.Prefs.GetString(PrefKeys.SelectedCharacter, PrefKeys.InitialSelectedCharacterText),
                characters.SelectedCharacterIndex);
        }
        controller.LoadSelectedCharacter();
        if (characters != null)
        {
            characters.SelectedCharacterIndex = CloudVariables.selectedChar;
            World.Prefs.SetString(PrefKeys.SelectedCharacter, CloudVariables.selectedChar.ToString(CultureInfo.InvariantCulture));
        }

        controller.LoadMusic();
        controller.LoadSound();
        foreach (DayItem day in PrefKeys.Days) controller.IsClaimedDay(day).Load();
        foreach (DayItem day in PrefKeys.Days) controller.DayTimeDay(day).Load();
    }

    /// <summary>After a successful sign-in: the progress check (which starts the reads), and the loading indicator while the day times are still to come.</summary>
    public void Load()
    {
        PlayGamesController.GetPlayerLevelFromLeaderboard();
        if (World.Prefs.GetInt(PrefKeys.IsFirstTimeDayTime9) == 1) Controller?.showLoadingDataCircle?.Invoke();
    }

    private void Save(CloudValueRow row)
    {
        row.LoadLocal(World.Prefs, World.Log);
        Controller?.Value(row).Save();
    }

    private void SaveAll(Func<DayItem, CloudValueRow> rowOf)
    {
        foreach (DayItem day in PrefKeys.Days) rowOf(day).LoadLocal(World.Prefs, World.Log);
        PlayGamesController? controller = Controller;
        if (controller == null) return;
        foreach (DayItem day in PrefKeys.Days) controller.Value(rowOf(day)).Save();
    }

    // A restore sets the wallet only when it changes it, so a count still running is not cut short.
    private static void SetWallet(ICloudWallet wallet, int coins)
    {
        if (wallet.StoredTotalCoins != coins) wallet.SetTotalCoins(coins);
    }
}
