using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Target;

/// <summary>The wooden wheel of normal levels; it breaks into fragments when the level is completed.</summary>
public sealed class TargetController : WheelController
{
    /// <summary>Impulse that throws each fragment away from the centre, and the spin it gets.</summary>
    public const float FragmentImpulse = 10f;
    public const float FragmentAngularImpulse = 10f;

    /// <summary>Seconds a released fragment lives.</summary>
    public const float FragmentLifetime = 2f;

    public Rigidbody2D[] brokenPieces = Array.Empty<Rigidbody2D>();

    public static TargetController? Instance => SingleInstance.Live<TargetController>();

    protected override void Awake()
    {
        SingleInstance.RegisterWheel(this);
        ReusableRoutines<BreakingApart>.In(World).Reserve(1);
    }

    protected override void OnDisable() => SingleInstance.Clear(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        brokenPieces = map.RemapArray(brokenPieces);
    }

    public void BounceTarget() => StartRoutine(CRBouncing());

    public void SetTargetSprite(Sprite sprite)
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
    }

    public void PlayTargetBrokenEffect() => StartRoutine(PlayBrokenEffect());

    // Every level won breaks a wheel: a kept body rather than an iterator, so the break makes no garbage.
    private IEnumerator PlayBrokenEffect() => ReusableRoutines<BreakingApart>.In(World).Next().Arm(this);

    // After the step, so the knives and pieces flung in this frame have left before the wheel goes; then the
    // wheel hides and one fragment a frame flies off.
    private sealed class BreakingApart : ReusableRoutine
    {
        private TargetController wheel = null!;
        private bool stepped;
        private int next;

        public BreakingApart Arm(TargetController owner)
        {
            Take();
            wheel = owner;
            stepped = false;
            next = 0;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            if (!stepped)
            {
                stepped = true;
                yielded = WaitForPhysicsStep.Instance;
                return true;
            }
            if (next == 0) wheel.HideWhole();
            Rigidbody2D[] pieces = wheel.brokenPieces;
            while (next < pieces.Length)
            {
                Rigidbody2D piece = pieces[next++];
                if (!Exists(piece)) continue;
                wheel.Release(piece);
                return true;
            }
            return false;
        }

        protected override void Forget() => wheel = null!;
    }

    private void HideWhole()
    {
        if (spriteRenderer != null) spriteRenderer.Visible = false;
        if (circleCollider2D != null) circleCollider2D.Enabled = false;
    }

    private void Release(Rigidbody2D piece)
    {
        GameObject fragment = piece.GameObject;
        fragment.SetActive(true);
        fragment.Transform.SetParent(null, keepWorldPose: true);
        Vector3 from = Transform.Position, to = fragment.Transform.Position;
        Vector2 dir = UnitOrZero(new Vector2(to.X - from.X, to.Y - from.Y));
        SpriteRenderer? picture = fragment.GetComponent<SpriteRenderer>();
        Vector3 centre = picture != null ? picture.Bounds.Center : to;
        piece.AddImpulseAtPosition(dir * FragmentImpulse, new Vector2(centre.X, centre.Y));
        piece.AddAngularImpulse(FragmentAngularImpulse);
        World.Destroy(fragment, FragmentLifetime);
    }

    // A fragment sitting on the centre (the hub) has no outward direction: it just drops and spins.
    private static Vector2 UnitOrZero(Vector2 v)
    {
        float length = v.Length();
        return length < 1e-5f ? Vector2.Zero : v / length;
    }
}

/// <summary>The wheel of boss levels; it explodes in a particle burst when the boss is beaten.</summary>
public sealed class BossController : WheelController
{
    public GameObject? bossExplodeParticleTemplate;

    public static BossController? Instance => SingleInstance.Live<BossController>();

    public Sprite? BossSprite => spriteRenderer?.Sprite;

    // Copied as a boss level is built and brought in at the win, so the win makes no copy of its own.
    private CopiedAhead? explosionAhead;

    protected override void Awake() => SingleInstance.RegisterWheel(this);

    /// <summary>Makes the explosion of this level's win now, while the level is built.</summary>
    public void PrepareExplosion()
    {
        if (bossExplodeParticleTemplate != null && explosionAhead is not { IsBrought: false }) explosionAhead = World.CopyAhead(bossExplodeParticleTemplate);
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        explosionAhead = null;
    }

    protected override void OnDisable() => SingleInstance.Clear(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    public void Bounce() => StartRoutine(CRBouncing());

    public void SetSprite(Sprite? sprite)
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
    }

    public void PlayBossExplodeParticle()
    {
        Vector3 p = Transform.Position;
        ParticleEffect? effect = null;
        if (bossExplodeParticleTemplate != null)
        {
            GameObject clone = explosionAhead is { IsBrought: false } ahead
                ? World.Bring(ahead, p)
                : World.Instantiate(bossExplodeParticleTemplate, p);
            effect = clone.GetComponent<ParticleEffect>();
            if (effect == null) World.Log.Error("the boss explosion template carries no particle effect");
        }
        else
        {
            World.Log.Error("the boss has no explosion template");
        }
        if (effect != null)
        {
            effect.Transform.Position = p;
            effect.Play();
        }
        // Leaving the scene ends the boss's own routines and clears Instance.
        GameObject.SetActive(false);
        // The boss is gone, so the effect times itself out on its own object.
        effect?.StartRoutine(ReusableRoutines<ParticleLifetime>.In(World).Next().Arm(effect, playFirst: false));
    }

}
