using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Ads;

/// <summary>Asks the player, now and then, for a store review.</summary>
public sealed class PlayReviewSystem : Component
{
    public static PlayReviewSystem? Instance => SingleInstance.Live<PlayReviewSystem>();

    /// <summary>How many review flows were asked for (the platform prompt comes with the review SDK).</summary>
    public int RequestCount { get; private set; }

    protected override void Awake() => SingleInstance.RegisterFirstWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    public void RequestReviewInfo() => RequestCount++;
}
