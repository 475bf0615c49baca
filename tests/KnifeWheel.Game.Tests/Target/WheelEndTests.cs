/*
 * Checks what becomes of the wheel when a level is won, and how its fragments are laid out before
 * that. A fixture is given its level and fragments before Start, and time then moves only by
 * stepping frames. CompletedLevel brings on the end: a normal wheel hides and throws its pieces
 * over the following frames, while a boss is gone when the call returns and leaves a particle
 * effect behind. The controllers are reached through their static Instance, which the boss gives
 * up when it explodes.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Ingame;

namespace KnifeWheel.Game.Tests.Target;

public class WheelEndTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(0)] // the art's own fragments: a hub and eight wedges
    public void TheBrokenWheelReleasesOneFragmentPerFrameEachGoneTwoSecondsLaterAndOffTheScreenBefore(int count)
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(minAngle: 90, maxAngle: 91, minSpeed: 30, maxSpeed: 31));
        if (count > 0) f.TargetFragments = GameArt.Shared.WheelFragments.Take(count).ToList();
        f.Start();
        WheelLevels.StepUntilPlaying(f);
        f.Test.Step(50); // turned, so the fragments must follow the wheel's orientation
        TargetController wheel = TargetController.Instance!;
        Rigidbody2D[] fragments = wheel.brokenPieces;
        int n = fragments.Length;
        Assert.Equal(count > 0 ? count : 9, n);
        Assert.All(fragments, p => Assert.False(p.GameObject.ActiveInHierarchy));
        Vector3 centre = wheel.Transform.Position;

        f.Manager.CompletedLevel();
        Assert.True(wheel.spriteRenderer!.Visible); // nothing happens before the next physics step

        // Both arrays hold frame numbers with 0 for "not yet", which works because the frame loop
        // counts from 1.
        var released = new int[n];
        var destroyed = new int[n];
        var offScreenBeforeEnd = new bool[n];
        Camera camera = Camera.Main(f.World);
        // 200 frames leave room for the longest case: the ninth piece goes out at frame 9 and is
        // destroyed at 9 + 120 = 129.
        for (int frame = 1; frame <= 200; frame++)
        {
            f.Test.Step();
            for (int i = 0; i < n; i++)
            {
                GameObject go = fragments[i].GameObject;
                if (released[i] == 0 && go.ActiveInHierarchy)
                {
                    released[i] = frame;
                    Assert.Null(go.Parent);
                    Vector3 p = go.Transform.Position;
                    var outward = new Vector2(p.X - centre.X, p.Y - centre.Y);
                    // thrown away from the centre (the hub sits on it and only drops)
                    if (outward.Length() > 0.2f) Assert.True(Vector2.Dot(fragments[i].Velocity, outward) > 0f, $"fragment {i} not thrown outward");
                }
                // This check comes before the screen check so that a piece's renderer is not read
                // in the frame that destroys it. The flag therefore ends with the value from the
                // piece's last living frame.
                if (destroyed[i] == 0 && go.IsDestroyed) destroyed[i] = frame;
                if (released[i] != 0 && destroyed[i] == 0) offScreenBeforeEnd[i] = IsOffScreen(camera, go.GetComponent<SpriteRenderer>()!);
            }
        }

        Assert.Equal(Enumerable.Range(1, n), released); // in array order, one per frame, the first at the physics step
        Assert.Equal(n - 1, released[n - 1] - released[0]);
        for (int i = 0; i < n; i++) Assert.Equal(120, destroyed[i] - released[i]);
        Assert.All(offScreenBeforeEnd, Assert.True);
        Assert.True(wheel.GameObject.ActiveInHierarchy);
        Assert.False(wheel.spriteRenderer.Visible);
        Assert.False(wheel.CircleCollider2D.Enabled);
    }

    private static bool IsOffScreen(Camera camera, SpriteRenderer renderer)
    {
        // Being past one edge is enough, and the strict comparisons count a sprite that only
        // touches an edge as still visible. With a view centred on 0 and 10 wide, a Min.X of 5 is
        // on screen and 5.1 is off.
        Bounds b = renderer.Bounds;
        Vector2 c = camera.Center;
        float hw = camera.Width / 2, hh = camera.Height / 2;
        return b.Max.X < c.X - hw || b.Min.X > c.X + hw || b.Max.Y < c.Y - hh || b.Min.Y > c.Y + hh;
    }

    [Fact]
    public void TheFragmentsLieExactlyWhereTheWheelPictureIs()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level());
        f.Start();
        TargetController wheel = TargetController.Instance!;
        IReadOnlyList<ArtPiece> art = GameArt.Shared.WheelFragments;
        Assert.Equal(art.Count, wheel.brokenPieces.Length);
        for (int i = 0; i < art.Count; i++)
        {
            Transform t = wheel.brokenPieces[i].Transform;
            Assert.Same(wheel.Transform, t.Parent);
            // The offset is compared in the wheel's local space, so the check does not depend on
            // where the wheel stands or how far it has turned.
            Assert.Equal(new Vector3(art[i].Offset, 0f), t.LocalPosition);
            Assert.Same(art[i].Sprite, t.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
            // nothing a knife's cast could meet
            Assert.All(t.GameObject.GetComponents<Collider2D>(), c => Assert.False(c.Enabled));
        }
    }

    [Fact]
    public void TheBeatenBossExplodesLeavesNoInstanceAndTheEffectSwitchesOffAfterItsLastParticle()
    {
        using var f = new IngameFixture();
        // Level 5 is a boss level; the value is stored as text before Start so that the level
        // being built picks it up.
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "5");
        f.Start();
        WheelLevels.StepUntilPlaying(f);
        BossController boss = BossController.Instance!;
        f.Test.Step(10);
        Vector3 at = boss.Transform.Position;

        f.Manager.CompletedLevel();

        Assert.False(boss.GameObject.ActiveInHierarchy);
        Assert.Null(BossController.Instance);
        ParticleEffect effect = f.World.Roots.Select(r => r.GetComponent<ParticleEffect>()).Single(e => e != null && e.GameObject.Name == "BossExplode")!;
        Assert.True(effect.IsPlaying);
        Assert.True(effect.ParticleCount > 0);
        Assert.Equal(at, effect.Transform.Position);
        Assert.Same(f.ExplodeMaterial, effect.Material); // the texture the in-game controller sets per boss

        // It stays for its lifetime, and after it for as long as particles of its later burst live.
        ParticleWatch watch = ParticleWatch.Start(f.World, () => new[] { effect });
        // Particles born in a burst at time b live until b plus the lifetime. With a lifetime of 1
        // s and a last burst at 0.25 s, the effect would still be on after 60 frames and off after
        // 60 + 15 + 1 = 76.
        int lifetimeFrames = (int)MathF.Round(effect.StartLifetime * 60f);
        f.Test.Step(lifetimeFrames);
        Assert.True(effect.GameObject.ActiveInHierarchy);
        float lastBurst = effect.Bursts.Max(b => b.Time);
        f.Test.Step((int)MathF.Ceiling(lastBurst * 60f) + 1);
        Assert.False(effect.GameObject.ActiveInHierarchy);
        f.Test.Step();
        Assert.Equal(1, watch.SwitchedOff);
        Assert.Empty(watch.CutShort);
        Assert.Null(BossController.Instance);
    }
}
