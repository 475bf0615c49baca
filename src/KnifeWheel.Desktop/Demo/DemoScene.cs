using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Desktop.Demo;

/// <summary>
/// A stand-in first scene that exercises the window: a turning wheel, a button that reacts to taps
/// with a beep and a burst of sparks, and a ball that falls and bounces.
/// </summary>
public static class DemoScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "Demo";

    /// <summary>Where the button sits, in viewport coordinates (the window tests click there).</summary>
    public static readonly Vector2 ButtonViewport = new(0.5f, 0.25f);

    /// <summary>Registers the scene with the world.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        Camera camera = Camera.Main(world);
        camera.BackgroundColor = new Color4(0.12f, 0.14f, 0.22f, 1f);

        GameObject wheel = world.CreateObject("wheel");
        wheel.Position = new Vector3(0f, 2f, 0f);
        wheel.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(DemoArt.Wheel(), 256f / 3.5f));
        wheel.AddComponent<Spinner>();

        var dot = new Sprite(DemoArt.SoftDot(), 32f);
        GameObject sparks = world.CreateObject("sparks");
        ParticleEffect burst = sparks.AddComponent<ParticleEffect>(p =>
        {
            p.ParticleSprite = dot;
            p.Bursts = new[] { new ParticleBurst(0f, 40) };
            p.StartLifetime = 0.8f;
            p.LifetimeVariation = 0.4f;
            p.MinSpeed = 2f;
            p.MaxSpeed = 6f;
            p.Gravity = new Vector2(0f, -6f);
            p.Drag = 1.5f;
            p.StartSize = 0.35f;
            p.EndSize = 0.05f;
            p.StartColor = new Color4(1f, 0.9f, 0.4f, 1f);
            p.EndColor = new Color4(1f, 0.4f, 0.1f, 0f);
            p.SortingOrder = 10;
        });

        GameObject button = world.CreateObject("button");
        button.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = new Sprite(DemoArt.Button(), 100f);
            r.Color = new Color4(0.35f, 0.75f, 0.45f, 1f);
            r.SortingOrder = 5;
        });
        button.AddComponent<DemoButton>(b =>
        {
            b.Beep = DemoArt.Beep();
            b.Sparks = burst;
        });

        GameObject ball = world.CreateObject("ball");
        ball.Position = new Vector3(-1.5f, 4.5f, 0f);
        ball.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = new Sprite(DemoArt.Ball(), 96f / 0.8f);
            r.SortingOrder = 2;
        });
        ball.AddComponent<FallingBody>(f => f.Floor = -4.2f);
    }
}

/// <summary>Turns its object at a steady rate.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;

    protected override void Update()
    {
        Vector3 e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerSecond * World.Clock.DeltaTime };
    }
}

/// <summary>A sprite button: a tap inside its bounds beeps, bursts sparks and switches its colour.</summary>
internal sealed class DemoButton : Component
{
    private static readonly Color4[] Colors = { new(0.35f, 0.75f, 0.45f, 1f), new(0.85f, 0.45f, 0.3f, 1f), new(0.35f, 0.55f, 0.9f, 1f) };
    private SpriteRenderer? sprite;
    private int clicks;

    public AudioClip? Beep;
    public ParticleEffect? Sparks;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        Camera camera = Camera.Main(World);
        Transform.Position = camera.ViewportToWorldPoint(DemoScene.ButtonViewport.X, DemoScene.ButtonViewport.Y);
    }

    protected override void Update()
    {
        if (!World.Input.PointerPressed || sprite == null) return;
        Vector3 at = Camera.Main(World).ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, 0f));
        if (!sprite.Bounds.Contains2D(new Vector2(at.X, at.Y))) return;
        clicks++;
        World.Log.Info($"demo button clicked ({clicks})");
        sprite.Color = Colors[clicks % Colors.Length];
        AudioChannels.Of(World).Effects.PlayOneShot(Beep, 1f);
        if (Sparks != null)
        {
            Sparks.Transform.Position = new Vector3(at.X, at.Y, 0f);
            Sparks.Play();
        }
    }
}

/// <summary>Falls under gravity and bounces on a floor, losing some speed each bounce, then starts over.</summary>
internal sealed class FallingBody : Component
{
    public float Gravity = -15f;
    public float Floor = -4f;
    public float Bounce = 0.7f;
    private float velocity;
    private Vector3 start;

    protected override void Start() => start = Transform.Position;

    protected override void Update()
    {
        float dt = World.Clock.DeltaTime;
        velocity += Gravity * dt;
        Vector3 p = Transform.Position;
        p.Y += velocity * dt;
        if (p.Y < Floor)
        {
            p.Y = Floor;
            velocity = -velocity * Bounce;
            if (MathF.Abs(velocity) < 1f)
            {
                p = start;
                velocity = 0f;
            }
        }
        Transform.Position = p;
    }
}
