using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Rendering;

/// <summary>
/// The main view: orthographic, <see cref="Height"/> world units tall, centred on its object's x/y
/// position, as wide as the game view's aspect allows. Viewport points run 0..1 from the bottom left;
/// screen points are game-view pixels from the bottom left. z passes through every conversion unchanged.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Default view height in world units.</summary>
    public const float DefaultHeight = 10f;

    /// <summary>World units from the bottom to the top of the view.</summary>
    public float Height { get; set; } = DefaultHeight;

    /// <summary>Colour the view is cleared to before drawing.</summary>
    public Color4 BackgroundColor { get; set; } = Color4.Black;

    /// <summary>Width over height of the game view.</summary>
    public float Aspect => World.Screen.Height <= 0 ? 1f : (float)World.Screen.Width / World.Screen.Height;

    /// <summary>World units from the left to the right edge of the view.</summary>
    public float Width => Height * Aspect;

    /// <summary>World-space centre of the view.</summary>
    public Vector2 Center
    {
        get
        {
            Vector3 p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World units per game-view pixel.</summary>
    public float UnitsPerPixel => World.Screen.Height <= 0 ? 0f : Height / World.Screen.Height;

    /// <summary>
    /// The world's main camera: the registered one, or a new "Main Camera" at the origin that survives
    /// scene changes when none exists yet.
    /// </summary>
    public static Camera Main(World world)
    {
        Camera? main = world.GetService<Camera>();
        if (Exists(main)) return main!;
        GameObject go = world.CreateObject("Main Camera");
        world.DontDestroyOnLoad(go);
        Camera camera = go.AddComponent<Camera>();
        world.SetService(camera);
        return camera;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        // the first live camera becomes the main one; later ones only take over once it is gone
        Camera? current = World.GetService<Camera>();
        if (!Exists(current)) World.SetService(this);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<Camera>(), this)) World.SetService<Camera>(null!);
    }

    /// <summary>Makes this camera the world's main camera.</summary>
    public void MakeMain() => World.SetService(this);

    /// <summary>Viewport point (0..1, origin bottom left) to world point; z is kept.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 c = Center;
        double h = Height, w = Width;
        return new Vector3((float)(c.X + (viewport.X - 0.5) * w), (float)(c.Y + (viewport.Y - 0.5) * h), viewport.Z);
    }

    /// <summary>Viewport point (x, y) to world point with z = 0.</summary>
    public Vector3 ViewportToWorldPoint(float x, float y) => ViewportToWorldPoint(new Vector3(x, y, 0f));

    /// <summary>World point to viewport point (0..1 inside the view, origin bottom left); z is kept.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector2 c = Center;
        double h = Height, w = Width;
        return new Vector3((float)((world.X - c.X) / w + 0.5), (float)((world.Y - c.Y) / h + 0.5), world.Z);
    }

    /// <summary>Game-view pixel point (origin bottom left) to world point; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 c = Center;
        double sw = Math.Max(1, World.Screen.Width), sh = Math.Max(1, World.Screen.Height);
        double h = Height, w = Width;
        return new Vector3((float)(c.X + (screen.X / sw - 0.5) * w), (float)(c.Y + (screen.Y / sh - 0.5) * h), screen.Z);
    }

    /// <summary>World point to game-view pixel point (origin bottom left); z is kept.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector2 c = Center;
        double sw = World.Screen.Width, sh = World.Screen.Height;
        double h = Height, w = Width;
        return new Vector3((float)(((world.X - c.X) / w + 0.5) * sw), (float)(((world.Y - c.Y) / h + 0.5) * sh), world.Z);
    }

    /// <summary>Viewport point to game-view pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * World.Screen.Width, viewport.Y * World.Screen.Height, viewport.Z);

    /// <summary>Game-view pixels to viewport point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, World.Screen.Width), screen.Y / Math.Max(1, World.Screen.Height), screen.Z);
}
