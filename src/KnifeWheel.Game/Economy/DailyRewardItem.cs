using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// One day of the reward calendar and its coins. Values are set once, by the calendar's loader, through
/// the init accessors; <c>new()</c> keeps the defaults.
/// </summary>
public sealed class DailyRewardItem
{
    private DayItem dayItem = DayItem.DAY_1;
    private int rewardedCoins = 100;

    public DayItem DayItem { get => dayItem; init => dayItem = value; }
    public int RewardedCoins { get => rewardedCoins; init => rewardedCoins = value; }

    public DayItem GetDayItem => dayItem;
    public int GetRewardedCoins => rewardedCoins;
}
