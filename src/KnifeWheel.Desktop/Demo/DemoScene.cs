/*
 * Sets up a small interactive scene: a spinning wheel, a canvas button that answers clicks, and a
 * ball that drops again and again. Build creates the objects and wires the click handler, whose
 * closure holds the click count, label, button face, beep and spark effect for that build. Spinner
 * and Respawner then act in their own Update, and the bench scene uses Spinner too. The button's
 * anchors and the sparks' position both come from ButtonViewport, which keeps them together.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Desktop.Demo;

/// <summary>
/// A scene that exercises the window: a turning wheel, a UI button whose label counts its clicks
/// (with a beep and a burst of sparks), and a physics ball that falls and starts over.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Indexed by the click count modulo 3. Entry 0 equals the face's starting colour in Build, so
    /// the first click moves on to entry 1 and the third returns to the start; change the two
    /// together.
    /// </summary>
    private static readonly Color4[] DemoButtonColors = { new(0.35f, 0.75f, 0.45f, 1f), new(0.85f, 0.45f, 0.3f, 1f), new(0.35f, 0.55f, 0.9f, 1f) };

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
        // The 256 must match the default size of DemoArt.Wheel: 256 pixels at 256 / 3.5 per unit
        // make the wheel 3.5 units wide.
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

        // A UI button over the world: each click beeps, bursts sparks and counts in its label.
        GameObject canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        GameObject buttonObject = canvas.CreateChild("button");
        buttonObject.AddComponent<RectTransform>(r =>
        {
            // Both anchors are the same point, so SizeDelta is the button's full size rather than
            // an addition to a stretched area.
            r.AnchorMin = DemoScene.ButtonViewport;
            r.AnchorMax = DemoScene.ButtonViewport;
            r.SizeDelta = new Vector2(520f, 170f);
        });
        Image face = buttonObject.AddComponent<Image>(i =>
        {
            i.Sprite = new Sprite(DemoArt.Button(), 100f);
            i.Color = new Color4(0.35f, 0.75f, 0.45f, 1f);
        });
        GameObject labelObject = buttonObject.CreateChild("label");
        labelObject.AddComponent<RectTransform>(r =>
        {
            // Anchors at opposite corners with no size difference make the label fill the button
            // and follow its size.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        Text label = labelObject.AddComponent<Text>(t =>
        {
            t.Value = "Tap me";
            t.FontSize = 64f;
            t.Effect = TextEffect.Shadow;
        });
        Button button = buttonObject.AddComponent<Button>(b => b.TargetImage = face);
        AudioClip beep = DemoArt.Beep();
        int clicks = 0;
        button.Clicked.Add(() =>
        {
            // Counted first, so that the log, label and colour agree: the first click shows
            // "Clicks: 1" and picks entry 1.
            clicks++;
            world.Log.Info($"demo button clicked ({clicks})");
            label.Value = $"Clicks: {clicks}";
            face.Color = DemoButtonColors[clicks % DemoButtonColors.Length];
            AudioChannels.Of(world).Effects.PlayOneShot(beep, 1f);
            // Worked out at each click, so the point fits the camera as it is then. The effect is
            // moved there before it plays, so the burst starts at the button.
            Vector3 at = Camera.Main(world).ViewportToWorldPoint(DemoScene.ButtonViewport.X, DemoScene.ButtonViewport.Y);
            burst.Transform.Position = at;
            burst.Play();
        });

        GameObject ball = world.CreateObject("ball");
        ball.Position = new Vector3(-1.5f, 4.5f, 0f);
        ball.AddComponent<SpriteRenderer>(r =>
        {
            // 96 pixels at 96 / 0.8 per unit give a width of 0.8, twice the collider's radius
            // below. Change the two together, or the ball will touch things where it is not drawn.
            r.Sprite = new Sprite(DemoArt.Ball(), 96f / 0.8f);
            r.SortingOrder = 2;
        });
        ball.AddComponent<CircleCollider2D>(c => c.Radius = 0.4f);
        ball.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Dynamic);
        ball.AddComponent<Respawner>(r => r.Floor = -6f);
    }
}

/// <summary>Turns its object at a steady rate.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;

    protected override void Update()
    {
        Vector3 e = Transform.LocalEulerAngles;
        // Scaling by the frame's time keeps the speed independent of the frame rate: 90 degrees a
        // second is 1.5 degrees in a frame of 1/60 s. X and Y keep their values.
        Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerSecond * World.Clock.DeltaTime };
    }
}

/// <summary>Puts a falling body back at its start, at rest, once it has dropped out of view.</summary>
internal sealed class Respawner : Component
{
    public float Floor = -6f;
    private Vector3 start;

    /// <summary>
    /// Remembers wherever the object stands when Start runs, so its position has to be set before
    /// then, as Build does.
    /// </summary>
    protected override void Start() => start = Transform.Position;

    protected override void Update()
    {
        // Reaching the floor exactly counts as fallen. Without a body the object is still moved
        // back.
        if (Transform.Position.Y > Floor) return;
        Transform.Position = start;
        Rigidbody2D? body = GetComponent<Rigidbody2D>();
        if (body != null)
        {
            // Without this the speed gained in the last fall would carry into the next, and each
            // drop would be faster. The impulse then adds a little turn to whatever spin the body
            // still has.
            body.Velocity = Vector2.Zero;
            body.AddAngularImpulse(0.05f);
        }
    }
}
