using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Engine.Tests.Core;

public class CopyAheadTests
{
    // An explosion template instantiated at frame 5, or copied at frame 1 and brought in at frame 5; another
    // object is made at frame 3 either way. What the scene sees of it: callbacks with their frames, the
    // creation ranks of its parts, and where its particles are once it has played for a while.
    private static (List<string> Journal, long[] Ranks, Vector2[] Particles) Explode(bool copyAhead)
    {
        using var host = new HeadlessHost();
        World world = host.World;
        var journal = new List<string>();
        GameObject template = world.CreateTemplate("explosion");
        template.AddComponent<ParticleEffect>(p =>
        {
            p.Bursts = new[] { new ParticleBurst(0f, 30) };
            p.SpreadAngle = 360f;
            p.MinSpeed = 1f;
            p.MaxSpeed = 4f;
            p.StartLifetime = 2f;
        });
        template.CreateChild("glow").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "glow"; });

        CopiedAhead? ahead = null;
        GameObject? brought = null;
        for (int frame = 1; frame <= 15; frame++)
        {
            if (frame == 1 && copyAhead) ahead = world.CopyAhead(template);
            if (frame == 3) world.CreateObject("other").AddComponent<SpriteRenderer>();
            if (frame == 5)
            {
                journal.Add("frame 5");
                brought = copyAhead ? world.Bring(ahead!, new Vector3(1f, 2f, 0f)) : world.Instantiate(template, new Vector3(1f, 2f, 0f));
                brought.GetComponent<ParticleEffect>()!.Play();
            }
            host.Step();
        }
        ParticleEffect effect = brought!.GetComponent<ParticleEffect>()!;
        long[] ranks = { effect.CreationRank, world.Objects.Roots.Single(r => r.Name == "other").GetComponent<SpriteRenderer>()!.CreationRank };
        return (journal.Where(j => !j.EndsWith(":Update")).ToList(), ranks, effect.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Fact]
    public void ATreeCopiedAheadIsBroughtInAsAnInstantiationAtThatMomentWouldBe()
    {
        var instantiated = Explode(copyAhead: false);
        var copied = Explode(copyAhead: true);

        // Nothing of the copy ran before it was brought in.
        Assert.Equal("frame 5", copied.Journal[0]);
        Assert.Equal(instantiated.Journal, copied.Journal);
        Assert.Equal(instantiated.Ranks, copied.Ranks);
        Assert.Equal(30, copied.Particles.Length);
        Assert.Equal(instantiated.Particles, copied.Particles);
    }

    [Fact]
    public void ACopyIsBroughtInOnce()
    {
        using var host = new HeadlessHost();
        CopiedAhead copy = host.World.CopyAhead(host.World.CreateTemplate("piece"));
        host.World.Bring(copy, Vector3.Zero);
        Assert.True(copy.IsBrought);
        Assert.Throws<InvalidOperationException>(() => host.World.Bring(copy, Vector3.Zero));
    }
}
