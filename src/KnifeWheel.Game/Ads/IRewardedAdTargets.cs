using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Ads;

/// <summary>
/// What the outcome of a rewarded advertisement is handed to: the screens and the level. They sit above
/// this folder, so the scene builder gives the ad manager an implementation that reaches them.
/// </summary>
public interface IRewardedAdTargets
{
    /// <summary>The view shown last; 0 until a view has been shown.</summary>
    ViewType ActiveViewType { get; }

    /// <summary>The state of the level being played, or null outside a level.</summary>
    IngameState? IngameState { get; }

    /// <summary>Grants coins with the open home screen's coin shower; false when no home screen is open.</summary>
    bool CreateRewardedCoins(int number);

    /// <summary>Continues the level after a failed throw.</summary>
    void SetContinueGame();

    /// <summary>Ends the level.</summary>
    void GameOver();
}
