/*
 * Runs an in-app review request as two chained routines. The first asks the platform for a review
 * token and waits for it; the second spends that token to open the review dialog. A failure at
 * either step is only logged, so a caller of RequestReviewInfo gets no result back.
 */
using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Ads;

/// <summary>Asks the player, now and then, for a store review.</summary>
public sealed class PlayReviewSystem : Component
{
    private IReview? _reviewManager;
    private ReviewOperation<ReviewInfo>? requestFlowOperation;
    private ReviewInfo? _playReviewInfo;

    public static PlayReviewSystem? Instance => SingleInstance.Live<PlayReviewSystem>();

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void Start() => _reviewManager = PlatformServices.Review(World);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    public void RequestReviewInfo() => StartRoutine(CRRequestReviewInfo());

    private IEnumerator CRRequestReviewInfo()
    {
        _reviewManager ??= PlatformServices.Review(World);
        requestFlowOperation = _reviewManager.RequestReviewFlow();
        // The local copy keeps this routine on its own operation if another request replaces the
        // field while it waits.
        ReviewOperation<ReviewInfo> request = requestFlowOperation;
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            World.Log.Info("CRRequestReviewInfo " + request.Error);
            yield break;
        }
        _playReviewInfo = request.Result;
        StartRoutine(LaunchReviewFlow());
    }

    private IEnumerator LaunchReviewFlow()
    {
        ReviewOperation<bool> launch = _reviewManager!.LaunchReviewFlow(_playReviewInfo!);
        yield return launch;
        // The token is dropped whether or not the launch succeeded, so the next request fetches a
        // new one.
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) World.Log.Info("LaunchReviewFlow " + launch.Error);
    }
}
