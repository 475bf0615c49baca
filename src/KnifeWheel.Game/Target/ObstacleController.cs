using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;

namespace KnifeWheel.Game.Target;

/// <summary>An obstacle on the wheel's rim: a throw that meets it fails, through its tag.</summary>
public sealed class ObstacleController : Component, IFlungOff
{
    private const float FlyForce = 5f;
    private const float FlySpin = 3f;

    public Rigidbody2D? rigid2D;

    // Each subscription hands over the same delegate, made once for this instance (a clone copies the field, so
    // its target tells whose it is): showing and hiding a piece then allocates nothing.
    private Action<IngameState>? stateHandler;
    private Action<IngameState> StateHandler => stateHandler?.Target == this ? stateHandler : stateHandler = IngameManager_IngameStateChanged;

    protected override void OnEnable() => IngameManager.IngameStateChanged += StateHandler;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= StateHandler;

    protected override void OnCloned(CloneMap map) => rigid2D = map.Remap(rigid2D);

    private void IngameManager_IngameStateChanged(IngameState state)
    {
        if (state == IngameState.CompletedLevel) StartRoutine(CRPlayingFlyEffectAndDisableObject());
    }

    private IEnumerator CRPlayingFlyEffectAndDisableObject() => ReusableRoutines<FlyingOff>.In(World).Next().Arm(this);

    void IFlungOff.FlingOff()
    {
        System.Numerics.Vector2 position = PieceMotion.XY(Transform.Position);
        System.Numerics.Vector2 centre = PieceMotion.ActiveWheelCentre(position);
        PieceMotion.Fling(rigid2D, Transform, PieceMotion.Outward(centre, position), FlyForce, centre, FlySpin);
    }
}
