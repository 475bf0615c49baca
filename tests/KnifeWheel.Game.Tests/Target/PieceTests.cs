/*
 * Checks what becomes of pieces on the wheel: a coin that is touched, a knife, an obstacle and a
 * coin when the level is completed, and pre-placed knives compared with a thrown one. The tests
 * drive a WheelFixture in a fixed order: Start, then attach any pieces, then Play, and only then
 * throw or move something and step frames. Times are counted in frames at 60 per second, so 2 s is
 * 120 frames.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Tests.Target;

public class CoinCollectionTests
{
    [Fact]
    public void ThrowThroughACoinCollectsItOnceAndFlingsItsHalves()
    {
        // With two knives this throw is not the last one, so the level stays in play; a single
        // knife would complete it and fling the pieces.
        using var f = new WheelFixture(knives: 2);
        f.Start();
        CoinController coin = f.Attach(f.CoinTemplate, 180f); // right where the knife will stick
        f.Play();
        int before = f.Wallet;
        Rigidbody2D[] halves = coin.coinPieceRigidbodies;
        Assert.Equal(2, halves.Length);
        Assert.All(halves, h => Assert.False(h.GameObject.ActiveSelf));
        Vector2 coinCentre = f.LowestRimPoint;
        // Measured before the throw, while the halves still sit in the coin. ToArray fixes the
        // values now; a lazy query would read the positions after the halves had started to fly.
        var offsets = halves.Select(h => new Vector2(h.Transform.Position.X, h.Transform.Position.Y) - coinCentre).ToArray();

        DynamicKnifeController knife = f.Throw(); // passes through the coin in this frame
        int collectedAt = f.World.Clock.FrameCount;

        Assert.Equal(before + 1, f.Wallet);
        Assert.Equal(1, f.Sounds.hitCoin.simultaneousPlayCount);
        Assert.True(coin.GameObject.IsDestroyed);
        for (int i = 0; i < halves.Length; i++)
        {
            Rigidbody2D half = halves[i];
            Assert.False(half.GameObject.IsDestroyed);
            Assert.True(half.GameObject.ActiveSelf);
            // The coin's object is destroyed in this same frame while its halves live on, so they
            // must no longer hang under it.
            Assert.Null(half.Transform.Parent);
            Assert.Equal(RigidbodyType2D.Dynamic, half.BodyType);
            // A positive dot product means the velocity is less than 90 degrees off the line from
            // the coin's centre to where the half sat.
            Assert.True(Vector2.Dot(half.Velocity, offsets[i]) > 0f, $"half {i} flies away from the coin's centre");
            Assert.True(half.AngularVelocity > 0f);
        }
        // The product is negative only when the two x offsets have opposite signs, such as -0.2
        // and 0.2. Together with the check in the loop this shows that the halves part.
        Assert.True(offsets[0].X * offsets[1].X < 0f); // one half each side: they fly apart

        // the knife sticks where the coin was; no later contact counts again
        f.Test.Host.StepUntil("knife stuck in the wheel where the coin was", () => knife.GameObject.Parent == f.Wheel.GameObject, 30);
        f.Test.Step(30);
        Assert.Equal(before + 1, f.Wallet);

        // the halves live 2 s (120 frames) from the collection
        f.Test.Host.StepUntil("119 frames after the coin was collected", () => f.World.Clock.FrameCount == collectedAt + 119, 200);
        Assert.All(halves, h => Assert.False(h.GameObject.IsDestroyed));
        // This step brings the count to collectedAt + 120, the first frame in which the halves
        // must be gone.
        f.Test.Step();
        Assert.All(halves, h => Assert.True(h.GameObject.IsDestroyed));
    }

    /// <summary>
    /// Only the first row collects. The second changes just the tag and the last two just the
    /// state, so each condition is shown to matter by itself.
    /// </summary>
    [Theory]
    [InlineData(IngameState.Playing, "Finish", true)]
    [InlineData(IngameState.Playing, "Untagged", false)]
    [InlineData(IngameState.Revive, "Finish", false)]
    [InlineData(IngameState.CompletedLevel, "Finish", false)]
    public void CoinIsCollectedOnlyByAFinishColliderWhilePlaying(IngameState state, string tag, bool collected)
    {
        using var f = new WheelFixture(knives: 2);
        f.Ads.listRewardedAdType.Add(KnifeWheel.Game.Ads.RewardedAdType.ADMOB);
        f.Start();
        CoinController coin = f.Attach(f.CoinTemplate, 90f);
        GameObject probe = f.World.CreateObject("Probe");
        probe.Tag = tag;
        // The probe waits away from the coin, so no contact can happen before the state under test
        // has been reached.
        probe.Transform.Position = new Vector3(2f, -4f, 0f);
        probe.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        probe.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 1.4f));
        f.Play();

        if (state == IngameState.Revive) f.Manager.HandleGameOver();
        if (state == IngameState.CompletedLevel) f.Manager.CompletedLevel();
        // Makes sure the wanted state was really entered; otherwise a row that expects no
        // collection could pass for the wrong reason.
        Assert.Equal(state, f.Manager.IngameState);
        int before = f.Wallet;

        probe.Transform.Position = coin.Transform.Position;
        f.Test.Step(2);

        Assert.Equal(before + (collected ? 1 : 0), f.Wallet);
        Assert.Equal(collected, coin.GameObject.IsDestroyed);
        Assert.Equal(collected ? 1 : 0, f.Sounds.hitCoin.simultaneousPlayCount);
        // The halves are switched on only by a collection; an ignored contact must leave them
        // hidden inside the coin.
        Assert.All(coin.coinPieceRigidbodies, h => Assert.Equal(collected, h.GameObject.ActiveSelf));
    }
}

public class PieceFlyOffTests
{
    /// <summary>
    /// A piece's motion, parent and collider as they were at the moment of completion, kept because
    /// later frames change them.
    /// </summary>
    private sealed record Fling(Vector2 Velocity, float Spin, Transform? Parent, bool ColliderOn);

    private static Fling Capture(Component piece)
    {
        var body = piece.GetComponent<Rigidbody2D>()!;
        return new Fling(body.Velocity, body.AngularVelocity, piece.Transform.Parent, piece.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void CompletionFlingsEveryPieceAndRemovesItInItsOwnWay()
    {
        // One knife, so the first throw is also the last and completes the level.
        using var f = new WheelFixture(knives: 1);
        f.Start();
        StaticKnifeController knife = f.Attach(f.StaticKnifeTemplate, 0f); // top: thrown up, back on screen after 2 s
        ObstacleController obstacle = f.Attach(f.ObstacleTemplate, 90f); // left
        CoinController coin = f.Attach(f.CoinTemplate, 270f); // right
        f.Play();

        var flings = new Dictionary<Component, Fling>();
        // Runs inside the state change. The checks below expect the pieces to be detached and
        // moving by then, so it is added after they are attached and in play.
        void Handler(IngameState s)
        {
            if (s != IngameState.CompletedLevel) return;
            foreach (Component piece in new Component[] { knife, obstacle, coin }) flings[piece] = Capture(piece);
        }
        IngameManager.IngameStateChanged += Handler;
        try
        {
            f.Throw();
            f.Test.Host.StepUntil("level completed by the last knife", () => f.Manager.IngameState == IngameState.CompletedLevel, 30);
        }
        finally
        {
            // The event is static and would outlive this test, so the handler is removed even when
            // the wait fails; left in place, it would run for later tests and hold on to these
            // pieces.
            IngameManager.IngameStateChanged -= Handler;
        }

        // Without this count the loop below would pass on an empty dictionary if the handler had
        // not run.
        Assert.Equal(3, flings.Count);
        foreach (var (piece, fling) in flings)
        {
            Assert.Null(fling.Parent);
            Assert.Equal(RigidbodyType2D.Dynamic, piece.GetComponent<Rigidbody2D>()!.BodyType);
            Assert.True(fling.Spin > 0f);
        }
        Assert.False(flings[knife].ColliderOn);
        Assert.True(flings[obstacle].ColliderOn);
        Assert.True(flings[coin].ColliderOn);

        // outward from the wheel's centre, with impulses 8, 5 and 10 on equal bodies
        AssertDirection(Vector2.UnitY, flings[knife].Velocity);
        AssertDirection(-Vector2.UnitX, flings[obstacle].Velocity);
        AssertDirection(Vector2.UnitX, flings[coin].Velocity);
        // On equal bodies the mass cancels out, so speeds compare as impulses do: 5 / 8 = 0.625
        // here and 10 / 8 = 1.25 for the coin.
        Assert.Equal(5f / 8f, flings[obstacle].Velocity.Length() / flings[knife].Velocity.Length(), 3);
        Assert.Equal(10f / 8f, flings[coin].Velocity.Length() / flings[knife].Velocity.Length(), 3);

        // Both maps keep the first frame only: when a piece was first seen outside the margin, and
        // when it was first found destroyed.
        var beyond = new Dictionary<Component, int>();
        var destroyed = new Dictionary<Component, int>();
        Vector3 knifeViewAt119 = default;
        for (int frame = 1; frame <= 150; frame++) // frames after the one the level was completed in
        {
            f.Test.Step();
            // Frame 119 is the last one in which the knife still exists, so its place on screen
            // has to be read here.
            if (frame == 119) knifeViewAt119 = f.Viewport(knife);
            foreach (Component piece in new Component[] { knife, obstacle, coin })
            {
                // A destroyed piece keeps its recorded frame and is not asked for its position
                // again.
                if (destroyed.ContainsKey(piece)) continue;
                if (piece.GameObject.IsDestroyed) destroyed[piece] = frame;
                else if (!beyond.ContainsKey(piece) && f.IsBeyondMargin(piece)) beyond[piece] = frame;
            }
        }

        // the pre-placed knife goes exactly 2 s after completion, on screen or not
        Assert.Equal(120, destroyed[knife]);
        // A height from 0 to 1 is within the view, so the knife is removed by time and not for
        // having left the screen.
        Assert.InRange(knifeViewAt119.Y, 0f, 1f);
        Assert.True(beyond[knife] < 120); // it did go above the top meanwhile, and was kept

        // obstacle and coin: one frame for their routine to see them beyond the edge, then 0.1 s (six frames)
        Assert.Equal(beyond[obstacle] + 7, destroyed[obstacle]);
        Assert.Equal(beyond[coin] + 7, destroyed[coin]);
        Assert.True(destroyed[coin] < destroyed[obstacle]); // the coin flies faster
    }

    private static void AssertDirection(Vector2 expected, Vector2 velocity)
    {
        // The dot product of two unit vectors is 1 only when they point the same way, so expected
        // must have length 1. Speed plays no part, but a zero velocity fails, since normalizing it
        // gives NaN.
        Assert.Equal(1f, Vector2.Dot(expected, Vector2.Normalize(velocity)), 3);
    }
}

public class PrePlacedKnifeLookTests
{
    // What the player sees of a knife in the wheel: how far its picture's centre is from the wheel's, which
    // way its blade points (1 outward, -1 into the wheel), and its contact box in the picture's own frame.
    private static (float Depth, float Blade, Vector2[] Box) Look(Component knife, Vector2 wheelCentre)
    {
        Transform picture = knife.GameObject.GetComponentInChildren<KnifeWheel.Engine.Rendering.SpriteRenderer>()!.Transform;
        Vector2 centre = picture.TransformPoint(Vector2.Zero);
        // Subtracting the transformed centre from the transformed up vector leaves only a
        // direction, whatever the picture's position.
        Vector2 blade = Vector2.Normalize(picture.TransformPoint(Vector2.UnitY) - centre);
        Vector2 outward = Vector2.Normalize(centre - wheelCentre);
        BoxCollider2D box = knife.GameObject.GetComponent<BoxCollider2D>()!;
        Vector2 half = box.Size / 2f;
        // Corners go from the box's frame to the world and then into the picture's frame. They are
        // sorted so that equal boxes list them in the same order even if one is turned; rounding
        // keeps tiny errors from deciding, as -0.15001 and -0.14999 both count as -0.15 and y then
        // decides.
        Vector2[] corners = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) }
            .Select(c => picture.InverseTransformPoint(box.Transform.TransformPoint(c)))
            .OrderBy(c => MathF.Round(c.X, 3)).ThenBy(c => MathF.Round(c.Y, 3)).ToArray();
        return (Vector2.Distance(centre, wheelCentre), Vector2.Dot(blade, outward), corners);
    }

    [Fact]
    public void APrePlacedKnifeLooksLikeAThrownKnifeStuckAtTheSameRimPoint()
    {
        using var f = new WheelFixture(knives: 2);
        f.Start();
        f.Play();
        DynamicKnifeController thrown = f.ThrowAndStick();
        f.Test.Step(10); // the wheel's little jump is over
        var stuck = Look(thrown, f.WheelCentre);
        Assert.Equal(f.Radius, stuck.Depth, 4);
        Assert.Equal(-1f, stuck.Blade, 4); // handle out, blade in the wood

        var data = new TargetObjectData();
        // One knife for each rim point, so the look is compared at all the angles a placed knife
        // can have.
        data.SetStaticKnifeNumber(WheelController.RimPointCount);
        ((WheelController)f.Wheel).CreateObjects(data);
        f.Test.Step(WheelController.RimPointCount);

        IReadOnlyList<StaticKnifeController> placed = PoolManager.Instance!.listStaticKnifeController;
        Assert.Equal(WheelController.RimPointCount, placed.Count);
        foreach (StaticKnifeController knife in placed)
        {
            // Knives at different rim points can be compared because Look measures from the
            // wheel's centre and in the picture's own frame, so the angle on the wheel drops out.
            var look = Look(knife, f.WheelCentre);
            Assert.Equal(stuck.Depth, look.Depth, 4);
            Assert.Equal(stuck.Blade, look.Blade, 4);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(stuck.Box[i].X, look.Box[i].X, 4);
                Assert.Equal(stuck.Box[i].Y, look.Box[i].Y, 4);
            }
        }
    }
}
