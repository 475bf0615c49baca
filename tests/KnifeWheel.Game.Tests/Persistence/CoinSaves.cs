using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>Reads the coin saves through the cloud mirror of the total, which every save of the coin total writes.</summary>
internal static class CoinSaves
{
    private const int Unsaved = int.MinValue;

    /// <summary>Marks the mirror as not written, so the next save shows.</summary>
    public static void Forget() => CloudVariables.coins = Unsaved;

    /// <summary>The total of the latest save since <see cref="Forget"/>, or null if there was none.</summary>
    public static int? Last => CloudVariables.coins == Unsaved ? null : CloudVariables.coins;
}
