using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Services;

/// <summary>The service registry on the persistent service object: every scene reaches the long-lived managers here.</summary>
public sealed class ServicesManager : Component
{
    public CoinManager? coinManager;
    public SoundManager? soundManager;
    public AdManager? adManager;
    public DailyRewardManager? dailyRewardManager;
    public DailyRewardItemController? dailyRewardItemController;
    public RewardCoinManager? rewardCoinManager;
    public CharacterContainer? characterContainer;

    public static ServicesManager? Instance => SingleInstance.Live<ServicesManager>();

    public CoinManager CoinManager => coinManager!;
    public SoundManager SoundManager => soundManager!;
    public AdManager AdManager => adManager!;
    public DailyRewardManager DailyRewardManager => dailyRewardManager!;
    public DailyRewardItemController DailyRewardItemController => dailyRewardItemController!;
    public RewardCoinManager RewardCoinManager => rewardCoinManager!;
    public CharacterContainer CharacterContainer => characterContainer!;

    // Registered in its own creation step, before any first-frame step that may reach it; its frame steps also run first.
    public override int ExecutionOrder => -1000;

    protected override void Awake() => SingleInstance.RegisterPersistentFirstWins(this);
}
