using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Ads;

/// <summary>Asks the player, now and then, for a store review.</summary>
public sealed class PlayReviewSystem : Component
{
    private static PlayReviewSystem? instance;

    public static PlayReviewSystem? Instance => SingleInstance.Live(instance);

    protected override void Awake() => SingleInstance.RegisterFirstWins(ref instance, this);

    protected override void OnDestroy() => SingleInstance.Clear(ref instance, this);

    /// <summary>What a review request can end with; only the first means a prompt may follow.</summary>
    public enum ReviewErrorCode
    {
        NoError,
        PlayStoreNotFound,
    }

    public void RequestReviewInfo() => StartRoutine(CRRequestReviewInfo());

    private IEnumerator CRRequestReviewInfo()
    {
        // The review SDK comes with the store build; without a store the request fails as on a device that has none.
        ReviewErrorCode error = ReviewErrorCode.PlayStoreNotFound;
        World.Log.Info("CRRequestReviewInfo " + error);
        yield break;
    }
}
