using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Tests.Target;

public class KnifeThrowTests
{
    [Fact]
    public void GlideKeepsTheKnifeUnreadyUntilAFrameAfterItArrives()
    {
        using var f = new WheelFixture();
        f.Start();
        DynamicKnifeController knife = f.Manager.KnifeQueue[0];
        var rest = new Vector3(0f, -5f + 10f / 8f + 0.7f, 0f); // lower end at an eighth of the 10-unit view

        f.Manager.PlayingGame(); // first of nine 1/60 s steps of the 0.15 s glide
        f.Test.Step(4);
        Assert.False(knife.IsReadyToShoot);
        Assert.InRange(knife.Transform.Position.Y, -5.99f, rest.Y - 0.01f);

        f.Test.Step(4); // ninth step: arrived
        Assert.Equal(rest, knife.Transform.Position);
        Assert.False(knife.IsReadyToShoot);

        f.World.Input.QueueTap(new Vector2(270, 480));
        f.Test.Step(); // the frame after arrival: still not ready, so the tap throws nothing
        Assert.False(knife.IsReadyToShoot);
        Assert.Equal(rest, knife.Transform.Position); // a throw would have moved it in this frame

        f.Test.Step();
        Assert.True(knife.IsReadyToShoot);
        Assert.Equal(rest, knife.Transform.Position);
    }

    [Fact]
    public void EveryKnifeOfALevelGlidesAndFliesFrameForFrameAsTheFirstOneDid()
    {
        using var f = new WheelFixture(knives: 4);
        f.Start();
        f.Manager.PlayingGame();
        var glides = new List<List<Vector3>>();
        var flights = new List<List<Vector3>>();
        for (int k = 0; k < 3; k++) // the fourth stays, so every stick leaves a knife to ready
        {
            // readied in the frame the previous knife stuck (the first by the start of play)
            DynamicKnifeController knife = f.Manager.CurrentShootableKnife!;
            var glide = new List<Vector3> { knife.Transform.Position };
            while (!knife.IsReadyToShoot && glide.Count < 60)
            {
                f.Test.Step();
                glide.Add(knife.Transform.Position);
            }
            glides.Add(glide);

            var flight = new List<Vector3>();
            f.Throw();
            flight.Add(knife.Transform.Position);
            while (knife.GameObject.Parent != f.Wheel.GameObject && flight.Count < 60)
            {
                f.Test.Step();
                flight.Add(knife.Transform.Position);
            }
            flights.Add(flight);
            Assert.Equal(f.LowestRimPoint.Y, flight[^1].Y, 4);
            f.TurnWheel(90f); // the next one finds the bottom free
        }

        Assert.Equal(11, glides[0].Count); // nine frames of glide, a frame's pause, ready
        Assert.InRange(flights[0].Count, 3, 59);
        for (int k = 1; k < 3; k++)
        {
            Assert.Equal(glides[0], glides[k]);
            Assert.Equal(flights[0], flights[k]);
        }
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
    }

    [Theory]
    [InlineData(1, 0f)] // normal wheel
    [InlineData(5, 0f)] // boss wheel
    [InlineData(1, 12f)] // wheel beyond the cast's reach: the cast meets nothing and the knife still flies to it
    public void ThrowSticksAtTheLowestRimPointOfTheActiveWheel(int level, float raise)
    {
        using var f = new WheelFixture(knives: 2, level: level);
        f.WheelPosition += new Vector3(0f, raise, 0f);
        f.Start();
        f.Play();
        Assert.Equal(level == 5 ? LevelType.BOSS_LEVEL : LevelType.NORMAL_LEVEL, f.Manager.LevelType);

        DynamicKnifeController knife = f.ThrowAndStick();

        Assert.Same(f.Wheel.Transform, knife.Transform.Parent);
        Assert.Equal(f.LowestRimPoint.X, knife.Transform.Position.X, 4);
        Assert.Equal(f.LowestRimPoint.Y, knife.Transform.Position.Y, 4);
        Assert.Equal(0f, knife.Transform.EulerAngles.Z);
        Assert.Equal(RigidbodyType2D.Kinematic, knife.rigid2D!.BodyType);
        Assert.True(knife.boxCollider2D!.Enabled);
        Assert.Equal(1, f.Sounds.hitTarget.simultaneousPlayCount);
        Assert.Equal(0, f.Sounds.hitKnife.simultaneousPlayCount);

        // one knife left: it is readied, and the level goes on
        DynamicKnifeController next = f.Manager.CurrentShootableKnife!;
        Assert.NotSame(knife, next);
        Assert.False(next.IsReadyToShoot);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);

