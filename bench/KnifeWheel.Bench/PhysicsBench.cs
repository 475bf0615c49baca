/*
 * Times single physics steps in a hand-built scene and prints mean, median, p99, maximum and
 * allocation. Run measures the same scene twice, without and with 50 falling fragments, so the
 * difference shows what the fragments cost. Measure builds the world, repeats its local OneStep
 * for two seconds as a warm-up and then times 6000 more calls. The wheel's angle, the knife's
 * height and the fragments carry over from the warm-up, so measuring starts in a scene already in
 * motion.
 */
using System.Diagnostics;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Bench;

/// <summary>Cost of one fixed physics step in a scene shaped like a level being played and broken.</summary>
public static class PhysicsBench
{
    private const float Step = 1f / 60f;
    // long enough for the JIT to settle on its optimised code
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int MeasuredSteps = 6000;

    public static void Run()
    {
        Console.WriteLine("physics: fixed step of 1/60 s");
        Measure("wheel + 16 pieces + knife + cast, no falling fragments", fragments: 0);
        Measure("wheel + 16 pieces + knife + cast + 50 falling fragments", fragments: 50);
    }

    private static void Measure(string label, int fragments)
    {
        var world = new World(new Log { WriteToConsole = false });
        PhysicsWorld2D physics = PhysicsWorld2D.For(world);
        // A fixed seed repeats the same random sequence, but the warm-up is limited by time, so
        // the measured steps can begin at a different point of it.
        var random = new Random(7);

        // the wheel: a turning kinematic object with a circle collider and 16 pieces on its rim
        GameObject wheel = world.CreateObject("wheel");
        wheel.Transform.Position = new Vector3(0f, 2f, 0f);
        wheel.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        wheel.AddComponent<CircleCollider2D>(c => c.Radius = 1.5f);
        for (int i = 0; i < 16; i++)
        {
            GameObject piece = wheel.CreateChild($"piece{i}");
            // Sixteen pieces at 22.5 degrees close the circle. The negated sine makes the position
            // agree with the piece's own rotation: piece 4 sits at 90 degrees, at (-1.5, 0), with
            // its up side pointing outwards.
            float a = i * 22.5f * MathF.PI / 180f;
            piece.Transform.LocalPosition = new Vector3(-MathF.Sin(a) * 1.5f, MathF.Cos(a) * 1.5f, 0f);
            piece.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 22.5f);
            // Pieces 0, 3, 6, 9, 12 and 15 become coins with small trigger boxes; the other ten
            // are long solid ones like the knife.
            bool coin = i % 3 == 0;
            piece.Tag = coin ? "Coin" : "Finish";
            piece.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
            piece.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = coin ? new Vector2(0.3f, 0.3f) : new Vector2(0.3f, 1.2f);
                c.IsTrigger = coin;
            });
        }

        // the thrown knife, moved by code every step
        GameObject knife = world.CreateObject("knife");
        knife.Tag = "Finish";
        knife.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        BoxCollider2D knifeCollider = knife.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 1.2f));

        // With no fragments the array is empty, and both loops over it do nothing.
        var falling = new Rigidbody2D[fragments];
        for (int i = 0; i < fragments; i++)
        {
            GameObject fragment = world.CreateObject($"fragment{i}");
            fragment.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.25f));
            falling[i] = fragment.AddComponent<Rigidbody2D>();
            Respawn(falling[i], random);
        }

        float knifeY = -4f;
        int hits = 0;
        void OneStep()
        {
            Vector3 e = wheel.Transform.LocalEulerAngles;
            wheel.Transform.LocalEulerAngles = e with { Z = e.Z + 2f };
            // The knife climbs from -4 to 6.5 in steps of 0.5 and then starts over, a cycle of 22
            // steps, so casts are made from below, inside and above the wheel.
            knifeY = knifeY > 6f ? -4f : knifeY + 0.5f;
            knife.Transform.Position = new Vector3(0f, knifeY, 0f);
            // The cast comes after the wheel and knife have been moved but before the physics
            // step, so it is asked with transforms that have just changed.
            BoxCastHit2D hit = physics.BoxCastUp(new Vector2(0f, knifeY), 0.3f, 10f, knifeCollider);
            if (hit.HasHit) hits++;
            physics.FixedStep(Step);
            for (int i = 0; i < falling.Length; i++)
            {
                // Fragments that drop out of the scene are thrown in again; otherwise they would
                // fall ever further and the later steps would measure a different scene.
                if (falling[i].Transform.Position.Y < -6f) Respawn(falling[i], random);
            }
        }

        long warmStart = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warmStart) < WarmUp) OneStep();
        // Clears the warm-up's count, so the printed number covers the measured steps alone.
        hits = 0;

        // Allocated before the counter is read, so the sample array is not part of the bytes per
        // step.
        var samples = new double[MeasuredSteps];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            OneStep();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        // Once sorted, index 3000 is the median and index 5940 the p99, with 59 slower steps above
        // it.
        Array.Sort(samples);
        double mean = samples.Average();
        Console.WriteLine($"  {label}: {physics.ColliderCount} colliders, {physics.DynamicBodyCount} dynamic bodies");
        Console.WriteLine($"    per step: mean {mean:F1} us, median {samples[MeasuredSteps / 2]:F1} us, " +
            $"p99 {samples[(int)(MeasuredSteps * 0.99)]:F1} us, max {samples[^1]:F1} us");
        Console.WriteLine($"    allocated: {(double)allocated / MeasuredSteps:F1} bytes per step ({allocated} over {MeasuredSteps} steps); casts that hit: {hits}");
    }

    /// <summary>
    /// Places the body at x from -3 to 3 and y from 3 to 6, moving sideways at up to 4 either way
    /// and upwards at up to 6, with a spin of up to 360 in either direction. Velocity is
    /// overwritten too, so no speed from the last fall is kept.
    /// </summary>
    private static void Respawn(Rigidbody2D body, Random random)
    {
        float x = random.NextSingle() * 6f - 3f;
        float y = 3f + random.NextSingle() * 3f;
        body.Transform.Position = new Vector3(x, y, 0f);
        body.Velocity = new Vector2(random.NextSingle() * 8f - 4f, random.NextSingle() * 6f);
        body.AngularVelocity = random.NextSingle() * 720f - 360f;
    }
}
