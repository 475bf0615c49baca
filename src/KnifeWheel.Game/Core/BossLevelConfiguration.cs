/*
 * Holds one boss encounter's settings as plain data. Each property passes straight through to a
 * private field, whose initialiser supplies the value when an object initialiser leaves it out.
 * The accessors check nothing, so sensible counts and ordered ranges rest with whoever fills the
 * object.
 */
using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Core;

/// <summary>
/// The boss of one boss level. Counts are exact; speed and angle are drawn in [min, max).
/// Values are set once, by the table loader, through the init accessors; <c>new()</c> keeps the defaults.
/// </summary>
public sealed class BossLevelConfiguration
{
    private Sprite? bossSprite;
    private Sprite? backgroundSprite;
    private string bossName = "";
    private int targetNormalLevel;
    private int knifeAmount;
    /// <summary>
    /// Set both ends of a range together: giving only a minimum speed of 120 would leave the
    /// maximum at 100, an inverted range.
    /// </summary>
    private int minRotatingSpeed = 50;
    private int maxRotatingSpeed = 100;
    private int minRotatingAmount = 50;
    private int maxRotatingAmount = 300;
    private LerpType[]? lerpTypes;
    private int coinAmount;
    private int staticKnifeAmount;
    private int obstacleAmount;

    public Sprite? BossSprite { get => bossSprite; init => bossSprite = value; }
    public Sprite? BackgroundSprite { get => backgroundSprite; init => backgroundSprite = value; }
    public string BossName { get => bossName; init => bossName = value; }
    public int TargetNormalLevel { get => targetNormalLevel; init => targetNormalLevel = value; }
    public int KnifeAmount { get => knifeAmount; init => knifeAmount = value; }
    public int MinRotatingSpeed { get => minRotatingSpeed; init => minRotatingSpeed = value; }
    public int MaxRotatingSpeed { get => maxRotatingSpeed; init => maxRotatingSpeed = value; }
    public int MinRotatingAmount { get => minRotatingAmount; init => minRotatingAmount = value; }
    public int MaxRotatingAmount { get => maxRotatingAmount; init => maxRotatingAmount = value; }
    /// <summary>
    /// Null until set, so readers must allow for it. Init fixes only the reference; the array's
    /// elements can still be changed afterwards.
    /// </summary>
    public LerpType[]? LerpTypes { get => lerpTypes; init => lerpTypes = value; }
    public int CoinAmount { get => coinAmount; init => coinAmount = value; }
    public int StaticKnifeAmount { get => staticKnifeAmount; init => staticKnifeAmount = value; }
    public int ObstacleAmount { get => obstacleAmount; init => obstacleAmount = value; }
}
