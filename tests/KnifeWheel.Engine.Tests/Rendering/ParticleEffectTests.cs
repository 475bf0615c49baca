/*
 * Drives ParticleEffect with the frames of a HeadlessHost and checks emission, movement, ending,
 * stopping and cloning. Make builds an effect at (1, 2) with a single burst of 20 particles and a
 * life of one second. A test then calls Play and steps the host, at 60 frames per second, to the
 * moment it wants to inspect.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Engine.Tests.Rendering;

public class ParticleEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The caller's init runs after the defaults are set, so a test can replace any of them.
    /// </summary>
    private ParticleEffect Make(Action<ParticleEffect>? init = null)
    {
        GameObject go = World.CreateObject("fx");
        go.Position = new Vector3(1, 2, 0);
        return go.AddComponent<ParticleEffect>(p =>
        {
            p.StartLifetime = 1f;
            p.Bursts = new[] { new ParticleBurst(0f, 20) };
            init?.Invoke(p);
        });
    }

    [Fact]
    public void PlayEmitsTheBurstAndEndsAfterTheStartLifetime()
    {
        ParticleEffect fx = Make();
        // A step without Play shows that the effect does not start by itself.
        host.Step();
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        Assert.True(fx.IsPlaying);
        // The burst at time 0 is emitted inside Play, before any frame has run.
        Assert.Equal(20, fx.ParticleCount);
        foreach (Particle p in fx.Particles) Assert.Equal(new Vector2(1, 2), p.Position);

        int frames = 0;
        // The limit of 1000 frames turns an effect that never ends into a failed assertion, not a
        // hanging test run.
        while (fx.IsPlaying && frames < 1000)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(60, frames); // one second of 1/60 s frames
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void LaterBurstsEmitOnTimeAndKeepTheEffectPlaying()
    {
        ParticleEffect fx = Make(p =>
        {
            p.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 7) };
            p.StartLifetime = 0.25f;
        });
        // At 20 frames (0.33 s) the first burst is past its 0.25 s life. At 30 frames (0.5 s) the
        // second one is due, and at 45 frames (0.75 s) that has died as well.
        fx.Play();
        Assert.Equal(5, fx.ParticleCount);
        host.StepFrames(20); // first burst has died, second not yet due
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        host.StepFrames(10);
        Assert.Equal(7, fx.ParticleCount);
        host.StepFrames(15);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void ParticlesMoveInTheConeFallAndChangeSizeAndColour()
    {
        ParticleEffect fx = Make(p =>
        {
            // Equal speeds and no spread take chance out of the motion, so the outcome can be
            // worked out beforehand.
            p.MinSpeed = p.MaxSpeed = 2f;
            p.Direction = 90f; // to the left
            p.SpreadAngle = 0f;
            p.Gravity = new Vector2(0, -10);
            p.StartSize = 1f;
            p.EndSize = 0f;
            p.StartColor = Color4.White;
            p.EndColor = Color4.Clear;
        });
        fx.Play();
        // Thirty frames are half of the one-second life. A particle has moved about 2 * 0.5 = 1
        // unit left and its vertical speed is about -10 * 0.5 = -5, while size and alpha are
        // halfway from 1 to 0.
        host.StepFrames(30);
        foreach (Particle p in fx.Particles)
        {
            Assert.True(p.Position.X < 1f - 0.9f, $"moved left: {p.Position}");
            Assert.True(p.Velocity.Y < -4f, $"falling: {p.Velocity}");
            Assert.Equal(0.5f, fx.SizeOf(p), 3);
            Assert.Equal(0.5f, fx.ColorOf(p).A, 3);
        }
    }

    [Fact]
    public void StopEndsPlayingAtOnceAndDeactivationClears()
    {
        ParticleEffect fx = Make();
        fx.Play();
        host.StepFrames(5);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive); // emitted particles finish their life
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);

        fx.Play();
        // Deactivating a playing effect removes its particles and takes it out of the registry;
        // activating it again only has to bring back the registration.
        fx.GameObject.SetActive(false);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
        Assert.DoesNotContain(fx, ParticleRegistry.Of(World).Items);
        fx.GameObject.SetActive(true);
        Assert.Contains(fx, ParticleRegistry.Of(World).Items);
    }

    [Fact]
    public void ClonesSimulateOnTheirOwnAndPlayingDoesNotDrawFromTheSharedRandom()
    {
        GameObject template = World.CreateTemplate("fx");
        template.AddComponent<ParticleEffect>(p => p.Bursts = new[] { new ParticleBurst(0f, 8) });
        ParticleEffect a = World.Instantiate(template, Vector3.Zero).GetComponent<ParticleEffect>()!;
        ParticleEffect b = World.Instantiate(template, new Vector3(5, 0, 0)).GetComponent<ParticleEffect>()!;

        // A second generator with the same seed tells what World.Random would return first,
        // without drawing from it. The final comparison fails if creating, playing or stepping the
        // effects used up a value.
        float before = new SharedRandom(World.Random.Seed).Value;
        a.Play();
        host.Step();
        Assert.Equal(8, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);
        Assert.Equal(before, World.Random.Value);
    }
}
