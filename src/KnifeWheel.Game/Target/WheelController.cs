using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Target;

/// <summary>
/// What the wooden wheel and the boss wheel share: the 16 rim points, placing the level's pieces on them,
/// turning in random eased segments and the little jump when a knife sticks.
/// </summary>
public abstract class WheelController : Component
{
    /// <summary>How many pieces fit on the rim: one per rim point.</summary>
    public const int RimPointCount = 16;

    /// <summary>How far a stuck knife lifts the wheel, world units.</summary>
    public const float BounceHeight = 0.1f;

    /// <summary>Seconds the wheel takes to go up, and again to come back down.</summary>
    public const float BounceTime = 0.05f;

    public SpriteRenderer? spriteRenderer;
    public CircleCollider2D? circleCollider2D;
    protected List<Vector2> listTargetPos = new();

    /// <summary>The wheel's circle collider; its radius is the rim radius.</summary>
    public CircleCollider2D CircleCollider2D => circleCollider2D!;

    /// <summary>Rim points not yet taken by a piece, in the order they are drawn from.</summary>
    public IReadOnlyList<Vector2> FreeRimPoints => listTargetPos;

    protected override void OnCloned(CloneMap map)
    {
        spriteRenderer = map.Remap(spriteRenderer);
        circleCollider2D = map.Remap(circleCollider2D);
        listTargetPos = new(listTargetPos);
    }

    /// <summary>Directions of the rim points from the centre, in the order the points are listed.</summary>
    public static IReadOnlyList<Vector2> RimDirections { get; } = BuildRimDirections();

    private static Vector2[] BuildRimDirections()
    {
        Vector2 up = Vector2.UnitY, down = -Vector2.UnitY, left = -Vector2.UnitX, right = Vector2.UnitX;
        Vector2 ul = Vector2.Normalize(up + left), ur = Vector2.Normalize(up + right);
        Vector2 dl = Vector2.Normalize(down + left), dr = Vector2.Normalize(down + right);
        return new[]
        {
            up, down, left, right, ul, ur, dl, dr,
            Vector2.Normalize(ul + left), Vector2.Normalize(ul + up),
            Vector2.Normalize(ur + right), Vector2.Normalize(ur + up),
            Vector2.Normalize(dl + left), Vector2.Normalize(dl + down),
            Vector2.Normalize(dr + right), Vector2.Normalize(dr + down),
        };
    }

    /// <summary>Fills the 16 rim points around the wheel as it stands now and starts placing the pieces, the first one at once.</summary>
    public void CreateObjects(TargetObjectData targetObjectData)
    {
        float r = circleCollider2D?.Radius ?? 0f;
        Vector3 c = Transform.Position;
        listTargetPos.Clear();
        foreach (Vector2 d in RimDirections) listTargetPos.Add(new Vector2(c.X, c.Y) + r * d);
        // The pieces and every knife of the level end up on the wheel: room for them now, not in the frame a knife sticks.
        int pieces = Math.Max(0, targetObjectData.CoinNumber) + Math.Max(0, targetObjectData.StaticKnifeNumber) + Math.Max(0, targetObjectData.ObstacleNumber);
        Transform.EnsureChildCapacity(Transform.Children.Count + pieces + (IngameManager.Instance?.KnifeNumber ?? 0));
        EffectManager.Instance?.MakeRoom(targetObjectData.CoinNumber);
        // Every piece and knife flies off at the end, two sticks can overlap a bounce, and the turning starts with play.
        ReusableRoutines<FlyingOff>.In(World).Reserve(pieces + (IngameManager.Instance?.KnifeNumber ?? 0));
        ReusableRoutines<Bouncing>.In(World).Reserve(2);
        ReusableRoutines<Rotating>.In(World).Reserve(1);
        // Each coin adds one to the total: its texts are made now rather than at the pickups.
        if (ServicesManager.Instance?.coinManager is { } wallet) NumberTexts.In(World).Prepare(wallet.FinalTotalCoins, targetObjectData.CoinNumber + 1);
        StartRoutine(CRCreatingObjects(targetObjectData));
    }

