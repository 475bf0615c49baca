using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;

namespace KnifeWheel.Game.Target;

/// <summary>A knife placed in the wheel when the level starts; it only blocks throws, through its tag.</summary>
public sealed class StaticKnifeController : Component
{
    private const float FlyForce = 8f;
    private const float FlySpin = 7f;
    private const float Lifetime = 2f;

    public Rigidbody2D? rigid2D;
    public BoxCollider2D? boxCollider2D;

    // Each subscription hands over the same delegate, made once for this instance (a clone copies the field, so
    // its target tells whose it is): showing and hiding a piece then allocates nothing.
    private Action<IngameState>? stateHandler;
    private Action<IngameState> StateHandler => stateHandler?.Target == this ? stateHandler : stateHandler = IngameManager_IngameStateChanged;

    protected override void OnEnable() => IngameManager.IngameStateChanged += StateHandler;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= StateHandler;

    protected override void OnCloned(CloneMap map)
    {
        rigid2D = map.Remap(rigid2D);
        boxCollider2D = map.Remap(boxCollider2D);
    }

    private void IngameManager_IngameStateChanged(IngameState state)
    {
        if (state != IngameState.CompletedLevel) return;
        System.Numerics.Vector2 position = PieceMotion.XY(Transform.Position);
        System.Numerics.Vector2 centre = PieceMotion.ActiveWheelCentre(position);
        Transform.SetParent(null, keepWorldPose: true);
        // With its collider off, the flying knife cannot knock into the other pieces leaving the
        // wheel.
        if (boxCollider2D != null) boxCollider2D.Enabled = false;
        PieceMotion.Fling(rigid2D, Transform, PieceMotion.Outward(centre, position), FlyForce, centre, FlySpin);
        // The two seconds run from here wherever the knife is, unlike the obstacle's wait for the
        // edge of the screen.
        World.Destroy(GameObject, Lifetime);
    }
}
