using System.Globalization;
using System.Text;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Persistence;

/// <summary>
/// The cloud family of one value (<see cref="CloudValueRow"/>): its loaded and saving flags, its load
/// and save, the open, read and commit of its saved game, and the merge of a cloud copy with the
/// working copy. Cloud requests of the value wait their turn, so an open result always meets the
/// request that opened it. Runs on the main thread only.
/// </summary>
public sealed class CloudValue
{
    private readonly PlayGamesController owner;
    // Cloud requests not begun yet, oldest first: true for a save, false for a load.
    private readonly Queue<bool> waiting = new();
    private bool inFlight;

    internal CloudValue(PlayGamesController owner, CloudValueRow row)
    {
        this.owner = owner;
        Row = row;
    }

    public CloudValueRow Row { get; }

    /// <summary>A cloud read of the value has been reconciled in this controller's life; until then its saves stay local.</summary>
    public bool IsLoaded { get; private set; }

    // Whether the open under way belongs to a save (true) or a load.
    private bool isSaving;

    private IPreferenceStore Prefs => owner.World.Prefs;

    private IGameServices Services => PlatformServices.GameServices(owner.World);

    /// <summary>Starts a cloud read, or refreshes the mirror from the working copy when signed out.</summary>
    public void Load()
    {
        if (!Services.IsAuthenticated)
        {
            LoadLocal();
            return;
        }
        Request(saving: false);
    }

    /// <summary>Starts a cloud write once the value has been read, or writes the mirror to the working copy.</summary>
    public void Save()
    {
        if (IsLoaded && Services.IsAuthenticated)
        {
            Request(saving: true);
            return;
        }
        SaveLocal();
    }

    /// <summary>The mirror takes the working copy.</summary>
    public void LoadLocal() => Row.LoadLocal(Prefs, owner.World.Log);

    /// <summary>The working copy takes the mirror (the wallet keeps its live total).</summary>
    public void SaveLocal() => WriteLocal(GameData(), liveWallet: false);

    private string GameData() => Row.MirrorTextIn(owner.World);

    private void Request(bool saving)
    {
        waiting.Enqueue(saving);
        Next();
    }

    private void Next()
    {
        if (inFlight || !waiting.TryDequeue(out bool saving)) return;
        inFlight = true;
        isSaving = saving;
        Services.OpenSavedGame(Row.Key, saving ? ConflictPolicy.KeepUnmerged : Row.LoadPolicy, OnOpened);
    }

    private void OnOpened(SavedGameStatus status, SavedGameHandle? game)
    {
        if (!Component.Exists(owner)) return;
        bool opened = status == SavedGameStatus.Success && game != null;
        if (opened && !isSaving)
        {
            // The load goes on with the read; the value's next request waits for its answer.
            Services.ReadSavedGame(game!, OnDataRead);
            return;
        }
        if (opened) Commit(game!);
        else if (isSaving) SaveLocal();
        else LoadLocal();
        inFlight = false;
        Next();
    }

    private void OnDataRead(SavedGameStatus status, byte[] data)
    {
        if (!Component.Exists(owner)) return;
        inFlight = false;
        // A failed read changes nothing: the loaded flag keeps its value.
        if (status == SavedGameStatus.Success)
        {
            Merge(data);
            // The last value of a sign-in's reads is in: the home screen shows what came back at once
            // rather than after the indicator's time limit.
            if (Row.FirstTimeFlag == PrefKeys.IsFirstTimeDayTime9) owner.hideLoadingDataCircle?.Invoke();
        }
        Next();
    }

    // After a read: on the value's first time the cloud copy replaces the local one; otherwise the local
    // one stays and goes up. An empty copy (never written) or one that is no value of ours never replaces
    // progress made here: the local value stays and goes up, and the first time is over.
    private void Merge(byte[] data)
    {
        string? cloud = CloudText(data);
        bool firstTime = Prefs.GetInt(Row.FirstTimeFlag) == 1;
        if (firstTime) Prefs.SetInt(Row.FirstTimeFlag, 0);
        if (firstTime && cloud != null)
        {
            Row.TrySetMirror(cloud);
            WriteLocal(GameData(), liveWallet: true);
            IsLoaded = true;
            return;
        }
        LoadLocal();
        IsLoaded = true;
        Save();
    }

    // The commit sends the working copy as it is now: a change made since the save was asked for is sent,
    // not undone, and the wallet keeps a count that is still running.
    private void Commit(SavedGameHandle game)
    {
        LoadLocal();
        string text = GameData();
        WriteLocal(text, liveWallet: true);
        Services.CommitSavedGame(game, Encoding.ASCII.GetBytes(text), "", OnSavedGameDataWritten);
    }

    // Whether a commit landed does not matter: the working copy holds the value, and the next save sends it again.
    private static void OnSavedGameDataWritten(SavedGameStatus status)
    {
    }

    private void WriteLocal(string text, bool liveWallet)
    {
        switch (Row.LocalWrite)
        {
            case CloudLocalWrite.Wallet when liveWallet && owner.wallet != null && StoredNumber.TryParse(text, out int coins):
                if (owner.wallet.StoredTotalCoins != coins) owner.wallet.SetTotalCoins(coins);
                Prefs.SetString(Row.Key, text);
                break;
            case CloudLocalWrite.SelectedCharacter when owner.characters != null && StoredNumber.TryParse(text, out int index):
                owner.characters.SetSelectedCharacterIndex(index);
                break;
            case CloudLocalWrite.SelectedCharacter:
                Prefs.SetString(Row.Key, text);
                Prefs.Flush();
                break;
            default:
                Prefs.SetString(Row.Key, text);
                break;
        }
    }

    // The payload as a value of this row, or null when there is none to take: empty, or not one of ours (logged).
    private string? CloudText(byte[] data)
    {
        if (data.Length == 0) return null;
        string? problem = null;
        string text = "";
        if (data.Length > CloudValueTable.MaxPayloadBytes) problem = $"{data.Length} bytes";
        else if (Array.Exists(data, b => b < 0x20 || b > 0x7E)) problem = "bytes that are not ASCII text";
        else
        {
            text = Encoding.ASCII.GetString(data);
            if (!Row.IsValue(text)) problem = $"\"{text}\", not a number";
            else if (Row.LocalWrite == CloudLocalWrite.SelectedCharacter) problem = OutsideCharacters(text);
        }
        if (problem == null) return text;
        owner.World.Log.Warning($"cloud save \"{Row.Key}\" holds {problem}; the local value stays and is saved over it");
        return null;
    }

    private string? OutsideCharacters(string text)
    {
        int index = StoredNumber.ParseOr(text, -1);
        int count = owner.characters?.CharacterCount ?? int.MaxValue;
        if (index >= 0 && index < count) return null;
        return string.Create(CultureInfo.InvariantCulture, $"character {index}, which this game does not have");
    }
}
