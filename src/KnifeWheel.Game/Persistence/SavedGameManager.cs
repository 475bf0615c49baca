using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>Facade that copies local values into the cloud variables and writes them to cloud saves.</summary>
public sealed class SavedGameManager : Component
{
    public static SavedGameManager? Instance => SingleInstance.Live<SavedGameManager>();

    /// <summary>How many times the coin total was pushed (cloud saves come with the game-services layer).</summary>
    public int SaveTotalCoinsCount { get; private set; }

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    public void SaveTotalCoins() => SaveTotalCoinsCount++;

    public void SaveSelectedChar()
    {
    }

    public void SaveSound()
    {
    }

    public void SaveMusic()
    {
    }
}
