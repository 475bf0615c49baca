/*
 * Holds the tuning values for one span of normal levels: knife count, target rotation, and the
 * frequency and amount of coins, static knives and obstacles. Each init accessor writes straight
 * to its backing field, whose initializer is the default for a value left unset. Nothing here
 * compares the two bounds of a pair, so the data must keep each minimum at or below its maximum.
 */
using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Core;

/// <summary>
/// One range of normal levels [MinLevel, MaxLevel). Every min/max pair is drawn as a whole
/// number in [min, max), so equal bounds always yield that bound.
/// Values are set once, by the table loader, through the init accessors; <c>new()</c> keeps the defaults.
/// </summary>
public sealed class NormalLevelConfiguration
{
    private int minLevel = 1;
    /// <summary>
    /// Exclusive, so the defaults 1 and 5 cover levels 1 to 4, and a range that follows without a
    /// gap starts at 5.
    /// </summary>
    private int maxLevel = 5;
    private Sprite? backgroundSprite;
    private int minKnifeAmount = 1;
    /// <summary>
    /// To draw 1 or 2 knives the bounds must be 1 and 3; 1 and 2 still give only 1.
    /// </summary>
    private int maxKnifeAmount = 1;
    private int minTargetRotatingSpeed = 20;
    private int maxTargetRotatingSpeed = 20;
    private int minTargetRotatingAmount = 50;
    /// <summary>
    /// With the defaults 50 and 300 the largest amount drawn is 299.
    /// </summary>
    private int maxTargetRotatingAmount = 300;
    /// <summary>
    /// Stays null unless the initializer sets it, so readers must handle null.
    /// </summary>
    private LerpType[]? lerpTypes;
    private float coinFrequency = 0.1f;
    private int minCoinAmount = 1;
    private int maxCoinAmount = 1;
    private float staticKnifeFrequency = 0.1f;
    private int minStaticKnifeAmount = 1;
    private int maxStaticKnifeAmount = 1;
    private float obstacleFrequency = 0.1f;
    private int minObstacleAmount = 1;
    private int maxObstacleAmount = 1;

    public int MinLevel { get => minLevel; init => minLevel = value; }
    public int MaxLevel { get => maxLevel; init => maxLevel = value; }
    public Sprite? BackgroundSprite { get => backgroundSprite; init => backgroundSprite = value; }
    public int MinKnifeAmount { get => minKnifeAmount; init => minKnifeAmount = value; }
    public int MaxKnifeAmount { get => maxKnifeAmount; init => maxKnifeAmount = value; }
    public int MinTargetRotatingSpeed { get => minTargetRotatingSpeed; init => minTargetRotatingSpeed = value; }
    public int MaxTargetRotatingSpeed { get => maxTargetRotatingSpeed; init => maxTargetRotatingSpeed = value; }
    public int MinTargetRotatingAmount { get => minTargetRotatingAmount; init => minTargetRotatingAmount = value; }
    public int MaxTargetRotatingAmount { get => maxTargetRotatingAmount; init => maxTargetRotatingAmount = value; }
    /// <summary>
    /// Init fixes only the reference: the getter hands out the same array, so writing an element
    /// changes this configuration for every holder.
    /// </summary>
    public LerpType[]? LerpTypes { get => lerpTypes; init => lerpTypes = value; }
    public float CoinFrequency { get => coinFrequency; init => coinFrequency = value; }
    public int MinCoinAmount { get => minCoinAmount; init => minCoinAmount = value; }
    public int MaxCoinAmount { get => maxCoinAmount; init => maxCoinAmount = value; }
    public float StaticKnifeFrequency { get => staticKnifeFrequency; init => staticKnifeFrequency = value; }
    public int MinStaticKnifeAmount { get => minStaticKnifeAmount; init => minStaticKnifeAmount = value; }
    public int MaxStaticKnifeAmount { get => maxStaticKnifeAmount; init => maxStaticKnifeAmount = value; }
    public float ObstacleFrequency { get => obstacleFrequency; init => obstacleFrequency = value; }
    public int MinObstacleAmount { get => minObstacleAmount; init => minObstacleAmount = value; }
    public int MaxObstacleAmount { get => maxObstacleAmount; init => maxObstacleAmount = value; }
}
