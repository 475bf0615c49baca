using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Target;

/// <summary>One knife of the level's queue: glides to the ready position, is thrown, sticks or bounces off.</summary>
public sealed class DynamicKnifeController : Component, IFlungOff
{
    // How far the throw looks ahead; the wheel sits well within it.
    private const float CastDistance = 10f;
    private const float GlideTime = 0.15f;
    private const float BounceSpin = 10f;

    // Summed frame times land a hair short of round durations; the engine's waits use the same margin.
    private const float TimeMargin = 1e-6f;

    public Rigidbody2D? rigid2D;
    public BoxCollider2D? boxCollider2D;

    public float normalKnifeForceUp = 8f;
    public float lastKnifeForceUp = 18f;
    public float lastKnideTorque = 15f;
    public float normalKnifeTorque = 13f;

    private float forceUp;
    private float torque;

    public bool IsReadyToShoot { get; private set; }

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
        // Made with the level rather than in the frame a stick readies this knife.
        stateHandler = IngameManager_IngameStateChanged;
    }

    // One knife is readied, thrown or falls at a time: the session's first throw then makes no body of its own.
    protected override void Awake()
    {
        ReusableRoutines<SnapingToPos>.In(World).Reserve(1);
        ReusableRoutines<MovingToTarget>.In(World).Reserve(1);
        ReusableRoutines<MovingUpAndForceDown>.In(World).Reserve(1);
        BlockedThrowLines.In(World).Prepare(GameObject.Name);
    }

    public void MoveToReadyPosition()
    {
        IsReadyToShoot = false;
        StartRoutine(CRSnapingToPos());
    }

    public void ShootUp(float speed)
    {
        IsReadyToShoot = false;

        Vector2 position = PieceMotion.XY(Transform.Position);
        BoxCastHit2D hit = PhysicsWorld2D.For(World).BoxCastUp(position, ColliderSize().X, CastDistance, boxCollider2D);
        // Only a knife or an obstacle fails the throw; the wheel, a coin or nothing at all lets it fly on.
        if (hit.HasHit && hit.Tag == PieceMotion.FinishTag)
        {
            World.Log.Info(BlockedThrowLines.In(World).For(hit.Collider!.GameObject.Name));
            StartRoutine(CRMovingUpAndForceDown(speed, hit.Point));
        }
        else StartRoutine(CRMovingToTarget(speed));
    }

    private void IngameManager_IngameStateChanged(IngameState state)
    {
        if (state == IngameState.CompletedLevel) StartRoutine(CRPlayingFlyEffectAndDisableObject());
    }

    // Runs on every knife of every level: a kept body rather than an iterator, so readying a knife makes no garbage.
    private IEnumerator CRSnapingToPos() => ReusableRoutines<SnapingToPos>.In(World).Next().Arm(this);

    // The glide to the ready position, then one frame's pause before the knife may be thrown.
    private sealed class SnapingToPos : ReusableRoutine
    {
        private DynamicKnifeController knife = null!;
        private Vector3 start, end;
        private float t;
        private int step;

        public SnapingToPos Arm(DynamicKnifeController owner)
        {
            Take();
            knife = owner;
            t = 0f;
            step = 0;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            switch (step)
            {
                case 0:
                    start = knife.Transform.Position;
                    Vector2 size = PoolManager.Instance?.GetDynamicKnifeSize() ?? knife.ColliderSize();
                    Vector3 rest = Camera.Main(knife.World).ViewportToWorldPoint(0.5f, 0.125f);
                    // The knife's lower end rests at an eighth of the screen height.
                    end = new Vector3(rest.X, rest.Y + size.Y * 0.5f, 0f);
                    Glide();
                    step = 1;
                    return true;
                case 1:
                    // The first frame of the glide has run already; the last one lands exactly on the end.
                    if (!Arrived(t, GlideTime)) Glide();
                    else step = 2;
                    return true;
                default:
                    knife.IsReadyToShoot = true;
                    return false;
            }
        }

        private void Glide() => t = knife.Advance(start, end, t, GlideTime);

        protected override void Forget() => knife = null!;
    }

    // Runs on every throw that flies clear: a kept body rather than an iterator, so a throw makes no garbage.
    private IEnumerator CRMovingToTarget(float speed) => ReusableRoutines<MovingToTarget>.In(World).Next().Arm(this, speed);

    // The flight up to the bottom of the rim at the given speed, then the stick in the same frame.
    private sealed class MovingToTarget : ReusableRoutine
    {
        private DynamicKnifeController knife = null!;
        private Component? wheel;
        private float speed;
        private Vector3 start, end;
        private float duration, t;
        private bool flying;

        public MovingToTarget Arm(DynamicKnifeController owner, float throwSpeed)
        {
            Take();
            knife = owner;
            speed = throwSpeed;
            flying = false;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            if (!flying)
            {
                // Aim at the wheel as it stands at the throw.
                wheel = PieceMotion.ActiveWheel();
                CircleCollider2D? rim = PieceMotion.RimOf(wheel);
                if (wheel == null || rim == null)
                {
                    knife.World.Log.Warning("no wheel to throw at");
                    return false;
                }
                Vector3 centre = wheel.Transform.Position;
                end = new Vector3(centre.X, centre.Y - rim.Radius, 0f);
                start = knife.Transform.Position;
                duration = speed > 0f ? Vector3.Distance(start, end) / speed : 0f;
                t = 0f;
                flying = true;
            }
            // One stretch of the flight a frame; the frame that arrives also sticks.
            if (!Arrived(t, duration))
            {
                t = knife.Advance(start, end, t, duration);
                return true;
            }
            knife.StickInto(wheel!, end);
            return false;
        }

        protected override void Forget()
        {
            knife = null!;
            wheel = null;
        }
    }

    private void StickInto(Component wheel, Vector3 end)
    {
        GameSounds.Play(s => s.hitTarget);
        EffectManager.Instance?.CreateHitTargetEffect(PieceMotion.XY(end));
        Transform.SetParent(wheel.Transform, keepWorldPose: true);
        if (IngameManager.Instance?.LevelType == LevelType.BOSS_LEVEL) BossController.Instance?.Bounce();
        else TargetController.Instance?.BounceTarget();

        IngameManager? game = IngameManager.Instance;
        if (game == null) return;
        if (game.IsOutOfKnives())
        {
            // Completion flings this knife from inside the call, so its fling must be known first.
            forceUp = lastKnifeForceUp;
            torque = lastKnideTorque;
            game.CompletedLevel();
        }
        else
        {
            game.MoveNextKnifeToReadyPosition();
            forceUp = normalKnifeForceUp;
            torque = normalKnifeTorque;
        }
    }

    // A kept body like the other flights, so a failed throw makes no garbage beyond its log line.
    private IEnumerator CRMovingUpAndForceDown(float speed, Vector2 hitPoint) =>
        ReusableRoutines<MovingUpAndForceDown>.In(World).Next().Arm(this, speed, hitPoint);

    // The flight up to the piece it struck, the tumble out of the screen, then the level's game over.
    private sealed class MovingUpAndForceDown : ReusableRoutine
    {
        private enum Phase { Aiming, Flying, Falling, Fallen }

        private DynamicKnifeController knife = null!;
        private float speed;
        private Vector2 hitPoint;
        private Vector3 start, end;
        private float duration, t;
        private Phase phase;

        public MovingUpAndForceDown Arm(DynamicKnifeController owner, float throwSpeed, Vector2 point)
        {
            Take();
            knife = owner;
            speed = throwSpeed;
            hitPoint = point;
            phase = Phase.Aiming;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            while (true)
            {
                switch (phase)
                {
                    case Phase.Aiming:
                        // Stop with the blade's tip on the piece it struck.
                        start = knife.Transform.Position;
                        end = new Vector3(hitPoint.X, hitPoint.Y - knife.ColliderSize().Y * 0.5f, 0f);
                        duration = speed > 0f ? Vector3.Distance(start, end) / speed : 0f;
                        t = 0f;
                        phase = Phase.Flying;
                        continue;
                    case Phase.Flying:
                        if (!Arrived(t, duration))
                        {
                            t = knife.Advance(start, end, t, duration);
                            return true;
                        }
                        knife.BounceOff();
                        phase = Phase.Falling;
                        continue;
                    case Phase.Falling:
                        // The player sees the knife tumble out before the level reacts.
                        if (Camera.Main(knife.World).WorldToViewportPoint(knife.Transform.Position).Y > 0f)
                        {
                            phase = Phase.Fallen;
                            return true;
                        }
                        knife.EndFailedThrow();
                        return false;
                    default:
                        if (!knife.GameObject.ActiveInHierarchy) return false;
                        phase = Phase.Falling;
                        continue;
                }
            }
        }

        protected override void Forget() => knife = null!;
    }

    private void BounceOff()
    {
        GameSounds.Play(s => s.hitKnife);
        if (boxCollider2D != null) boxCollider2D.Enabled = false;
        if (rigid2D != null)
        {
            rigid2D.BodyType = RigidbodyType2D.Dynamic;
            rigid2D.AddAngularImpulse(BounceSpin);
        }
    }

    private void EndFailedThrow()
    {
        IngameManager.Instance?.HandleGameOver();

        IsReadyToShoot = false;
        if (rigid2D != null) rigid2D.BodyType = RigidbodyType2D.Kinematic;
        Transform.LocalEulerAngles = Vector3.Zero;
        if (boxCollider2D != null) boxCollider2D.Enabled = true;
        GameObject.SetActive(false);
    }

    private IEnumerator CRPlayingFlyEffectAndDisableObject() => ReusableRoutines<FlyingOff>.In(World).Next().Arm(this);

    void IFlungOff.FlingOff()
    {
        Vector2 position = PieceMotion.XY(Transform.Position);
        Vector2 centre = PieceMotion.ActiveWheelCentre(position);
        Transform.SetParent(null, keepWorldPose: true);
        if (boxCollider2D != null) boxCollider2D.Enabled = false;

        // The last knife has just stuck at the bottom: it goes up through the breaking wheel, the others outward.
        Vector2 direction = forceUp != lastKnifeForceUp ? PieceMotion.Outward(centre, position) : Vector2.UnitY;
        PieceMotion.Fling(rigid2D, Transform, direction, forceUp, centre, torque);
    }

    // Within a hair of the end counts as there, so float steps never add a frame.
    private static bool Arrived(float t, float duration) => t + TimeMargin >= duration;

    // One frame further along a timed move from start to end: places the knife and returns the time now spent.
    private float Advance(Vector3 start, Vector3 end, float t, float duration)
    {
        t += World.Clock.DeltaTime;
        Place(start, end, Arrived(t, duration) ? 1f : t / duration);
        return t;
    }

    private void Place(Vector3 start, Vector3 end, float f)
    {
        Vector3 p = start + (end - start) * Math.Clamp(f, 0f, 1f);
        Transform.Position = p with { Z = 0f };
    }

    // In world units: the template's size as the knife is scaled.
    private Vector2 ColliderSize()
    {
        if (boxCollider2D == null) return Vector2.Zero;
        Vector3 scale = Transform.LossyScale;
        return new Vector2(boxCollider2D.Size.X * MathF.Abs(scale.X), boxCollider2D.Size.Y * MathF.Abs(scale.Y));
    }
}
