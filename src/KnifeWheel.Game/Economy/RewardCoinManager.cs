using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Audio;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// Changes a coin counter visibly: the number counts to its new value over half a second instead of jumping.
/// Counts run on this long-lived object, so a count started on one screen finishes after a scene change.
/// Each count moves the counter by its own amount, step by step, rather than writing absolute values: two
/// counts that overlap, or a coin spent during a count, all add up, and no count can undo another.
/// </summary>
public sealed class RewardCoinManager : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    private const float CountTime = 0.5f;

    public void RewardTotalCoins(int amount, float delay) => StartRoutine(CRRewardingTotalCoins(amount, delay));

    public void RemoveTotalCoins(int amount, float delay) => StartRoutine(CRRemovingTotalCoins(amount, delay));

    public void RewardCollectedCoins(int amount, float delay) => StartRoutine(CRRewardingCollectedCoins(amount, delay));

    public void RemoveCollectedCoins(float delay) => StartRoutine(CRRemovingCollectedCoins(delay));

    // The wallet and the sound manager sit on the same persistent object as this counter.
    private CoinManager? Wallet => GameObject.GetComponent<CoinManager>();

    private IEnumerator CRRewardingTotalCoins(int amount, float delay)
    {
        PlayRewarded();
        yield return CountTotal(amount, delay);
    }

    private IEnumerator CRRemovingTotalCoins(int amount, float delay) => CountTotal(unchecked(-amount), delay);

    private IEnumerator CRRewardingCollectedCoins(int amount, float delay)
    {
        PlayRewarded();
        yield return wait.For(delay);
        CoinManager? wallet = Wallet;
        if (wallet == null) yield break;
        yield return Count(wallet.CollectedCoins, amount, step => wallet.SetCollectedCoins(wallet.CollectedCoins + step));
    }

    private IEnumerator CRRemovingCollectedCoins(float delay)
    {
        yield return wait.For(delay);
        CoinManager? wallet = Wallet;
        if (wallet == null) yield break;
        int start = wallet.CollectedCoins;
        yield return Count(start, unchecked(-start), step => wallet.SetCollectedCoins(wallet.CollectedCoins + step));
    }

    // The coins are the player's from the call on: the store holds the finished total through the delay
    // and the whole count, while the shown total counts towards it.
    private IEnumerator CountTotal(int amount, float delay)
    {
        CoinManager? wallet = Wallet;
        if (wallet == null)
        {
            World.Log.Error("no coin wallet: a count of " + amount + " coins was dropped");
            yield break;
        }
        CoinCount count = wallet.BeginCount(amount);
        yield return wait.For(delay);
        // What the wallet took, which near the largest balance (or 0) is less than asked for.
        yield return Count(wallet.TotalCoins, count.Unshown, count.Show);
        SavedGameManager.Instance?.SaveTotalCoins();
    }

    /// <summary>
    /// Counts from start to start + amount with an ease-out curve, one step per frame, and applies the
    /// change of each step; on its own the counter shows exactly the eased values and ends on the target.
    /// </summary>
    private IEnumerator Count(int start, int amount, Action<int> applyStep)
    {
        double end = (double)start + amount;
        int shown = 0;
        float t = 0f;
        while (t < CountTime)
        {
            t += World.Clock.DeltaTime;
            float fraction = Math.Min(t / CountTime, 1f);
            float eased = EasyType.MatchedLerpType(LerpType.EaseOutQuad, fraction);
            // Double keeps large totals exact; the last step, at fraction 1, lands on the end itself.
            double value = fraction >= 1f ? end : Math.Round(start + (end - start) * eased, MidpointRounding.ToEven);
            int reached = (int)(value - start);
            int step = unchecked(reached - shown);
            shown = reached;
            applyStep(step);
            yield return null;
        }
    }

    private void PlayRewarded()
    {
        SoundManager? sounds = GameObject.GetComponent<SoundManager>();
        if (Exists(sounds)) sounds!.PlaySound(sounds.rewarded, true, 1f);
    }
}