    private enum PieceKind { Coin, StaticKnife, Obstacle }

    private IEnumerator CRCreatingObjects(TargetObjectData data)
    {
        PoolManager? pools = PoolManager.Instance;
        if (pools == null)
        {
            World.Log.Error("no pool manager in the scene; the wheel stays empty");
            yield break;
        }
        int asked = Math.Max(0, data.CoinNumber) + Math.Max(0, data.StaticKnifeNumber) + Math.Max(0, data.ObstacleNumber);
        if (asked > listTargetPos.Count)
        {
            // The tables should never ask for this; place what fits rather than fail the level.
            World.Log.Warning($"{asked} pieces asked for but the wheel has {listTargetPos.Count} free rim points; the last {asked - listTargetPos.Count} are left out");
        }
        for (int i = 0; i < data.CoinNumber; i++)
        {
            if (!Place(pools, PieceKind.Coin)) yield break;
            yield return null;
        }
        for (int i = 0; i < data.StaticKnifeNumber; i++)
        {
            if (!Place(pools, PieceKind.StaticKnife)) yield break;
            yield return null;
        }
        for (int i = 0; i < data.ObstacleNumber; i++)
        {
            if (!Place(pools, PieceKind.Obstacle)) yield break;
            yield return null;
        }
    }

    private bool Place(PoolManager pools, PieceKind kind)
    {
        if (listTargetPos.Count == 0) return false;
        int i = World.Random.Range(0, listTargetPos.Count);
        Vector2 p = listTargetPos[i];
        float a = FacingAngle(p);
        Component piece = kind switch
        {
            PieceKind.Coin => pools.GetCoinController(),
            PieceKind.StaticKnife => pools.GetStaticKnifeController(),
            _ => pools.GetObstacleController(),
        };
        Transform t = piece.Transform;
        t.Position = new Vector3(p.X, p.Y, 0f);
        t.EulerAngles = new Vector3(0f, 0f, a);
        t.SetParent(Transform, keepWorldPose: true);
        piece.GameObject.SetActive(true);
        BlockedThrowLines.In(World).Prepare(piece.GameObject.Name);
        // Placed for good: the fixtures of its fling at the level's end are made now.
        piece.GetComponent<Rigidbody2D>()?.PrepareFixtures();
        listTargetPos.RemoveAt(i);
        return true;
    }

    /// <summary>Counter-clockwise angle from up to the rim point as seen from the wheel's centre, so a piece there faces outward.</summary>
    public float FacingAngle(Vector2 point)
    {
        Vector3 c = Transform.Position;
        Vector2 d = point - new Vector2(c.X, c.Y);
        float length = d.Length();
        if (length < 1e-6f) return 0f;
        float dot = Math.Clamp(d.Y / length, -1f, 1f);
        float a = MathF.Acos(dot) * 180f / MathF.PI;
        return point.X > c.X ? 360f - a : a;
    }

    /// <summary>Starts turning the wheel segment after segment until the level leaves play.</summary>
    public void StartRotating(TargetParameterData targetParameterData) => StartRoutine(CRRotating(targetParameterData));

    private static bool IsPlaying => IngameManager.Instance is { IngameState: IngameState.Playing };

    // Runs at every level's start and every revive: a kept body rather than an iterator, so it makes no garbage.
    private IEnumerator CRRotating(TargetParameterData data) => ReusableRoutines<Rotating>.In(World).Next().Arm(this, data);

    // Turns of a drawn angle, speed and curve, a frame's rest after each, for as long as the level is played.
    private sealed class Rotating : ReusableRoutine
    {
        private enum Phase { Choose, Turning, Resting }

        private WheelController wheel = null!;
        private TargetParameterData data = null!;
        private Phase phase;
        private Vector3 current, end;
        private float duration;
        private LerpType curve;
        private double t;

