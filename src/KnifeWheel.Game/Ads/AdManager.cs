using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Ads;

public enum RewardedAdType
{
    ADMOB = 0,
}

/// <summary>Rewarded advertisements for revives and free coins.</summary>
public sealed class AdManager : Component
{
    // No rewarded network is configured in this build, so no revive is offered for an advertisement.
    public List<RewardedAdType> listRewardedAdType = new();

    public bool IsRewardedVideoAdReady()
    {
        foreach (RewardedAdType type in listRewardedAdType)
        {
            if (type == RewardedAdType.ADMOB) return true;
        }
        return false;
    }

    public void ShowRewardedVideoAd()
    {
    }
}
