namespace KnifeWheel.Game.Economy;

/// <summary>
/// Coins a visible count or a coin shower has put in the store at its start and shows bit by bit. Setting
/// the total ends every open count: it then shows nothing more, so a set total is exactly what was set.
/// </summary>
public sealed class CoinCount
{
    private readonly CoinManager wallet;
    private readonly int generation;

    internal CoinCount(CoinManager wallet, int generation, int amount)
    {
        this.wallet = wallet;
        this.generation = generation;
        Unshown = amount;
    }

    /// <summary>Coins of this count the shown total does not hold yet.</summary>
    public int Unshown { get; private set; }

    /// <summary>Whether a set total has ended the count.</summary>
    public bool IsEnded => !wallet.IsCurrentCount(generation);

    /// <summary>Moves <paramref name="step"/> coins of the count into the shown total.</summary>
    public void Show(int step)
    {
        if (IsEnded) return;
        Unshown = unchecked(Unshown - step);
        wallet.ShowCounted(step);
    }

    /// <summary>Shows all that is left at once, for a count whose animation was cut short.</summary>
    public void ShowRest() => Show(Unshown);
}
