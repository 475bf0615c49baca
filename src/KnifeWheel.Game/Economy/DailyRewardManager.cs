using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Economy;

/// <summary>The reward calendar's nine days and their coins, authored, on the persistent service object.</summary>
public sealed class DailyRewardManager : Component
{
    public DailyRewardItem[] dailyRewardItems = Array.Empty<DailyRewardItem>();

    /// <summary>DAY_1 to DAY_9, in order.</summary>
    public DailyRewardItem[] DailyRewardItems => dailyRewardItems;
}
