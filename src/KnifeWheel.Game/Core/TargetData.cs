using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Core;

/// <summary>How many pieces the active wheel must place for this level.</summary>
public sealed class TargetObjectData
{
    public int CoinNumber { get; private set; }
    public int StaticKnifeNumber { get; private set; }
    public int ObstacleNumber { get; private set; }

    public void SetCoinNumber(int coinNumber) => CoinNumber = coinNumber;
    public void SetStaticKnifeNumber(int staticKnifeNumber) => StaticKnifeNumber = staticKnifeNumber;
    public void SetObstacleNumber(int obstacleNumber) => ObstacleNumber = obstacleNumber;
}

/// <summary>
/// Rotation bounds of the current level. The wheel re-reads it at the start of every segment,
/// and the curve array is the configuration record's own (shared, not copied).
/// </summary>
public sealed class TargetParameterData
{
    public int MinRotatingSpeed { get; private set; }
    public int MaxRotatingSpeed { get; private set; }
    public int MinRotatingAngle { get; private set; }
    public int MaxRotatingAngle { get; private set; }
    public LerpType[]? LerpTypes { get; private set; }

    public void SetMinRotatingSpeed(int minRotatingSpeed) => MinRotatingSpeed = minRotatingSpeed;
    public void SetMaxRotatingSpeed(int maxRotatingSpeed) => MaxRotatingSpeed = maxRotatingSpeed;
    public void SetMinRotatingAngle(int minRotatingAngle) => MinRotatingAngle = minRotatingAngle;
    public void SetMaxRotatingAngle(int maxRotatingAngle) => MaxRotatingAngle = maxRotatingAngle;
    public void SetLerpTypes(LerpType[] lerpTypes) => LerpTypes = lerpTypes;
}

// Authoring-only pairs kept by the in-game controller; nothing reads them during play.
public sealed class SpriteAndName
{
    public Sprite? sprit;
    public Sprite? bossSprite;
    public string spritename = "";
}

public sealed class SpecialSpriteAndName
{
    public Sprite? sprit;
    public Sprite? bossSprite;
    public string spritename = "";
}
