using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Economy;

/// <summary>The coin wallet.</summary>
public sealed class CoinManager : Component
{
    // Starts with one empty handler, so raising it never finds it empty.
    public static event Action<int> CoinsUpdated = delegate { };

    public int TotalCoins = 500;

    public void AddTotalCoins(int amount) => SetTotalCoins(TotalCoins + amount);

    public void RemoveTotalCoins(int amount) => SetTotalCoins(TotalCoins - amount);

    public void SetTotalCoins(int amount)
    {
        TotalCoins = amount;
        World.Prefs.SetString(PrefKeys.TotalCoins, TotalCoins.ToString(CultureInfo.InvariantCulture));
        CoinsUpdated(TotalCoins);
    }
}
