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

    /// <summary>Waits until the object has left the screen, then has it destroyed shortly after; ends early if it is switched off.</summary>
    public static System.Collections.IEnumerator DestroyOnceOffScreen(Component owner)
    {
        while (true)
        {
            if (!owner.GameObject.ActiveInHierarchy) yield break;
            if (IsOffScreen(owner.World, owner.Transform.Position))
            {
                owner.World.Destroy(owner.GameObject, 0.1f);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Plays one of the sound manager's effects the way every game sound is played.</summary>
    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
