using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Economy;

/// <summary>The coin wallet.</summary>
public sealed class CoinManager : Component
{
    public int TotalCoins = 500;

    public static event Action<int> CoinsUpdated = delegate { };

    public void AddTotalCoins(int amount)
    {
        TotalCoins += amount;
        World.Prefs.SetString(Persistence.PrefKeys.TotalCoins, TotalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CoinsUpdated(TotalCoins);
    }
}
