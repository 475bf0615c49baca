/*
 * Sets up one-record levels for the wheel tests and checks how coins, stuck knives and obstacles
 * are spread over the sixteen points of the rim. Level fixes the piece counts, Normal puts the
 * record into a fixture, and Start builds the level with the first piece already on the wheel.
 * Further pieces follow one per frame, so the tests step frames before they judge the result. The
 * order of RimAngles matters as much as its values, because the wheel draws an index into the
 * points still free.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Ingame;

namespace KnifeWheel.Game.Tests.Target;

/// <summary>One-record level tables for the wheel tests.</summary>
internal static class WheelLevels
{
    /// <summary>
    /// Minimum and maximum of each piece count are equal, so the numbers asked for are exact and
    /// not drawn. The default turn of at least 50 degrees at 20 per second lasts 2.5 s or more,
    /// well over the one second below which a segment holds the wheel still.
    /// </summary>
    public static NormalLevelConfiguration Level(int coins = 0, int knives = 0, int obstacles = 0,
        int minAngle = 50, int maxAngle = 300, int minSpeed = 20, int maxSpeed = 20, LerpType curve = LerpType.Liner) => new()
    {
        MinLevel = 1,
        MaxLevel = int.MaxValue,
        MinKnifeAmount = 3,
        MaxKnifeAmount = 3,
        MinTargetRotatingAmount = minAngle,
        MaxTargetRotatingAmount = maxAngle,
        MinTargetRotatingSpeed = minSpeed,
        MaxTargetRotatingSpeed = maxSpeed,
        LerpTypes = new[] { curve },
        CoinFrequency = 1,
        MinCoinAmount = coins,
        MaxCoinAmount = coins,
        StaticKnifeFrequency = 1,
        MinStaticKnifeAmount = knives,
        MaxStaticKnifeAmount = knives,
        ObstacleFrequency = 1,
        MinObstacleAmount = obstacles,
        MaxObstacleAmount = obstacles,
    };

    /// <summary>
    /// The fixture comes back unstarted, so a caller can still change it before Start, and the
    /// caller has to dispose it.
    /// </summary>
    public static IngameFixture Normal(NormalLevelConfiguration level, int seed = 12345)
    {
        var f = new IngameFixture(seed);
        f.NormalTable = new() { level };
        return f;
    }

    /// <summary>Runs frames until the in-game view has started play.</summary>
    public static void StepUntilPlaying(IngameFixture f) =>
        f.Test.Host.StepUntil("in-game state Playing", () => f.Manager.IngameState == IngameState.Playing, 120);
}

public class WheelPlacementTests
{
    // Angle of each rim point, counter-clockwise from up, in list order.
    private static readonly float[] RimAngles =
        { 0f, 180f, 90f, 270f, 45f, 315f, 135f, 225f, 67.5f, 22.5f, 292.5f, 337.5f, 112.5f, 157.5f, 247.5f, 202.5f };

    private static Vector2 RimPoint(TargetController wheel, int index)
    {
        // Minus sine makes the angles grow counter-clockwise: index 2, at 90 degrees, lies at
        // (-radius, 0) from the centre, on the left. The wheel's own rotation is not added, so the
        // points match world positions only while the wheel is unturned.
        float a = RimAngles[index] * MathF.PI / 180f;
        Vector3 c = wheel.Transform.Position;
        return new Vector2(c.X, c.Y) + GameArt.WheelRadius * new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    private static List<Component> PiecesOn(TargetController wheel)
    {
        var pieces = new List<Component>();
        foreach (Transform child in wheel.Transform.Children)
        {
            // Inactive children, such as the fragments waiting for the wheel to break, do not
            // count as placed pieces.
            if (!child.GameObject.ActiveInHierarchy) continue;
            Component? piece = (Component?)child.GameObject.GetComponent<CoinController>()
                ?? (Component?)child.GameObject.GetComponent<StaticKnifeController>()
                ?? child.GameObject.GetComponent<ObstacleController>();
            if (piece != null) pieces.Add(piece);
        }
        return pieces;
    }

    [Fact]
    public void SixPiecesTakeSixPointsOverSixFramesCoinsFirstObstaclesLast()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(coins: 3, knives: 2, obstacles: 1));
        f.Start();
        TargetController wheel = TargetController.Instance!;

        var order = new List<Type>();
        var seen = new HashSet<Component>();
        var counts = new List<int>();
        for (int frame = 0; frame < 8; frame++)
        {
            List<Component> now = PiecesOn(wheel);
            counts.Add(now.Count);
            foreach (Component piece in now)
            {
                if (seen.Add(piece)) order.Add(piece.GetType());
            }
            f.Test.Step();
        }

        // the first piece is placed inside the level's first frame, then one more per frame
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6, 6 }, counts);
        Assert.Equal(new[]
        {
            typeof(CoinController), typeof(CoinController), typeof(CoinController),
            typeof(StaticKnifeController), typeof(StaticKnifeController), typeof(ObstacleController),
        }, order);

        var points = new HashSet<int>();
        foreach (Component piece in seen)
        {
            Vector3 p = piece.Transform.Position;
            // Single throws when no rim point, or more than one, lies within the tolerance, so a
            // misplaced piece fails here.
            int index = Enumerable.Range(0, 16).Single(i => Vector2.Distance(RimPoint(wheel, i), new Vector2(p.X, p.Y)) < 1e-4f);
            Assert.True(points.Add(index), $"two pieces share rim point {index + 1}");
            Assert.Same(wheel.Transform, piece.Transform.Parent);
        }
        Assert.Equal(10, wheel.FreeRimPoints.Count);
    }

    [Fact]
    public void RimPointsAreDrawnInTheirListOrderAndEveryPieceFacesOutward()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level());
        f.Start();
        TargetController wheel = TargetController.Instance!;
        var data = new TargetObjectData();
        data.SetCoinNumber(16);

        // replay the wheel's draws on a copy of the random sequence against the rim table
        f.World.Random.Reseed(99);
        // Both sequences are set to seed 99 right before the placement, whatever Start has drawn
        // by then. A draw by anything else during the placement would put the replay out of step.
        var replay = new SharedRandom(99);
        wheel.CreateObjects(data);
        f.Test.Step(16);

        var left = Enumerable.Range(0, 16).ToList();
        IReadOnlyList<CoinController> coins = PoolManager.Instance!.listCoinController;
        Assert.Equal(16, coins.Count);
        var angleAt = new Dictionary<int, float>();
        foreach (CoinController coin in coins)
        {
            // The n-th coin in the pool's list is matched with the n-th draw. A draw is a position
            // among the points left, not a point number: once index 0 is gone, a draw of 0 means
            // index 1. Remove then takes out that value, where RemoveAt would take a position.
            int index = left[replay.Range(0, left.Count)];
            left.Remove(index);
            Vector3 p = coin.Transform.Position;
            Assert.True(Vector2.Distance(RimPoint(wheel, index), new Vector2(p.X, p.Y)) < 1e-4f, $"coin not at rim point {index + 1}");
            angleAt[index] = coin.Transform.EulerAngles.Z;
        }
        Assert.Empty(wheel.FreeRimPoints);

        for (int i = 0; i < 16; i++) AssertAngle(RimAngles[i], angleAt[i]);
        // top, bottom, left, right and point 10 (upper left, between up and up-left)
        AssertAngle(0f, angleAt[0]);
        AssertAngle(180f, angleAt[1]);
        AssertAngle(90f, angleAt[2]);
        AssertAngle(270f, angleAt[3]);
        AssertAngle(22.5f, angleAt[9]);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // 359.9999 against 0 gives 899.9999 % 360 - 180 = -0.0001, so angles on either side of
        // zero count as close.
        float diff = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(diff < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void MorePiecesThanPointsPlacesThoseThatFitAndWarns()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(coins: 10, knives: 5, obstacles: 5));
        f.Start();
        f.Test.Step(25);

        PoolManager pools = PoolManager.Instance!;
        Assert.Empty(TargetController.Instance!.FreeRimPoints);
        Assert.Equal(16, PiecesOn(TargetController.Instance!).Count);
        // placement order decides who is left out: the last obstacles
        Assert.Equal(10, pools.listCoinController.Count);
        Assert.Equal(5, pools.listStaticKnifeController.Count);
        // Ten coins and five knives use 15 of the 16 points, which leaves one for the five
        // obstacles.
        Assert.Single(pools.listObstacleController);
        // Four pieces are left out, yet a single warning covers them and names the full number
        // requested, 10 + 5 + 5.
        Assert.Single(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("20 pieces asked for"));
    }
}
