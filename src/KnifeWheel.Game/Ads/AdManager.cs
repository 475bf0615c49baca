using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;

namespace KnifeWheel.Game.Ads;

/// <summary>
/// The game's side of rewarded advertisements: whether one can be offered, showing one, and handing its
/// outcome (rewarded or not) to whatever screen and level state is current at the next frame tick.
/// </summary>
public sealed class AdManager : Component
{
    public List<RewardedAdType> listRewardedAdType = new();
    public int minRewardedCoins = 100;
    public int maxRewardedCoins = 150;
    public float rewardDelay = 0.5f;
    public AdmobController? admobController;

    /// <summary>The screens and level the outcome goes to; set by the scene builder.</summary>
    public IRewardedAdTargets? rewardTargets;

    public RewardedAdType readyAdType = RewardedAdType.ADMOB;
    public bool isCalledback;
    public bool isRewarded;

    // Told when the advertisement asked for will not be shown after all, so no outcome follows.
    private Action? notShown;

    protected override void Start()
    {
        foreach (RewardedAdType type in listRewardedAdType)
        {
            if (type == RewardedAdType.ADMOB) admobController?.LoadRewardedAd();
        }
    }

    protected override void Update()
    {
        if (!isCalledback) return;
        isCalledback = false;
        notShown = null;
        if (rewardTargets == null)
        {
            World.Log.Warning("a rewarded ad's outcome has no screen to go to");
            return;
        }
        ViewType view = rewardTargets.ActiveViewType;
        if (isRewarded)
        {
            if (view == ViewType.HOME_VIEW)
            {
                int coins = FreeCoins(World.Random.Range(minRewardedCoins, maxRewardedCoins));
                if (!rewardTargets.CreateRewardedCoins(coins)) World.Log.Warning($"no home screen for the {coins} free coins of a rewarded ad");
            }
            else if (rewardTargets.IngameState == IngameState.Revive)
            {
                rewardTargets.SetContinueGame();
            }
            else
            {
                RewardCoinManager? rewards = GetComponent<RewardCoinManager>();
                CoinManager? wallet = GetComponent<CoinManager>();
                if (rewards != null && wallet != null) rewards.RewardCollectedCoins(wallet.CollectedCoins, rewardDelay);
            }
        }
        else if (view == ViewType.INGAME_VIEW && rewardTargets.IngameState == IngameState.Revive)
        {
            rewardTargets.GameOver();
        }
    }

    // The draw brought down to the multiple of 5 at or below it.
    private static int FreeCoins(int drawn) => (int)Math.Floor(drawn / 5.0) * 5;

    /// <summary>Whether a rewarded advertisement can be offered: a network is configured (loaded or not).</summary>
    public bool IsRewardedVideoAdReady()
    {
        foreach (RewardedAdType type in listRewardedAdType)
        {
            if (type == RewardedAdType.ADMOB)
            {
                readyAdType = RewardedAdType.ADMOB;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Shows a rewarded advertisement; its outcome is dispatched at a later frame tick. When none will be
    /// shown (nothing is loaded, or it fails to open) no outcome follows, and <paramref name="notShown"/> is told instead.
    /// </summary>
    public void ShowRewardedVideoAd(Action? notShown = null)
    {
        if (readyAdType == RewardedAdType.ADMOB && admobController != null && admobController.ShowRewardedAd())
        {
            this.notShown = notShown;
            return;
        }
        World.Log.Info("no rewarded ad to show");
        notShown?.Invoke();
    }

    /// <summary>Records an outcome, dispatched at the next frame tick; a later one before it replaces it.</summary>
    public void OnRewardedVideoClosed(bool isFinishedVideo)
    {
        isCalledback = true;
        isRewarded = isFinishedVideo;
    }

    /// <summary>The advertisement being shown failed to open: the one who asked is told, as no outcome follows.</summary>
    public void OnRewardedVideoFailedToOpen()
    {
        Action? told = notShown;
        notShown = null;
        told?.Invoke();
    }
}