        if (raise > 0f) return; // out of the cast's reach nothing can block
        // the first knife now blocks the bottom point: a second throw there fails
        f.Test.Host.StepUntil("second knife ready to shoot", () => next.IsReadyToShoot, 30);
        f.Throw();
        f.Test.Host.StepUntil("second knife blocked, its collider off", () => !next.boxCollider2D!.Enabled, 30);
        Assert.Null(next.Transform.Parent);
    }

    [Theory]
    [InlineData("knife", false)]
    [InlineData("knife", true)]
    [InlineData("obstacle", false)]
    public void ThrowAtABlockingPieceBouncesOffFallsAndEndsTheThrowOnce(string blocker, bool adReady)
    {
        using var f = new WheelFixture();
        if (adReady) f.Ads.listRewardedAdType.Add(KnifeWheel.Game.Ads.RewardedAdType.ADMOB);
        f.Start();
        Component piece = blocker == "knife" ? f.Attach(f.StaticKnifeTemplate, 180f) : f.Attach(f.ObstacleTemplate, 180f);
        float pieceHalf = blocker == "knife" ? 0.7f : 0.25f;
        float contactY = f.LowestRimPoint.Y - pieceHalf; // the piece's lowest edge
        f.Play();

        DynamicKnifeController knife = f.Throw();
        f.Test.Host.StepUntil("knife-hit sound playing", () => f.Sounds.hitKnife.simultaneousPlayCount == 1, 30);

        // stopped with its upper end on the contact; this frame's physics step has begun its fall
        Vector3 stop = knife.Transform.Position;
        Assert.InRange(stop.Y + 0.7f - contactY, -0.01f, 0.001f);
        Assert.InRange(stop.X, -0.15f, 0.15f);
        Assert.False(knife.boxCollider2D!.Enabled);
        Assert.Equal(RigidbodyType2D.Dynamic, knife.rigid2D!.BodyType);
        Assert.True(knife.rigid2D.AngularVelocity > 0f);
        Assert.Equal(0, f.Sounds.hitTarget.simultaneousPlayCount);
        Assert.Null(f.Manager.CurrentShootableKnife); // no next knife after a failure
        Assert.True(piece.GameObject.ActiveInHierarchy);

        float yAtEnd = float.NaN;
        bool activeAtEnd = false;
        void Handler(IngameState s)
        {
            if (s is IngameState.GameOver or IngameState.Revive)
            {
                yAtEnd = f.Viewport(knife).Y;
                activeAtEnd = knife.GameObject.ActiveSelf;
            }
        }
        IngameManager.IngameStateChanged += Handler;
        try
        {
            f.Test.Host.StepUntil("bounced knife fallen out and deactivated", () => !knife.GameObject.ActiveSelf, 180);
            f.Test.Step(120);
        }
        finally
        {
            IngameManager.IngameStateChanged -= Handler;
        }

        IngameState end = adReady ? IngameState.Revive : IngameState.GameOver;
        Assert.Equal(new[] { IngameState.Prepare, IngameState.Playing, end }, f.States);
        // reported as its centre reaches the bottom edge, not before and not a frame late
        Assert.True(activeAtEnd);
        Assert.InRange(yAtEnd, -0.03f, 0f);

        // back in the pool, ready for reuse
        Assert.False(knife.GameObject.ActiveSelf);
        Assert.False(knife.IsReadyToShoot);
        Assert.Equal(RigidbodyType2D.Kinematic, knife.rigid2D.BodyType);
        Assert.Equal(Vector3.Zero, knife.Transform.LocalEulerAngles);
        Assert.True(knife.boxCollider2D.Enabled);

        if (adReady)
        {
            f.Manager.SetContinueGame();
            Assert.Same(knife, f.Manager.CurrentShootableKnife);
            f.Test.Host.StepUntil("revived knife ready to shoot", () => knife.IsReadyToShoot, 30);
        }
    }
}

public class KnifeFlyOffTests
{
    private sealed record Fling(DynamicKnifeController Knife, Vector2 Position, Vector2 Velocity, float Spin, Transform? Parent, bool ColliderOn);

    // Throws every knife, turning the wheel by the step after each one sticks; returns each knife as it was flung.
    private static List<Fling> ThrowAll(WheelFixture f, float turn)
    {
        var knives = new List<DynamicKnifeController>();
        var flings = new List<Fling>();
        void Handler(IngameState s)
        {
            if (s != IngameState.CompletedLevel) return;
            foreach (DynamicKnifeController k in knives)
            {
                Vector3 p = k.Transform.Position;
                flings.Add(new Fling(k, new Vector2(p.X, p.Y), k.rigid2D!.Velocity, k.rigid2D.AngularVelocity, k.Transform.Parent, k.boxCollider2D!.Enabled));
            }
        }
        IngameManager.IngameStateChanged += Handler;
        try
        {
            for (int i = 0; i < f.KnifeCount; i++)
            {
                DynamicKnifeController knife = f.Manager.CurrentShootableKnife!;
                knives.Add(knife);
                if (i == f.KnifeCount - 1)
                {
                    f.Throw();
                    f.Test.Host.StepUntil("level completed by the last knife", () => f.Manager.IngameState == IngameState.CompletedLevel, 30);
                }
                else
                {
                    f.ThrowAndStick();
                    f.TurnWheel(turn);
                    f.Test.Host.StepUntil("next knife ready to shoot", () => f.Manager.CurrentShootableKnife?.IsReadyToShoot == true, 30);
                }
            }
        }
        finally
        {
            IngameManager.IngameStateChanged -= Handler;
        }
        return flings;
    }

