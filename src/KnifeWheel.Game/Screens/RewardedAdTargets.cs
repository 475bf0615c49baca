using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;

namespace KnifeWheel.Game.Screens;

/// <summary>The ad manager's way to the view manager, the in-game controller and the open home screen, looked up at each outcome.</summary>
public sealed class RewardedAdTargets : IRewardedAdTargets
{
    public ViewType ActiveViewType => ViewManager.Instance?.ActiveViewType ?? default;

    public IngameState? IngameState => IngameManager.Instance?.IngameState;

    public bool CreateRewardedCoins(int number)
    {
        HomeManager? home = HomeManager.Instance;
        if (home == null) return false;
        home.CreateRewardedCoins(number);
        return true;
    }

    public void SetContinueGame() => IngameManager.Instance?.SetContinueGame();

    public void GameOver() => IngameManager.Instance?.GameOver();
}
