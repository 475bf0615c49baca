using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// The coin wallet. <see cref="TotalCoins"/> is the balance the screens show; while a visible count of
/// the reward coin manager or a coin shower runs, the part it has not shown yet is held back in <see cref="CountingCoins"/>.
/// The preference store always holds the balance with every running count already finished, so a game
/// killed in the middle of a count neither loses nor gains coins. The balance saturates instead of wrapping:
/// it stays between 0 and <see cref="int.MaxValue"/> whatever is added or taken, and every drop is logged first.
/// </summary>
public sealed class CoinManager : Component, ICloudWallet
{
    // Starts with one empty handler in every world, so raising it never finds it empty.
    public static event Action<int> CoinsUpdated
    {
        add => WorldRegistry.Current.GetOrAdd<Events>().coinsUpdated.Add(value);
        remove => WorldRegistry.Current.GetOrAdd<Events>().coinsUpdated.Remove(value);
    }

    public int TotalCoins = PrefKeys.StartingCoins;

    public int CollectedCoins { get; private set; }

    // Counts begun before the last set total belong to an older generation and show nothing more.
    private int countGeneration;

    /// <summary>Coins that running counts will still add (negative when they remove).</summary>
    public int CountingCoins { get; private set; }

    /// <summary>The balance once every running count has finished: what is stored, and what a purchase may spend.</summary>
    public int FinalTotalCoins => Saturate((long)TotalCoins + CountingCoins);

    int ICloudWallet.StoredTotalCoins => FinalTotalCoins;

    protected override void Awake()
    {
        if (World.Prefs.HasKey(PrefKeys.TotalCoins))
        {
            // Whichever kind holds it: an integer left by another version is still the player's balance.
            string stored = World.Prefs.GetStringOfAnyKind(PrefKeys.TotalCoins, PrefKeys.DefaultCoins);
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

    public void AddTotalCoins(int amount) => ChangeBy(amount);

    public void RemoveTotalCoins(int amount) => ChangeBy(-(long)amount);

    /// <summary>Makes the balance exactly <paramref name="amount"/>: running counts end without adding their rest.</summary>
    public void SetTotalCoins(int amount)
    {
        World.Log.Info($"coin total set to {Num(amount)}");
        countGeneration++;
        CountingCoins = 0;
        ChangeTotal(amount);
    }

    // The stored balance moves by the amount, saturating; the shown one moves with it, so running counts keep their rest.
    private void ChangeBy(long amount)
    {
        int final = FinalTotalCoins;
        int target = Saturate(final + amount);
        LogDrop(final, target);
        int shown = Saturate((long)TotalCoins + (target - final));
        CountingCoins = target - shown;
        ChangeTotal(shown);
    }

    // Logged before the store takes it, so a log cut short by a kill never shows a drop it does not explain.
    private void LogDrop(int from, int to)
    {
        if (to < from) World.Log.Info($"spent {Num(from - to)} coins, {Num(to)} left");
    }

    private void ChangeTotal(int shown)
    {
        TotalCoins = shown;
        Store();
        WorldEvents.coinsUpdated.Raise(TotalCoins);
    }

    public void AddCollectedCoins(int amount) => CollectedCoins += amount;

    public void RemoveCollectedCoins(int amount) => CollectedCoins -= amount;

    public void SetCollectedCoins(int amount) => CollectedCoins = amount;

    public void ResetCollectedCoins() => CollectedCoins = 0;

    /// <summary>A count of <paramref name="amount"/> coins begins: the store takes its result at once, the shown total follows through the count.</summary>
    internal CoinCount BeginCount(int amount)
    {
        int final = FinalTotalCoins;
        int target = Saturate((long)final + amount);
        LogDrop(final, target);
        // A count past the largest balance shows only what fits.
        int counted = target - final;
        CountingCoins += counted;
        Store();
        return new CoinCount(this, countGeneration, counted);
    }

    internal bool IsCurrentCount(int generation) => generation == countGeneration;

    // A count shows more of its coins; the stored balance does not move.
    internal void ShowCounted(int step)
    {
        int final = FinalTotalCoins;
        int shown = Saturate((long)TotalCoins + step);
        CountingCoins = final - shown;
        ChangeTotal(shown);
    }

    // The same kept text the coin counter shows, so a pickup makes no string for either.
    private void Store() => World.Prefs.SetString(PrefKeys.TotalCoins, NumberTexts.In(World).Of(FinalTotalCoins));

    private static int Saturate(long coins) => (int)Math.Clamp(coins, 0L, int.MaxValue);

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The event's handlers belong to a world, like its single instances.
    private Events WorldEvents => World.Registry.GetOrAdd<Events>();

    private sealed class Events
    {
        public readonly EventHandlers<int> coinsUpdated = new();
    }
}
