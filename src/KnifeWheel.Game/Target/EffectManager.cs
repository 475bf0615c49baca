using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Target;

/// <summary>Pools of the coin-hit and wheel-hit particle effects.</summary>
public sealed class EffectManager : Component
{
    private static EffectManager? instance;

    public static EffectManager? Instance => SingleInstance.Live(instance);

    protected override void Awake() => SingleInstance.RegisterNewestWins(ref instance, this);

    protected override void OnDestroy() => SingleInstance.Clear(ref instance, this);

    public void CreateHitCoinEffect(Vector2 pos)
    {
    }

    public void CreateHitTargetEffect(Vector2 pos)
    {
    }
}
