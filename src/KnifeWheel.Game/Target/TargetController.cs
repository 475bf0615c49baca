using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Target;

/// <summary>The wooden wheel of normal levels.</summary>
public sealed class TargetController : Component
{
    private static TargetController? instance;

    public CircleCollider2D? circleCollider2D;

    public static TargetController? Instance => SingleInstance.Live(instance);

    public CircleCollider2D CircleCollider2D => circleCollider2D!;

    public void BounceTarget()
    {
    }

    public TargetObjectData? LastObjectData { get; private set; }
    public TargetParameterData? LastParameterData { get; private set; }
    public int BrokenEffectCount { get; private set; }

    protected override void Awake() => SingleInstance.RegisterWheel(ref instance, this);

    protected override void OnDisable() => SingleInstance.Clear(ref instance, this);

    protected override void OnDestroy() => SingleInstance.Clear(ref instance, this);

    public void CreateObjects(TargetObjectData targetObjectData) => LastObjectData = targetObjectData;

    public void StartRotating(TargetParameterData targetParameterData) => LastParameterData = targetParameterData;

    public void SetTargetSprite(Sprite sprite)
    {
    }

    public void PlayTargetBrokenEffect() => BrokenEffectCount++;
}

/// <summary>The wheel of boss levels.</summary>
public sealed class BossController : Component
{
    private static BossController? instance;

    public CircleCollider2D? circleCollider2D;

    public static BossController? Instance => SingleInstance.Live(instance);

    public CircleCollider2D CircleCollider2D => circleCollider2D!;

    public void Bounce()
    {
    }

    public TargetObjectData? LastObjectData { get; private set; }
    public TargetParameterData? LastParameterData { get; private set; }
    public Sprite? BossSprite { get; private set; }
    public int ExplodeCount { get; private set; }

    protected override void Awake() => SingleInstance.RegisterWheel(ref instance, this);

    protected override void OnDisable() => SingleInstance.Clear(ref instance, this);

    protected override void OnDestroy() => SingleInstance.Clear(ref instance, this);

    public void CreateObjects(TargetObjectData targetObjectData) => LastObjectData = targetObjectData;

    public void StartRotating(TargetParameterData targetParameterData) => LastParameterData = targetParameterData;

    public void SetSprite(Sprite? sprite) => BossSprite = sprite;

    public void PlayBossExplodeParticle() => ExplodeCount++;
}
