using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Ads;

/// <summary>
/// The thin wrapper over the advertising platform: keeps one rewarded advertisement loaded, shows it, and
/// turns its reward and close notifications into one outcome for the ad manager.
/// </summary>
public sealed class AdmobController : Component
{
    public const float ClosedHandOffDelay = 0.1f;

    /// <summary>The rewarded ad unit of the operator's advertising account (a setting, given by the scene builder).</summary>
    public string androidRewardedAdId = "";

    private IRewardedAd? rewardedAd;
    private bool isCompletedRewardedVideo;

    private IAdvertising Advertising => PlatformServices.Advertising(World);

    protected override void Start()
    {
        IAdvertising advertising = Advertising;
        advertising.Initialize(() =>
        {
            if (Exists(this)) LoadRewardedAd();
        });
        advertising.RaiseEventsOnMainThread();
    }

    public void LoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        World.Log.Info("Loading the rewarded ad.");
        var adRequest = new AdRequest();
        Advertising.LoadRewardedAd(androidRewardedAdId, adRequest, (ad, error) =>
        {
            if (!Exists(this)) return;
            if (ad == null || error != null)
            {
                World.Log.Error("Rewarded ad failed to load an ad with error : " + (error ?? ""));
                return;
            }
            World.Log.Info("Rewarded ad loaded with response : " + ad.ResponseInfo);
            rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Shows the loaded advertisement; false, starting a new load, when there is none to show.</summary>
    public bool ShowRewardedAd()
    {
        if (rewardedAd == null || !rewardedAd.CanShowAd())
        {
            LoadRewardedAd();
            return false;
        }
        rewardedAd.Show((type, amount) =>
        {
            if (!Exists(this)) return;
            World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", type, amount));
            isCompletedRewardedVideo = true;
        });
        return true;
    }

    public void RegisterEventHandlers(IRewardedAd ad)
    {
        ad.Paid += (value, currency) => Log(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", value, currency));
        ad.ImpressionRecorded += () => Log("Rewarded ad recorded an impression.");
        ad.Clicked += () => Log("Rewarded ad was clicked.");
        ad.FullScreenContentOpened += () => Log("Rewarded ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            if (!Exists(this)) return;
            World.Log.Info("Rewarded Ad full screen content closed.");
            LoadRewardedAd();
            Invoke(RewardedClosed, ClosedHandOffDelay);
        };
        ad.FullScreenContentFailed += error =>
        {
            if (!Exists(this)) return;
            World.Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            LoadRewardedAd();
            GetComponent<AdManager>()?.OnRewardedVideoFailedToOpen();
        };
    }

    /// <summary>The close hand-off: whether the reward was earned during the showing becomes the ad manager's outcome.</summary>
    public void RewardedClosed()
    {
        AdManager? adManager = GetComponent<AdManager>();
        if (adManager != null)
        {
            adManager.isRewarded = isCompletedRewardedVideo;
            adManager.isCalledback = true;
        }
        isCompletedRewardedVideo = false;
    }

    private void Log(string message)
    {
        if (Exists(this)) World.Log.Info(message);
    }
}
