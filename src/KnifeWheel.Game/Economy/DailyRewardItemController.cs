using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Economy;

public sealed class DailyRewardItemController : Component
{
}
