/*
 * Builds a drawing load from a grid of spinning sprites, a spark effect that keeps restarting and
 * a column of changing texts. Register hands Build to the world's scene list, and Build creates
 * the objects when the scene is built. From then on components do the work in their Update
 * methods: Spinner turns the sprites, Replayer restarts the sparks and Counter swaps the texts.
 * Grid position, tint, layer and speed all follow from the loop index, so the layout comes out the
 * same on each build.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Desktop.Demo;

/// <summary>A load scene for measuring: 300 turning, tinted sprites, 20 changing texts and a looping spark effect.</summary>
public static class BenchScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "bench-sprites";

    /// <summary>Sprites in the scene.</summary>
    public const int SpriteCount = 300;

    /// <summary>Texts in the scene.</summary>
    public const int TextCount = 20;

    /// <summary>Registers the scene with the world.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        Camera camera = Camera.Main(world);
        // Both sprites are made once, before the loop, so the whole grid shares two pictures. The
        // second argument is pixels per world unit: 64 / 0.5 = 128 makes the ball half a unit
        // wide.
        var ball = new Sprite(DemoArt.Ball(64), 64f / 0.5f);
        var wheel = new Sprite(DemoArt.Wheel(128), 128f / 0.7f);
        float halfWidth = camera.Width / 2f - 0.4f;
        for (int i = 0; i < SpriteCount; i++)
        {
            GameObject go = world.CreateObject($"s{i}");
            // Fifteen columns, hence 14 gaps across the width. For i = 17 the column is 2 and the
            // row 1, so y is -4.03; row 19, the last, reaches 4.43.
            float x = -halfWidth + (i % 15) * (2f * halfWidth / 14f);
            float y = -4.5f + (i / 15) * 0.47f;
            go.Position = new Vector3(x, y, 0f);
            go.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = i % 2 == 0 ? ball : wheel;
                r.Color = new Color4(1f, 0.6f + 0.4f * (i % 3) / 2f, 1f, 0.9f);
                // i % 4 keeps the parity of i, so balls fill layers 0 and 2 and wheels layers 1
                // and 3.
                r.SortingOrder = i % 4;
                r.FlipX = i % 5 == 0;
            });
            go.AddComponent<Spinner>(s => s.DegreesPerSecond = 30f + i % 90);
        }
        GameObject fx = world.CreateObject("sparks");
        fx.AddComponent<ParticleEffect>(p =>
        {
            p.ParticleSprite = new Sprite(DemoArt.SoftDot(), 32f);
            p.Bursts = new[] { new ParticleBurst(0f, 60), new ParticleBurst(0.3f, 60) };
            p.StartLifetime = 1f;
            p.MaxSpeed = 4f;
            p.Gravity = new Vector2(0, -5f);
            p.SortingOrder = 100;
        });
        fx.AddComponent<Replayer>();

        GameObject canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        for (int i = 0; i < TextCount; i++)
        {
            GameObject label = canvas.CreateChild($"t{i}");
            // The lambda captures this pass's own copy; i is one variable shared by the whole
            // loop.
            int row = i;
            label.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = new Vector2(0.5f, 1f);
                r.AnchorMax = new Vector2(0.5f, 1f);
                r.AnchoredPosition = new Vector2(0f, -60f - row * 90f);
                r.SizeDelta = new Vector2(1000f, 80f);
            });
            label.AddComponent<Text>(t =>
            {
                t.FontSize = 56f;
                t.Effect = TextEffect.Outline;
            });
            label.AddComponent<Counter>();
        }
    }
}

/// <summary>Shows a number that changes every few frames, as a coin counter does.</summary>
internal sealed class Counter : Component
{
    private static readonly string[] Labels = BuildLabels();
    private int value;

    // Texts built once, so the steady state measures drawing rather than string building.
    private static string[] BuildLabels()
    {
        var labels = new string[100];
        for (int i = 0; i < labels.Length; i++) labels[i] = $"Level {i}  Coins {i * 7}";
        return labels;
    }

    protected override void Update()
    {
        // At 60 frames a second this lets ten changes through. The counters test the same frame
        // number, so their texts change in the same frame.
        if (World.Clock.FrameCount % 6 != 0) return;
        // Steps before showing, so the first text set is entry 1, "Level 1  Coins 7"; entry 0
        // appears after entry 99.
        value = (value + 1) % Labels.Length;
        GetComponent<Text>()!.Value = Labels[value];
    }
}

/// <summary>Plays its particle effect again whenever it has finished.</summary>
internal sealed class Replayer : Component
{
    protected override void Update()
    {
        ParticleEffect? effect = GetComponent<ParticleEffect>();
        if (effect != null && !effect.IsPlaying) effect.Play();
    }
}
