using KnifeWheel.Engine.Prefs;
using System.Diagnostics;
using KnifeWheel.Desktop.Audio;
using KnifeWheel.Desktop.Input;
using KnifeWheel.Desktop.Rendering;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>
/// The desktop window: a portrait 9:16 game view letterboxed into a resizable window, stepped at a
/// fixed 60 frames a second, with the world's input, audio and drawing wired to MonoGame.
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    /// <summary>Window title (tests find the window by it).</summary>
    public const string WindowTitle = "KnifeWheel";

    /// <summary>Seconds of world time per update.</summary>
    public const float FrameTime = 1f / 60f;

    // Update, draw and the GL finishing them take 3-9 ms; a frame is held until 12 ms into its tick so the presents stay even.
    private const double PresentHoldMs = 12.0;

    private readonly DesktopOptions options;
    private readonly HostSettings settings;
    private readonly GraphicsDeviceManager graphics;
    private readonly WindowSettings window;
    private readonly FrameStats stats = new();
    private readonly PresentPacer pacer;
    private Action? glFinish;
    private DesktopInput? input;
    private TextureCache? textures;
    private WorldRenderer? renderer;
    private SpriteBatch? blit;
    private SpriteBatch? uiBatch;
    private readonly Task<IPreferenceStore> prefsOpening;
    private UiDrawer? ui;
    private RenderTarget2D? target;
    private ViewRect gameView;
    private bool resizing;
    private bool firstPresented;
    private int lastDrawnFrame;
    private double windowSaveDue = -1;

    /// <summary>Creates the window and the world; the scenes are registered by the callback before the first one loads.</summary>
    public DesktopHost(DesktopOptions options, HostSettings settings, Action<World, DesktopOptions> registerScenes)
    {
        this.options = options;
        this.settings = settings;
        DataFolder = options.ResolveDataFolder();

        var log = new Log { WriteToConsole = settings.LogToConsole };
        log.OpenFile(settings.LogFile ?? Path.Combine(DataFolder, "knifewheel.log"));
        World = new World(log, new SharedRandom(settings.Seed));
        // Opening the store first loads SQLite's native library: let it happen while the window opens.
        prefsOpening = settings.Prefs != null
            ? Task.FromResult(settings.Prefs)
            : Task.Run(() => (IPreferenceStore)new SqlitePreferenceStore(DataFolder, log));
        World.Clock.TargetFrameRate = 60;
        World.QuitRequested += Exit;

        window = WindowSettings.Load(DataFolder, log.Warning);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = window.Width,
            PreferredBackBufferHeight = window.Height,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        if (window.Fullscreen) GoFullscreen(true);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        pacer = new PresentPacer(PresentHoldMs, TargetElapsedTime.TotalMilliseconds);
        IsMouseVisible = true;
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        registerScenes(World, options);
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Folder of saved data, the log and window.json.</summary>
    public string DataFolder { get; }

    /// <summary>The world's audio channels.</summary>
    public AudioChannels Audio { get; private set; } = null!;

    /// <summary>Where the game view sits in the window, in window pixels.</summary>
    public ViewRect GameView => gameView;

    /// <summary>Parses the arguments, opens the window and runs until it closes; the game's Program calls this too.</summary>
    public static int RunMain(string[] args, Action<World, DesktopOptions> registerScenes, string defaultScene)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        try
        {
            options.ResolveDataFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without its folder the game could keep no progress: say so rather than play and lose it.
            Console.Error.WriteLine($"the data folder cannot be used ({e.Message}); give a writable one with --data-dir or {Engine.Hosting.DataFolder.EnvironmentVariable}");
            return 4;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: set DISPLAY (for example run under xvfb-run)");
            return 3;
        }
        var settings = new HostSettings { Seed = options.Seed, FirstScene = options.Scene ?? defaultScene };
        using var host = new DesktopHost(options, settings, registerScenes);
        host.Run();
        return 0;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        input = new DesktopInput(Window, World.Input, World.Log.Warning);
        Audio = new AudioChannels(World, MonoGameAudioBackend.Create(World.Log));
        textures = new TextureCache(GraphicsDevice);
        renderer = new WorldRenderer(GraphicsDevice, textures);
        blit = new SpriteBatch(GraphicsDevice);
        uiBatch = new SpriteBatch(GraphicsDevice);
        ui = new UiDrawer(GraphicsDevice, World.Log);
        ui.Attach(World);
        glFinish = GlFinish.TryGet();
        UpdateGameView();
        World.Log.Info($"window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, game view {gameView.Width}x{gameView.Height}, audio {Audio.Backend.Name}");
        if (settings.Prefs == null)
        {
            settings.Prefs = prefsOpening.Result;
            settings.OwnsPrefs = true;
        }
        World.Prefs = settings.Prefs;
        string? first = settings.FirstScene;
        if (first != null)
        {
            World.MakeCurrent();
            if (World.Scenes.HasScene(first)) World.Scenes.LoadImmediately(first);
            else World.Log.Error($"scene \"{first}\" is not registered");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (options.MaxFrames is int max && World.Clock.FrameCount >= max)
        {
            Exit();
            return;
        }
        pacer.TickStarted();
        input!.Pump(gameView, IsActive);
        if (input.FullscreenToggleRequested) GoFullscreen(!graphics.IsFullScreen);

        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        World.RunFrame(FrameTime);
        Audio.Sync();
        stats.AddUpdate(Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - alloc);

        if (windowSaveDue >= 0 && World.Clock.Time >= windowSaveDue)
        {
            windowSaveDue = -1;
            window.Save(DataFolder, World.Log.Warning);
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        EnsureTarget();
        GraphicsDevice.SetRenderTarget(target);
        renderer!.Draw(World);
        DrawUi();
        GraphicsDevice.SetRenderTarget(null);

        GraphicsDevice.Clear(Color.Black); // the letterbox bars
        blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        blit.Draw(target, new Rectangle(gameView.X, gameView.Y, gameView.Width, gameView.Height), Color.White);
        blit.End();
        stats.AddDraw(Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - alloc);

        CaptureIfDue();
        base.Draw(gameTime);
    }

    // The UI toolkit draws its canvases here, over the world and in game-view pixels.
    private void DrawUi()
    {
        ui!.Draw(uiBatch!, World, new Rectangle(0, 0, target!.Width, target.Height), textures!);
    }

    protected override void EndDraw()
    {
        glFinish?.Invoke();
        pacer.WaitToPresent();
        base.EndDraw();
        stats.AddPresent(Stopwatch.GetTimestamp());
        if (firstPresented) return;
        firstPresented = true;
        // Loading and uploading made the first frame slow; do not let the fixed step race to catch up.
        ResetElapsedTime();
        JitWarmup.Start(World.Log, JitWarmup.AssembliesFrom(System.Reflection.Assembly.GetEntryAssembly() ?? typeof(DesktopHost).Assembly,
            "KnifeWheel", "Aether", "FontStashSharp"));
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        World.Log.Info($"first frame presented {ms:0} ms after process start");
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        window.Save(DataFolder, World.Log.Warning);
        if (options.Stats) World.Log.Info(stats.Summary(renderer?.SpritesDrawn ?? 0, renderer?.ParticlesDrawn ?? 0));
        World.Log.Info($"exit after {World.Clock.FrameCount} frames");
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            World.DestroyAll();
            input?.Dispose();
            Audio?.Dispose();
            target?.Dispose();
            blit?.Dispose();
            uiBatch?.Dispose();
            ui?.Dispose();
            renderer?.Dispose();
            textures?.Dispose();
            if (settings.OwnsPrefs && settings.Prefs is IDisposable prefs) prefs.Dispose();
            World.Log.Dispose();
        }
        base.Dispose(disposing);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing) return;
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        resizing = true;
        try
        {
            if (graphics.PreferredBackBufferWidth != bounds.Width || graphics.PreferredBackBufferHeight != bounds.Height)
            {
                graphics.PreferredBackBufferWidth = bounds.Width;
                graphics.PreferredBackBufferHeight = bounds.Height;
                graphics.ApplyChanges();
            }
            if (!graphics.IsFullScreen)
            {
                window.Width = bounds.Width;
                window.Height = bounds.Height;
                windowSaveDue = World.Clock.Time + 0.5; // dragging sends many sizes: write once it settles
            }
            UpdateGameView();
        }
        finally
        {
            resizing = false;
        }
    }

    private void GoFullscreen(bool on)
    {
        resizing = true;
        try
        {
            if (on)
            {
                DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                graphics.PreferredBackBufferWidth = window.Width;
                graphics.PreferredBackBufferHeight = window.Height;
            }
            graphics.IsFullScreen = on;
            window.Fullscreen = on;
            if (GraphicsDevice != null)
            {
                graphics.ApplyChanges();
                UpdateGameView();
                window.Save(DataFolder, World.Log.Warning);
            }
        }
        finally
        {
            resizing = false;
        }
    }

    private void UpdateGameView()
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        gameView = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        World.Screen.Width = gameView.Width;
        World.Screen.Height = gameView.Height;
    }

    private void EnsureTarget()
    {
        if (target != null && target.Width == gameView.Width && target.Height == gameView.Height) return;
        target?.Dispose();
        target = new RenderTarget2D(GraphicsDevice, gameView.Width, gameView.Height, false, SurfaceFormat.Color, DepthFormat.None);
    }

    private void CaptureIfDue()
    {
        int frame = World.Clock.FrameCount;
        if (options.CaptureDir == null || options.CaptureFrames == null || frame == lastDrawnFrame) return;
        bool due = false;
        // with a slow frame MonoGame runs two updates per draw: capture the first drawn frame at or after a listed one
        for (int f = lastDrawnFrame + 1; f <= frame && !due; f++) due = options.CaptureFrames.Includes(f);
        lastDrawnFrame = frame;
        if (!due || target == null) return;
        try
        {
            Directory.CreateDirectory(options.CaptureDir);
            var pixels = new byte[target.Width * target.Height * 4];
            target.GetData(pixels);
            string path = Path.Combine(options.CaptureDir, $"frame-{frame:D5}.png");
            WritePng(path, target.Width, target.Height, pixels);
            World.Log.Info($"captured frame {frame} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"frame {frame} not captured: {e.Message}");
        }
    }

    private static void WritePng(string path, int width, int height, byte[] rgba)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using FileStream file = File.Create(path);
        data.SaveTo(file);
    }
}