    [Fact]
    public void CompletionFlingsTheLastKnifeUpAndTheOthersOutward()
    {
        using var f = new WheelFixture(knives: 3);
        f.Start();
        f.Play();
        List<Fling> flings = ThrowAll(f, 120f);
        Assert.Equal(3, flings.Count);
        Vector2 centre = f.WheelCentre;

        foreach (Fling fling in flings)
        {
            Assert.Null(fling.Parent);
            Assert.False(fling.ColliderOn);
            Assert.Equal(RigidbodyType2D.Dynamic, fling.Knife.rigid2D!.BodyType);
            Assert.True(fling.Spin > 0f);
        }

        Fling last = flings[^1];
        Assert.Equal(f.LowestRimPoint.Y, last.Position.Y, 3);
        Assert.Equal(0f, last.Velocity.X, 3);
        Assert.True(last.Velocity.Y > 0f);

        foreach (Fling earlier in flings.Take(2))
        {
            Vector2 outward = Vector2.Normalize(earlier.Position - centre);
            Vector2 direction = Vector2.Normalize(earlier.Velocity);
            Assert.Equal(1f, Vector2.Dot(outward, direction), 3);
            Assert.True(MathF.Abs(outward.X) > 0.5f); // not the straight-up case in disguise
            // same body, so the impulses compare directly: 18 against 8, 15 against 13
            Assert.Equal(18f / 8f, last.Velocity.Length() / earlier.Velocity.Length(), 3);
            Assert.Equal(15f / 13f, last.Spin / earlier.Spin, 3);
        }

        // the last knife really rises through the wheel
        float y0 = last.Knife.Transform.Position.Y;
        f.Test.Step(5);
        Assert.True(last.Knife.Transform.Position.Y > y0 + 0.5f);
    }

    [Fact]
    public void EqualForcesSendEveryKnifeStraightUp()
    {
        using var f = new WheelFixture(knives: 3);
        f.ConfigureKnife = k => k.normalKnifeForceUp = k.lastKnifeForceUp;
        f.Start();
        f.Play();
        List<Fling> flings = ThrowAll(f, 120f);

        Assert.Equal(3, flings.Count);
        Assert.All(flings, fling =>
        {
            Assert.Equal(0f, fling.Velocity.X, 3);
            Assert.True(fling.Velocity.Y > 0f);
        });
    }

    [Fact]
    public void FlungKnivesAreDestroyedShortlyAfterLeavingAnyEdge()
    {
        using var f = new WheelFixture(knives: 3);
        f.Start();
        f.Play();
        // stuck knives end up upper right and upper left (they leave sideways); the last leaves at the top
        List<Fling> flings = ThrowAll(f, 120f);
        var knives = flings.Select(x => x.Knife).ToList();

        var beyond = new Dictionary<DynamicKnifeController, int>();
        var destroyed = new Dictionary<DynamicKnifeController, int>();
        var edge = new Dictionary<DynamicKnifeController, string>();
        for (int frame = 1; frame <= 180 && destroyed.Count < knives.Count; frame++)
        {
            f.Test.Step();
            foreach (DynamicKnifeController k in knives)
            {
                if (destroyed.ContainsKey(k)) continue;
                if (k.GameObject.IsDestroyed)
                {
                    destroyed[k] = frame;
                    continue;
                }
                if (!beyond.ContainsKey(k) && f.IsBeyondMargin(k))
                {
                    beyond[k] = frame;
                    Vector3 v = f.Viewport(k);
                    edge[k] = v.Y >= 1.1f ? "top" : v.X <= -0.1f ? "left" : v.X >= 1.1f ? "right" : "bottom";
                }
            }
        }

        Assert.Equal(new[] { "left", "right", "top" }, knives.Select(k => edge[k]));
        foreach (DynamicKnifeController k in knives)
        {
            // the knife's routine sees it beyond the edge in the next frame; 0.1 s later is six frames on
            Assert.Equal(beyond[k] + 1 + 6, destroyed[k]);
        }
    }

    [Fact]
    public void TheNextLevelsKnivesFlyOffAndGoFrameForFrameAsTheFirstLevelsDid()
    {
        using var f = new WheelFixture(knives: 3);
        var runs = new List<List<(Vector3 Position, bool Gone)>>();
        for (int level = 0; level < 2; level++)
        {
            f.Start(); // a fresh scene, as after a completed level
            f.Play();
            List<DynamicKnifeController> knives = ThrowAll(f, 120f).Select(x => x.Knife).ToList();
            var frames = new List<(Vector3, bool)>();
            for (int frame = 0; frame < 120; frame++)
            {
                f.Test.Step();
                foreach (DynamicKnifeController k in knives) frames.Add((k.Transform.Position, k.GameObject.IsDestroyed));
            }
            Assert.All(knives, k => Assert.True(k.GameObject.IsDestroyed));
            runs.Add(frames);
        }
        Assert.Equal(runs[0], runs[1]);
    }
}
