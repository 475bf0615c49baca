using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Target;

/// <summary>A knife placed in the wheel when the level starts.</summary>
public sealed class StaticKnifeController : Component
{
}

/// <summary>An obstacle on the wheel's rim.</summary>
public sealed class ObstacleController : Component
{
}

/// <summary>A coin on the wheel's rim, collected by a knife that touches it.</summary>
public sealed class CoinController : Component
{
}
