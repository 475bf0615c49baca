/*
 * Measures the engine without a window: a scene of sprites, particle effects and a regularly
 * played sound is stepped frame by frame, and the values a renderer would need are then read back.
 * Frame does the update half and ReadForDraw the read half; both run untimed first, then 3000
 * times with time and allocated bytes kept apart for each. A separate loop at the end times camera
 * coordinate conversions.
 */
using System.Diagnostics;
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Bench;

/// <summary>Headless figures: frame update with 300 turning sprites and particles, and what a draw pass reads.</summary>
internal static class RenderingBench
{
    /// <summary>
    /// Turns its object about Z by Speed times the frame's delta time, so every sprite's pose
    /// changes each frame and no reading can rest on an unchanged transform.
    /// </summary>
    private sealed class Turn : Component
    {
        public float Speed = 45f;

        protected override void Update()
        {
            Vector3 e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = e with { Z = e.Z + Speed * World.Clock.DeltaTime };
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        World world = host.World;
        var texture = new Texture("dot", 32, 32, new byte[32 * 32 * 4]);
        var sprite = new Sprite(texture, 64f);
        GameObject wheel = world.CreateObject("wheel");
        for (int i = 0; i < 300; i++)
        {
            // Every third sprite (100 of the 300) hangs under the wheel, so poses with a parent
            // are measured as well as root ones.
            GameObject go = i % 3 == 0 ? wheel.CreateChild($"s{i}") : world.CreateObject($"s{i}");
            // A grid of 15 columns and 20 rows; i / 15 is integer division. Sprite 299 is in
            // column 14, row 19, at about (2.2, 3.6).
            go.Transform.LocalPosition = new Vector3(i % 15 * 0.3f - 2f, i / 15 * 0.4f - 4f, 0f);
            go.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = i % 4; });
            go.AddComponent<Turn>(t => t.Speed = 20 + i % 60);
        }
        var effects = new List<ParticleEffect>();
        for (int i = 0; i < 4; i++)
        {
            effects.Add(world.CreateObject($"fx{i}").AddComponent<ParticleEffect>(p =>
            {
                p.ParticleSprite = sprite;
                p.Bursts = new[] { new ParticleBurst(0f, 60) };
                p.Gravity = new Vector2(0, -9.8f);
            }));
        }
        var beep = new AudioClip("beep", 22050, 1, new float[2205]);
        AudioChannels audio = AudioChannels.Of(world);

        void Frame()
        {
            foreach (ParticleEffect fx in effects)
            {
                // An effect that has ended is started again, so the particle load does not die out
                // during the run.
                if (!fx.IsPlaying) fx.Play();
            }
            if (world.Clock.FrameCount % 10 == 0) audio.Effects.PlayOneShot(beep, 0.5f);
            host.Step();
        }

        // Sums everything read and is printed at the end, so the reads have a visible use and
        // cannot be optimised away.
        float sink = 0f;
        void ReadForDraw()
        {
            // the renderer's walk over the lists: poses, bounds and particle colours
            IReadOnlyList<SpriteRenderer> list = SpriteRegistry.Of(world).Items;
            for (int i = 0; i < list.Count; i++)
            {
                Transform t = list[i].Transform;
                sink += t.Position.X + t.EulerAngles.Z + t.LossyScale.X + list[i].Bounds.Size.X;
            }
            IReadOnlyList<ParticleEffect> fx = ParticleRegistry.Of(world).Items;
            for (int i = 0; i < fx.Count; i++)
            {
                foreach (Particle p in fx[i].Particles) sink += fx[i].SizeOf(p) + fx[i].ColorOf(p).A;
            }
        }

        // Untimed frames first, so that JIT compilation and the early growth of buffers stay out
        // of the figures.
        for (int i = 0; i < 300; i++)
        {
            Frame();
            ReadForDraw();
        }
        const int frames = 3000;
        long updateTicks = 0, drawTicks = 0, updateBytes = 0, drawBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            // The byte counter covers this thread only. It is read outside t0 to t1, so the update
            // time holds nothing but Frame.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            ReadForDraw();
            long t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            updateTicks += t1 - t0;
            drawTicks += t2 - t1;
            updateBytes += b1 - b0;
            drawBytes += b2 - b1;
        }
        // Total ticks to microseconds per frame: at a frequency of 1e9, 3e8 ticks over 3000 frames
        // give 100 us.
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"headless, 300 sprites (100 under a parent) + 4 particle effects x 60, {frames} frames:");
        Console.WriteLine($"  update        {us(updateTicks),8:0.0} us/frame   {updateBytes / (double)frames,8:0.0} bytes/frame");
        Console.WriteLine($"  draw-side read{us(drawTicks),8:0.0} us/frame   {drawBytes / (double)frames,8:0.0} bytes/frame   (checksum {sink:0})");

        Camera cam = Camera.Main(world);
        long c0 = Stopwatch.GetTimestamp();
        Vector3 acc = Vector3.Zero;
        for (int i = 0; i < 1_000_000; i++) acc += cam.WorldToViewportPoint(cam.ViewportToWorldPoint(new Vector3(i % 100 / 100f, 0.5f, 0)));
        // Seconds times 1e9 ns over 1e6 rounds is seconds times 1e3: 0.05 s in all means 50 ns
        // each. Printing the sum keeps the loop's result in use.
        Console.WriteLine($"  camera round trip {(Stopwatch.GetTimestamp() - c0) * 1e3 / Stopwatch.Frequency:0.0} ns each (sum {acc.X:0})");
    }
}
