using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>Facade that copies local values into the cloud variables and writes them to cloud saves.</summary>
public sealed class SavedGameManager : Component
{
    public static SavedGameManager? Instance => SingleInstance.Live<SavedGameManager>();

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    /// <summary>Copies the stored coin total into the cloud mirror; writing it to a cloud save comes with sign-in.</summary>
    public void SaveTotalCoins()
    {
        if (StoredNumber.TryParse(World.Prefs.GetString(PrefKeys.TotalCoins, PrefKeys.DefaultCoins), out int coins)) CloudVariables.coins = coins;
    }

    public void SaveSelectedChar()
    {
    }

    public void SaveSound()
    {
    }

    public void SaveMusic()
    {
    }

    public void SaveIsClaimed()
    {
    }

    public void SaveSavedDayTime()
    {
    }
}
