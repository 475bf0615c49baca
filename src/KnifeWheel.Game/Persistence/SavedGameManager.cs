using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>Facade that copies local values into the cloud variables and writes them to cloud saves.</summary>
public sealed class SavedGameManager : Component
{
    private static SavedGameManager? instance;

    public static SavedGameManager? Instance => SingleInstance.Live(instance);

    /// <summary>How many times the coin total was pushed (cloud saves come with the game-services layer).</summary>
    public int SaveTotalCoinsCount { get; private set; }

    protected override void Awake() => SingleInstance.RegisterFirstWins(ref instance, this);

    protected override void OnDestroy() => SingleInstance.Clear(ref instance, this);

    public void SaveTotalCoins() => SaveTotalCoinsCount++;

    public void SaveSound()
    {
    }

    public void SaveMusic()
    {
    }
}
