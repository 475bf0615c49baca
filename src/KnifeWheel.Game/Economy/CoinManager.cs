using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Economy;

/// <summary>The coin wallet.</summary>
public sealed class CoinManager : Component
{
    public int TotalCoins = 500;
}
