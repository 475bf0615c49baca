using System.Diagnostics;
using System.Runtime.InteropServices;
using KnifeWheel.Desktop.Audio;
using KnifeWheel.Desktop.Input;
using KnifeWheel.Desktop.Rendering;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>
/// The desktop window: a portrait 9:16 game view letterboxed into a resizable window, stepped at a
/// fixed 60 frames a second. The run itself (log, world, store, first scene, frame steps, stopping) is the
/// <see cref="HostSession"/>'s; this adds MonoGame's window, input, audio and drawing.
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    /// <summary>Window title (tests find the window by it).</summary>
    public const string WindowTitle = "KnifeWheel";

    /// <summary>Seconds of world time per update.</summary>
    public const float FrameTime = 1f / 60f;

    // Update, draw and the GL finishing them take 3-9 ms; a frame is held until 12 ms into its tick so the presents stay even.
    private const double PresentHoldMs = 12.0;
    private const double NextTickMarginMs = 0.5;

    private readonly HostOptions options;
    private readonly HostSession session;
    private readonly GraphicsDeviceManager graphics;
    private readonly WindowSettings window;
    private readonly FrameStats stats = new();
    private readonly PresentPacer pacer;
    private readonly FrameCapture? capture;
    private readonly PosixSignalRegistration[] quitSignals;
    private readonly Task<IAudioBackend> audioOpening;
    private readonly Task<UiFonts> fontsLoading;
    private Action? glFinish;
    private DesktopInput? input;
    private TextureCache? textures;
    private WorldRenderer? renderer;
    private SpriteBatch? blit;
    private SpriteBatch? uiBatch;
    private UiDrawer? ui;
    private RenderTarget2D? target;
    private readonly RasterizerState viewClip = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private ViewRect gameView;
    private bool resizing;
    private bool firstPresented;
    private int framesSinceFirst;
    private double windowSaveDue = -1;
    private long updateStart, updateAllocated;

    /// <summary>Creates the window and the run; the scenes are registered by the callback before the first one loads.</summary>
    /// <param name="settings">The run's settings; their data folder is required (the window settings live there).</param>
    public DesktopHost(HostOptions options, HostSettings settings, Action<World, HostOptions> registerScenes)
        : this(options, settings, StartPreparing(options, settings, registerScenes))
    {
    }

    // Runs before MonoGame's own constructor, which starts SDL (about 30 ms): the run is made and the scenes are
    // registered on a worker meanwhile, and registering starts making the first scene's content.
    private static Task<HostSession> StartPreparing(HostOptions options, HostSettings settings, Action<World, HostOptions> registerScenes)
    {
        if (settings.DataFolder == null) throw new ArgumentException("the desktop host needs a data folder", nameof(settings));
        return Task.Run(() =>
        {
            var session = new HostSession(settings);
            registerScenes(session.World, options);
            return session;
        });
    }

    private DesktopHost(HostOptions options, HostSettings settings, Task<HostSession> preparing)
    {
        this.options = options;
        DataFolder = settings.DataFolder!;
        session = preparing.GetAwaiter().GetResult();
        // Opening the sound device (10-20 ms) and loading the UI font (about 10 ms) happen meanwhile too.
        audioOpening = Task.Run(() => MonoGameAudioBackend.Create(World.Log));
        fontsLoading = Task.Run(() => UiFonts.Load(World.Log));
        World.Clock.TargetFrameRate = 60;
        session.Stopped += Exit;
        session.PresentsFrames = true;
        session.BeforeFrame(BeginTick);
        session.AfterFrame(EndTick);

        window = WindowSettings.Load(DataFolder, World.Log.Warning);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = window.Width,
            PreferredBackBufferHeight = window.Height,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is drawn with depth or stencil; without the buffer each frame's clear is colour alone.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        if (window.Fullscreen) GoFullscreen(true);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // Made on the thread that runs the frames, which the wait sets up for on-time sleeps.
        pacer = new PresentPacer(PresentHoldMs, TargetElapsedTime.TotalMilliseconds, waitTicks: PreciseWait.ForThisThread());
        if (options.CaptureDir != null && options.CaptureFrames != null) capture = new FrameCapture(options.CaptureDir, options.CaptureFrames, World.Log);
        IsMouseVisible = true;
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        // A terminal's Ctrl+C or a session's SIGTERM is an ordinary quit: the window settings and the store are closed as usual.
        quitSignals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT }.Select(s => PosixSignalRegistration.Create(s, OnQuitSignal)).ToArray();
    }

    /// <summary>The world being run.</summary>
    public World World => session.World;

    /// <summary>Folder of saved data, the log and window.json.</summary>
    public string DataFolder { get; }

    /// <summary>The world's audio channels.</summary>
    public AudioChannels Audio { get; private set; } = null!;

    /// <summary>Where the game view sits in the window, in window pixels.</summary>
    public ViewRect GameView => gameView;

    /// <summary>Parses the arguments, opens the window and runs until it closes; returns the process exit code.</summary>
    public static int RunMain(string[] args, Action<World, HostOptions> registerScenes, string defaultScene)
    {
        if (!HostStartup.TryPrepare(args, Console.Error, out HostOptions? options, out string? dataFolder, out DataFolderLock? folderLock, out int failure))
            return failure;
        using (folderLock)
        {
            if (!HasDisplay())
            {
                Console.Error.WriteLine("no display: set DISPLAY (for example run under xvfb-run)");
                return ExitCodes.NoDisplay;
            }
            // The first log line needs the local time zone, and loading it takes about 10 ms: done while the window opens.
            _ = Task.Run(() => TimeZoneInfo.Local);
            using var host = new DesktopHost(options, options.ToSettings(dataFolder, defaultScene), registerScenes);
            try
            {
                host.Run();
            }
            catch (PreferenceStoreUnavailableException e)
            {
                // Found while the window opened; nothing was played, and nothing could have been kept.
                host.World.Log.Error(HostStartup.DataFolderUnusable(e.Message));
                return ExitCodes.DataFolderUnusable;
            }
            return host.session.ExitCode;
        }
    }

    // Without a display SDL falls back to an offscreen driver and draws garbage.
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        input = new DesktopInput(Window, World.Input, World.Log.Warning);
        Audio = new AudioChannels(World, audioOpening.Result);
        textures = new TextureCache(GraphicsDevice);
        renderer = new WorldRenderer(GraphicsDevice, textures);
        blit = new SpriteBatch(GraphicsDevice);
        uiBatch = new SpriteBatch(GraphicsDevice);
        ui = new UiDrawer(GraphicsDevice, fontsLoading.Result);
        ui.Attach(World);
        glFinish = GlFinish.TryGet();
        UpdateGameView();
        World.Log.Info($"window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, game view {gameView.Width}x{gameView.Height}, audio {Audio.Backend.Name}");
        session.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        // A stopped run (the frame limit, a quit) has closed the window: MonoGame ends after this tick.
        if (!session.Step(FrameTime)) return;
        base.Update(gameTime);
    }

    // Before the world's frame: the tick's present deadline, the window's input, the fullscreen key.
    private void BeginTick()
    {
        pacer.TickStarted();
        input!.Pump(gameView, IsActive);
        if (input.FullscreenToggleRequested) GoFullscreen(!graphics.IsFullScreen);
        // The figures cover the world's frame and its audio sync, the session's first after-frame step.
        updateAllocated = GC.GetAllocatedBytesForCurrentThread();
        updateStart = Stopwatch.GetTimestamp();
    }

    // After the frame and its audio sync: the frame's figures, then the window size once a resize has settled.
    private void EndTick()
    {
        stats.AddUpdate(Stopwatch.GetTimestamp() - updateStart, GC.GetAllocatedBytesForCurrentThread() - updateAllocated);
        if (windowSaveDue >= 0 && World.Clock.Time >= windowSaveDue)
        {
            windowSaveDue = -1;
            window.Save(DataFolder, World.Log.Warning);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int frame = World.Clock.FrameCount;
        // The game view sits 1:1 in the window, so it is drawn straight into the back buffer; only a frame
        // to be written to a file goes through a picture of its own, which can be read back.
        bool capturing = capture != null && capture.IsDue(frame);
        if (capturing) DrawIntoTarget();
        else DrawIntoWindow();
        stats.AddDraw(Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - alloc);

        if (capturing) capture!.Capture(frame, target!);
        base.Draw(gameTime);
    }

    private void DrawIntoWindow()
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        if (gameView.Width < pp.BackBufferWidth || gameView.Height < pp.BackBufferHeight)
        {
            GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            GraphicsDevice.Clear(Color.Black); // the letterbox bars
        }
        GraphicsDevice.Viewport = new Viewport(gameView.X, gameView.Y, gameView.Width, gameView.Height);
        // GL clears the whole window unless the scissor test holds the world's clear to the game view.
        GraphicsDevice.RasterizerState = viewClip;
        GraphicsDevice.ScissorRectangle = GraphicsDevice.Viewport.Bounds;
        renderer!.Draw(World, target: null);
        ui!.Draw(uiBatch!, World, new Rectangle(0, 0, gameView.Width, gameView.Height), textures!);
    }

    private void DrawIntoTarget()
    {
        EnsureTarget();
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        renderer!.Draw(World, target);
        ui!.Draw(uiBatch!, World, new Rectangle(0, 0, target!.Width, target.Height), textures!);
        GraphicsDevice.SetRenderTarget(null);

        GraphicsDevice.Clear(Color.Black); // the letterbox bars
        blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        blit.Draw(target, new Rectangle(gameView.X, gameView.Y, gameView.Width, gameView.Height), Color.White);
        blit.End();
    }

    protected override void EndDraw()
    {
        glFinish?.Invoke();
        pacer.WaitToPresent();
        base.EndDraw();
        stats.AddPresent(Stopwatch.GetTimestamp());
        session.FramePresented();
        if (firstPresented)
        {
            // Counted only up to the last release.
            ReadOnlySpan<int> releases = StartupMemoryRelease.FramesAfterFirstPresent;
            if (framesSinceFirst < releases[^1] && releases.Contains(++framesSinceFirst)) StartupMemoryRelease.Run();
            // MonoGame spins through the last 2 ms before each tick; resting here until just before it saves most of that.
            pacer.WaitForNextTick(NextTickMarginMs);
            return;
        }
        firstPresented = true;
        // Loading and uploading made the first frame slow; do not let the fixed step race to catch up.
        ResetElapsedTime();
#if !READY_TO_RUN
        // Only our own code, and only where it is not compiled ahead of time: the Release build's first wheel break
        // and game over run on time without it, and loading every type (the server's database library with them)
        // cost about 4 MB.
        JitWarmup.Start(World.Log, JitWarmup.AssembliesFrom(System.Reflection.Assembly.GetEntryAssembly() ?? typeof(DesktopHost).Assembly, "KnifeWheel"));
#endif
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        World.Log.Info($"first frame presented {ms:0} ms after process start");
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        window.Save(DataFolder, World.Log.Warning);
        if (options.Stats) World.Log.Info(stats.Summary($"sprites={renderer?.SpritesDrawn ?? 0} particles={renderer?.ParticlesDrawn ?? 0}"));
        World.Log.Info($"exit after {World.Clock.FrameCount} frames");
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (PosixSignalRegistration registration in quitSignals) registration.Dispose();
            session.Shutdown(ReleaseBackends);
        }
        base.Dispose(disposing);
    }

    // On the signal's thread: the quit itself is the main thread's, early in its next frame.
    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        PosixSignal signal = context.Signal;
        World.Post(() =>
        {
            World.Log.Info($"{signal} received: quitting");
            World.Quit();
        });
    }

    // Between the last object's OnDestroy and the store and log closing.
    private void ReleaseBackends()
    {
        input?.Dispose();
        Audio?.Dispose();
        // never handed to the channels when the window did not get as far as Initialize
        if (Audio == null && audioOpening.IsCompletedSuccessfully) audioOpening.Result.Dispose();
        target?.Dispose();
        viewClip.Dispose();
        blit?.Dispose();
        uiBatch?.Dispose();
        ui?.Dispose();
        renderer?.Dispose();
        textures?.Dispose();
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
}