        public Rotating Arm(WheelController owner, TargetParameterData parameters)
        {
            Take();
            wheel = owner;
            data = parameters;
            phase = Phase.Choose;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            // Resumed after a frame of the turn or the rest after it: a level no longer played ends the turning.
            if (phase != Phase.Choose && !IsPlaying) return false;
            if (phase == Phase.Resting) phase = Phase.Choose;
            if (phase == Phase.Choose)
            {
                if (!IsPlaying || !wheel.GameObject.ActiveInHierarchy) return false;
                LerpType[]? curves = data.LerpTypes;
                if (curves == null || curves.Length == 0)
                {
                    wheel.World.Log.Error("the level gives the wheel no easing curve; it stays still");
                    return false;
                }
                current = wheel.Transform.EulerAngles;
                SharedRandom random = wheel.World.Random;
                int angle = random.Range(data.MinRotatingAngle, data.MaxRotatingAngle);
                float v = random.Value;
                end = new Vector3(0f, 0f, v <= 0.5f ? current.Z + angle : current.Z - angle);
                int speed = random.Range(data.MinRotatingSpeed, data.MaxRotatingSpeed);
                // Whole seconds only: angle 100 at speed 30 takes 3 s, and an angle below the speed takes none.
                duration = speed == 0 ? 0f : angle / speed;
                curve = curves[random.Range(0, curves.Length)];
                // Summed in double: 180 float sixtieths fall short of 3 and would add a 181st frame.
                t = 0;
                phase = Phase.Turning;
            }
            if (t < duration)
            {
                t += wheel.World.Clock.DeltaTime;
                float f = Math.Clamp(EasyType.MatchedLerpType(curve, (float)(t / duration)), 0f, 1f);
                wheel.Transform.EulerAngles = current + (end - current) * f;
                return true;
            }
            phase = Phase.Resting;
            return true;
        }

        protected override void Forget()
        {
            wheel = null!;
            data = null!;
        }
    }

    /// <summary>The jump of the wheel when a knife sticks: up by 0.1 over 0.05 s, then back, starting a frame later.</summary>
    // Runs on every stick: a kept body rather than an iterator, so a stick makes no garbage.
    public IEnumerator CRBouncing() => ReusableRoutines<Bouncing>.In(World).Next().Arm(this);

    private sealed class Bouncing : ReusableRoutine
    {
        private enum Phase { Wait, Begin, Up, Down }

        private WheelController wheel = null!;
        private Phase phase;
        private Vector2 start, end;
        private double t;

        public Bouncing Arm(WheelController owner)
        {
            Take();
            wheel = owner;
            phase = Phase.Wait;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            switch (phase)
            {
                case Phase.Wait:
                    // The jump starts a frame after the stick.
                    phase = Phase.Begin;
                    return true;
                case Phase.Begin:
                    Vector3 p = wheel.Transform.Position;
                    start = new Vector2(p.X, p.Y);
                    end = start + new Vector2(0f, BounceHeight);
                    t = 0;
                    phase = Phase.Up;
                    goto case Phase.Up;
                case Phase.Up:
                    if (t < BounceTime) return Move(start, end);
                    t = 0;
                    phase = Phase.Down;
                    goto case Phase.Down;
                case Phase.Down:
                    return t < BounceTime && Move(end, start);
                default:
                    return false;
            }
        }

        // One frame of the way from one height to the other.
        private bool Move(Vector2 from, Vector2 to)
        {
            t += wheel.World.Clock.DeltaTime;
            wheel.SetPlanarPosition(Vector2.Lerp(from, to, Math.Clamp((float)(t / BounceTime), 0f, 1f)));
            return true;
        }

        protected override void Forget() => wheel = null!;
    }

    private void SetPlanarPosition(Vector2 p) => Transform.Position = new Vector3(p.X, p.Y, 0f);
}
