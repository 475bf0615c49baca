using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// The coin wallet. <see cref="TotalCoins"/> is the balance the screens show; while a visible count of
/// the reward coin manager runs, the part it has not shown yet is held back in <see cref="CountingCoins"/>.
/// The preference store always holds the balance with every running count already finished, so a game
/// killed in the middle of a count neither loses nor gains coins.
/// </summary>
public sealed class CoinManager : Component
{
    // Starts with one empty handler in every world, so raising it never finds it empty.
    public static event Action<int> CoinsUpdated
    {
        add => WorldRegistry.Current.GetOrAdd<Events>().coinsUpdated.Add(value);
        remove => WorldRegistry.Current.GetOrAdd<Events>().coinsUpdated.Remove(value);
    }

    public int TotalCoins = PrefKeys.StartingCoins;

    public int CollectedCoins { get; private set; }

    /// <summary>Coins that running counts will still add (negative when they remove).</summary>
    public int CountingCoins { get; private set; }

    /// <summary>The balance once every running count has finished: what is stored, and what a purchase may spend.</summary>
    public int FinalTotalCoins => unchecked(TotalCoins + CountingCoins);

    protected override void Awake()
    {
        if (World.Prefs.HasKey(PrefKeys.TotalCoins))
        {
            string stored = World.Prefs.GetString(PrefKeys.TotalCoins, PrefKeys.DefaultCoins);
            if (StoredNumber.TryParse(stored, out int total))
            {
                TotalCoins = total;
            }
            else
            {
                // Never written by the game; left as it is until the next change overwrites it.
                World.Log.Warning($"stored coin total \"{stored}\" is not a number; using {PrefKeys.StartingCoins}");
                TotalCoins = PrefKeys.StartingCoins;
            }
        }
        else
        {
            SetTotalCoins(TotalCoins);
        }
    }

    // Screens created together with the wallet show the balance from their first frame.
    protected override void Start() => WorldEvents.coinsUpdated.Raise(TotalCoins);

    public void AddTotalCoins(int amount) => SetTotalCoins(unchecked(TotalCoins + amount));

    public void RemoveTotalCoins(int amount) => SetTotalCoins(unchecked(TotalCoins - amount));

    public void SetTotalCoins(int amount)
    {
        TotalCoins = amount;
        Store();
        WorldEvents.coinsUpdated.Raise(TotalCoins);
    }

    public void AddCollectedCoins(int amount) => CollectedCoins += amount;

    public void RemoveCollectedCoins(int amount) => CollectedCoins -= amount;

    public void SetCollectedCoins(int amount) => CollectedCoins = amount;

    public void ResetCollectedCoins() => CollectedCoins = 0;

    /// <summary>A count of <paramref name="amount"/> coins begins: the store takes its result at once, the shown total follows later.</summary>
    internal void BeginCount(int amount)
    {
        CountingCoins = unchecked(CountingCoins + amount);
        Store();
    }

    /// <summary>A count shows <paramref name="step"/> more of its coins; the stored balance does not move.</summary>
    internal void ShowCounted(int step)
    {
        CountingCoins = unchecked(CountingCoins - step);
        SetTotalCoins(unchecked(TotalCoins + step));
    }

    private void Store() => World.Prefs.SetString(PrefKeys.TotalCoins, FinalTotalCoins.ToString(CultureInfo.InvariantCulture));

    // The event's handlers belong to a world, like its single instances.
    private Events WorldEvents => World.Registry.GetOrAdd<Events>();

    private sealed class Events
    {
        public readonly EventHandlers<int> coinsUpdated = new();
    }
}
