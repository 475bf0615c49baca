using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;

namespace KnifeWheel.Game.Target;

/// <summary>What knives and pieces share: the wheel of the level, the fling off it, leaving the screen, counted sounds.</summary>
internal static class PieceMotion
{
    /// <summary>Tag of everything a throw must not meet; also how a coin recognises a knife.</summary>
    public const string FinishTag = "Finish";

    // A fling ends once the piece is this far beyond an edge, in viewport units.
    private const float OffScreenMargin = 0.1f;

    /// <summary>The wheel the level plays on (the boss on a boss level, otherwise the wooden wheel), or null.</summary>
    public static Component? ActiveWheel()
    {
        if (IngameManager.Instance?.LevelType == LevelType.BOSS_LEVEL) return BossController.Instance;
        return TargetController.Instance;
    }

    /// <summary>The active wheel's circle collider, whose radius is the rim; null without a wheel.</summary>
    public static CircleCollider2D? RimOf(Component? wheel)
    {
        CircleCollider2D? collider = wheel switch
        {
            BossController boss => boss.CircleCollider2D,
            TargetController target => target.CircleCollider2D,
            _ => null,
        };
        return Component.Exists(collider) ? collider : null;
    }

    /// <summary>Centre of the active wheel; without one, the given fallback.</summary>
    public static Vector2 ActiveWheelCentre(Vector2 fallback)
    {
        Component? wheel = ActiveWheel();
        return wheel == null ? fallback : XY(wheel.Transform.Position);
    }

    /// <summary>Unit vector from the centre to the point; straight up when they coincide.</summary>
    public static Vector2 Outward(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector2.UnitY;
    }

    /// <summary>Detaches the piece, turns it dynamic and pushes it along the direction from the given point.</summary>
    public static void Fling(Rigidbody2D? body, Transform transform, Vector2 direction, float force, Vector2 at, float angularImpulse)
    {
        transform.SetParent(null, keepWorldPose: true);
        if (body == null) return;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.AddImpulseAtPosition(direction * force, at);
        body.AddAngularImpulse(angularImpulse);
    }

    /// <summary>Whether the point lies a tenth of the view or more beyond any edge.</summary>
    public static bool IsOffScreen(World world, Vector3 position)
    {
        Vector3 v = Camera.Main(world).WorldToViewportPoint(position);
        return v.Y >= 1f + OffScreenMargin || v.Y <= -OffScreenMargin || v.X >= 1f + OffScreenMargin || v.X <= -OffScreenMargin;
    }

    /// <summary>The position's x and y, the plane the pieces move in.</summary>
    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A piece that flies off the wheel when the level is completed.</summary>
internal interface IFlungOff
{
    /// <summary>Detaches the piece and throws it: the first step of its fly-off.</summary>
    void FlingOff();
}

/// <summary>
/// The fly-off of a piece at the end of a level, on a kept body since every piece of every level runs it: flung
/// at once, then destroyed shortly after it has left the screen; ends early if the piece is switched off.
/// </summary>
internal sealed class FlyingOff : ReusableRoutine
{
    private Component piece = null!;
    private bool flung;

    public FlyingOff Arm<T>(T owner) where T : Component, IFlungOff
    {
        Take();
        piece = owner;
        flung = false;
        return this;
    }

    protected override bool Step(out object? yielded)
    {
        yielded = null;
        if (!flung)
        {
            flung = true;
            ((IFlungOff)piece).FlingOff();
        }
        // Checked once a frame, starting in the frame of the fling.
        if (!piece.GameObject.ActiveInHierarchy) return false;
        if (PieceMotion.IsOffScreen(piece.World, piece.Transform.Position))
        {
            piece.World.Destroy(piece.GameObject, 0.1f);
            return false;
        }
        return true;
    }

    protected override void Forget() => piece = null!;
}