/// <summary>Per-frame CPU time and allocation of update and draw, past a warm-up.</summary>
internal sealed class FrameStats
{
    private const int WarmupFrames = 120;
    // Room for ten minutes of samples, taken up front so measuring allocates nothing per frame.
    private const int Capacity = 36_000;
    private readonly long[] updateSamples = new long[Capacity];
    private readonly long[] drawSamples = new long[Capacity];
    private int frames;
    private int draws;
    private int updateCount;
    private long updateTicks, drawTicks, updateBytes, drawBytes;
    private long lastPresent;
    private int presents, latePresents;

    public void AddUpdate(long ticks, long bytes)
    {
        if (++frames <= WarmupFrames) return;
        updateTicks += ticks;
        updateBytes += bytes;
        if (updateCount < Capacity) updateSamples[updateCount++] = ticks;
    }

    public void AddDraw(long ticks, long bytes)
    {
        if (frames <= WarmupFrames) return;
        drawTicks += ticks;
        drawBytes += bytes;
        if (draws < Capacity) drawSamples[draws] = ticks;
        draws++;
    }

    // A frame is late when it reaches the screen more than a 60th of a second plus 2 ms after the one before.
    public void AddPresent(long timestamp)
    {
        if (frames > WarmupFrames && lastPresent != 0)
        {
            presents++;
            double ms = (timestamp - lastPresent) * 1000.0 / Stopwatch.Frequency;
            if (ms > 1000.0 / 60.0 + 2.0) latePresents++;
        }
        lastPresent = timestamp;
    }

