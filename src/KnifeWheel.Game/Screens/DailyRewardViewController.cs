using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The daily reward panel of the home screen: nine day tiles, the current day's coins, the claim button
/// with its countdown, free coins for an advertisement, and close. The current day is the first one not
/// claimed; the calendar itself lives in the stored values, which the panel reads afresh.
/// </summary>
public sealed class DailyRewardViewController : Component
{
    /// <summary>Anchored x of the panel while out of sight, to the right of the screen.</summary>
    public const float HiddenX = 820f;

    public const float SlideTime = 0.5f;

    /// <summary>What the claim button says while the current day can be claimed.</summary>
    public const string ClaimText = "获取";

    /// <summary>Seconds reported before the panel has ever chosen a current day.</summary>
    public const int NoCurrentDaySeconds = 300;

    /// <summary>Delay before a claim's coins start counting up.</summary>
    public const float ClaimCountDelay = 0.2f;

    public RectTransform? dailyRewardPanelTrans;
    public GameObject? blackPanel;
    public Text? nextRewardCoinTxt;
    public Button? claimBtn;
    public Text? claimTxt;
    public GameObject? freeCoinsBtn;
    public DailyRewardItemController[] dailyRewardItemControls = Array.Empty<DailyRewardItemController>();

    private int currentIndex = -1;
    private bool isFillItemValues;
    // The panel outlives scenes with the home view; its tiles are filled once per home scene, so a "Home"
    // reloaded after a cloud restore shows the restored days.
    private HomeManager? filledInScene;
    // What the two texts show, so that an open panel makes a new string only when one changes.
    private int? shownNextCoins;
    private (long, long, long)? shownCountdown;

    /// <summary>Whether the current day can be claimed now; the home screen's badge reads it.</summary>
    public bool IsRewardAvailable { get; private set; }

    private static DailyRewardItem[] Items => ServicesManager.Instance?.dailyRewardManager?.DailyRewardItems ?? Array.Empty<DailyRewardItem>();

    /// <summary>Called by the home screen right after it has activated the panel's object.</summary>
    public void OnShow()
    {
        HomeManager? scene = HomeManager.Instance;
        if (!isFillItemValues || filledInScene != scene)
        {
            DailyRewardItem[] items = Items;
            for (int i = 0; i < items.Length && i < dailyRewardItemControls.Length; i++)
                dailyRewardItemControls[i].SetValues(items[i].DayItem, items[i].RewardedCoins);
            isFillItemValues = true;
            filledInScene = scene;
        }
        blackPanel?.SetActive(true);
        if (dailyRewardPanelTrans != null)
            ViewManager.Instance?.MoveRect(dailyRewardPanelTrans, dailyRewardPanelTrans.AnchoredPosition, dailyRewardPanelTrans.AnchoredPosition with { X = 0f }, SlideTime);
        // With every day claimed (only restored data can do that) the current day stays as it was.
        int firstUnclaimed = Array.FindIndex(dailyRewardItemControls, tile => !tile.IsClaimed);
        if (firstUnclaimed >= 0) currentIndex = firstUnclaimed;
        freeCoinsBtn?.SetActive(ServicesManager.Instance?.adManager?.IsRewardedVideoAdReady() ?? false);
        // Right away, so a tap in the opening frame finds the claim button as the stored values say.
        RefreshCurrentDay();
    }

    protected override void Update() => RefreshCurrentDay();

    private void RefreshCurrentDay()
    {
        if (currentIndex < 0) return;
        double seconds = dailyRewardItemControls[currentIndex].TimeRemains();
        int coins = CurrentCoins;
        if (nextRewardCoinTxt != null && coins != shownNextCoins)
        {
            nextRewardCoinTxt.Value = coins.ToString(CultureInfo.InvariantCulture) + "+";
            shownNextCoins = coins;
        }
        IsRewardAvailable = seconds <= 0;
        if (claimBtn != null) claimBtn.Interactable = IsRewardAvailable;
        if (claimTxt == null) return;
        if (IsRewardAvailable)
        {
            claimTxt.Value = ClaimText;
            shownCountdown = null;
            return;
        }
        (long, long, long) countdown = Utilities.CountdownParts(seconds);
        if (countdown == shownCountdown) return;
        claimTxt.Value = Utilities.CountdownText(countdown);
        shownCountdown = countdown;
    }

    private int CurrentCoins
    {
        get
        {
            DailyRewardItem[] items = Items;
            return currentIndex < items.Length ? items[currentIndex].RewardedCoins : 0;
        }
    }

    /// <summary>Whole seconds until the current day can be claimed; 300 before the panel has chosen a current day.</summary>
    public int GetAmountOfTimeTillNextReward() =>
        currentIndex < 0 ? NoCurrentDaySeconds : (int)Math.Min(int.MaxValue, Math.Truncate(dailyRewardItemControls[currentIndex].TimeRemains()));

    /// <summary>
    /// Claims the current day. The coins arrive twice, as the calendar has always given them: once counted
    /// up on the total, once more with the coin shower.
    /// </summary>
    public void ClaimBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (currentIndex < 0) return;
        int amount = CurrentCoins;
        ServicesManager.Instance?.rewardCoinManager?.RewardTotalCoins(amount, ClaimCountDelay);
        dailyRewardItemControls[currentIndex].SetClaimReward();
        if (currentIndex == dailyRewardItemControls.Length - 1)
        {
            foreach (DailyRewardItemController tile in dailyRewardItemControls) tile.ResetValues();
            currentIndex = 0;
        }
        else
        {
            currentIndex++;
        }
        // The next day's 24 hours start now (after a wrap this stamps day 1, which never waits).
        dailyRewardItemControls[currentIndex].SetDayTimeValue();
        // The shower tells the home view when it is over.
        HomeManager.Instance?.CreateRewardedCoins(amount);
        PutAway();
    }

    public void FreeCoinsBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        PutAway();
        ServicesManager.Instance?.adManager?.ShowRewardedVideoAd();
    }

    public void CloseBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (dailyRewardPanelTrans != null) dailyRewardPanelTrans.AnchoredPosition = dailyRewardPanelTrans.AnchoredPosition with { X = HiddenX };
        ViewManager.Instance?.homeViewControl?.OnSubViewClose();
        blackPanel?.SetActive(false);
        GameObject.SetActive(false);
    }

    private void PutAway()
    {
        if (dailyRewardPanelTrans != null) dailyRewardPanelTrans.AnchoredPosition = dailyRewardPanelTrans.AnchoredPosition with { X = HiddenX };
        blackPanel?.SetActive(false);
        GameObject.SetActive(false);
    }
}
