using KnifeWheel.Engine.Hosting;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace KnifeWheel.BareWindow;

/// <summary>
/// A bare MonoGame window the size of the game's: fixed 60 updates a second, one SpriteBatch drawing straight
/// to the back buffer. A backdrop fills the window, a disc turns in the upper half and the other sprites circle
/// it; sprites come in runs of one texture, so each run is one draw call. A click or Space reverses the turning.
/// </summary>
internal sealed class BareGame : Game
{
    /// <summary>Window title (the benchmark finds the window by it).</summary>
    public const string WindowTitle = "KnifeWheel bare";

    private const int Width = 540, Height = 960;
    private static readonly Vector2 Center = new(Width * 0.5f, 300f);

    private readonly BareOptions options;
    private readonly FrameStats stats = new();
    private SpriteBatch? batch;
    private Texture2D[] textures = Array.Empty<Texture2D>();
    private readonly int[] textureOf;
    private readonly float[] radius, phase, speed, scale;
    private readonly Vector2[] position;
    private readonly float[] rotation;
    private float spin;
    private float direction = 1f;
    private bool wasPressed;
    private int frames;
    private int drawCalls;
    private bool firstPresented;

    public BareGame(BareOptions options)
    {
        this.options = options;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.Title = WindowTitle;

        int n = options.Sprites;
        textureOf = new int[n];
        radius = new float[n];
        phase = new float[n];
        speed = new float[n];
        scale = new float[n];
        position = new Vector2[n];
        rotation = new float[n];
        for (int i = 1; i < n; i++)
        {
            textureOf[i] = TextureOf(i, n, options.DrawCalls);
            radius[i] = 150f + i % 7 * 40f;
            phase[i] = i * 2.39996f; // the golden angle spreads them evenly
            speed[i] = 1f - i % 7 * 0.1f;
            scale[i] = textureOf[i] == 1 ? 0.375f : 1f;
        }
    }

    // The backdrop alone is the first run; the rest share the other runs evenly, cycling disc, blade and dot
    // so that neighbouring runs always differ. One run draws everything with the backdrop.
    private static int TextureOf(int sprite, int sprites, int runs)
    {
        if (runs == 1) return BareTextures.Backdrop;
        int run = 1 + (int)((long)(sprite - 1) * (runs - 1) / (sprites - 1));
        return 1 + (run - 1) % 3;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        textures = BareTextures.Create(GraphicsDevice);
        Info($"window {Width}x{Height}, {options.Sprites} sprites in {options.DrawCalls} draw calls");
    }

    protected override void Update(GameTime gameTime)
    {
        if (options.MaxFrames is int max && frames >= max)
        {
            Exit();
            return;
        }
        frames++;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        bool pressed = Mouse.GetState().LeftButton == ButtonState.Pressed || Keyboard.GetState().IsKeyDown(Keys.Space);
        if (pressed && !wasPressed) direction = -direction;
        wasPressed = pressed;

        spin += direction * MathHelper.TwoPi / 4f * (float)TargetElapsedTime.TotalSeconds;
        rotation[0] = spin;
        for (int i = 1; i < position.Length; i++)
        {
            float a = spin * speed[i] + phase[i];
            position[i] = Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius[i];
            rotation[i] = a;
        }
        stats.AddUpdate(Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - alloc);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(Color.Black);
        batch!.Begin();
        Texture2D backdrop = textures[BareTextures.Backdrop];
        batch.Draw(backdrop, new Rectangle(0, 0, Width, Height), Color.White);
        for (int i = 1; i < position.Length; i++)
        {
            Texture2D texture = textures[textureOf[i]];
            var origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
            if (i == 1)
            {
                // the big turning disc, like the game's wheel
                batch.Draw(texture, Center, null, Color.White, rotation[0], origin, 300f / texture.Width, SpriteEffects.None, 0f);
                continue;
            }
            batch.Draw(texture, position[i], null, Color.White, rotation[i], origin, scale[i], SpriteEffects.None, 0f);
        }
        batch.End();
        stats.AddDraw(Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - alloc);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        drawCalls = (int)GraphicsDevice.Metrics.DrawCount; // counted since the last present
        base.EndDraw();
        stats.AddPresent(Stopwatch.GetTimestamp());
        if (firstPresented) return;
        firstPresented = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Info($"first frame presented {ms:0} ms after process start");
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (options.Stats) Info(stats.Summary($"sprites={options.Sprites} draw_calls={drawCalls}"));
        Info($"exit after {frames} frames");
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            batch?.Dispose();
            foreach (Texture2D texture in textures) texture.Dispose();
        }
        base.Dispose(disposing);
    }

    private static void Info(string message) => Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [info] {message}");
}