    public string Summary(int sprites, int particles)
    {
        int u = Math.Max(1, frames - WarmupFrames), d = Math.Max(1, draws);
        static double Us(long ticks, int n) => ticks * 1e6 / Stopwatch.Frequency / n;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        return $"stats: sprites={sprites} particles={particles} frames={u} presented={presents} late={latePresents} "
            + $"update_us={Us(updateTicks, u):0.0} (median {Percentile(updateSamples, Math.Min(updateCount, Capacity), 0.5):0.0}, p99 {Percentile(updateSamples, Math.Min(updateCount, Capacity), 0.99):0.0}) "
            + $"draw_us={Us(drawTicks, d):0.0} (median {Percentile(drawSamples, Math.Min(draws, Capacity), 0.5):0.0}, p99 {Percentile(drawSamples, Math.Min(draws, Capacity), 0.99):0.0}) "
            + $"update_bytes_per_frame={updateBytes / (double)u:0.0} draw_bytes_per_frame={drawBytes / (double)d:0.0} peak_memory_mb={peak / (1024.0 * 1024.0):0.0} "
            + $"managed_heap_mb={GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):0.0}";
    }

    private static double Percentile(long[] samples, int count, double q)
    {
        if (count == 0) return 0;
        long[] sorted = samples[..count];
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1);
        return sorted[index] * 1e6 / Stopwatch.Frequency;
    }
}
