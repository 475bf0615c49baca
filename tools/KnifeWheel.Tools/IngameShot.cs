/*
 * Drives the game through one lost round and photographs its screens. Run reads the arguments and
 * steps a small XNA game, whose Draw does the whole job in one call: it builds a headless host,
 * loads the scene, and alternates between stepping frames, forcing view positions and saving a
 * picture. The order matters, because each screen is reached from the one before it: play, game
 * over with its revive offer, then the closed offer. Save draws the background and the UI into an
 * off-screen target. Success and the list of written files come back through Succeeded and Report.
 */
using System.Numerics;
using KnifeWheel.Desktop.Rendering;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using Microsoft.Xna.Framework.Graphics;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using XnaGame = Microsoft.Xna.Framework.Game;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Tools;

/// <summary>
/// ingame-shot [out-dir] [width height] [level]: plays the real "Ingame" scene headless and saves the HUD, the
/// revive offer and the game-over screen as PNGs. The view tweens are set to where they end, so the shots
/// show the screens at rest whatever state the view manager is in. Needs an X display (xvfb-run -a).
/// </summary>
public static class IngameShot
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ingame-shot needs an X display: run it under xvfb-run -a");
            return 1;
        }
        string dir = args.Length > 0 ? args[0] : "ingame-shots";
        // The size counts only when both numbers are given: with a folder and a single number,
        // that number is ignored and 540x960 is used. A level therefore has to come fourth.
        int width = args.Length > 2 ? int.Parse(args[1]) : 540;
        int height = args.Length > 2 ? int.Parse(args[2]) : 960;
        int level = args.Length > 3 ? int.Parse(args[3]) : 7;
        Directory.CreateDirectory(dir);
        using var game = new ShotGame(dir, width, height, level);
        game.RunOneFrame();
        game.RunOneFrame();
        Console.WriteLine(game.Report);
        return game.Succeeded ? 0 : 1;
    }

    /// <summary>
    /// The work sits in Draw because the UI drawer, the texture cache and the render targets need a
    /// live GraphicsDevice.
    /// </summary>
    private sealed class ShotGame : XnaGame
    {
        private readonly string dir;
        private readonly int width, height, level;

        public ShotGame(string dir, int width, int height, int level)
        {
            this.dir = dir;
            this.width = width;
            this.height = height;
            this.level = level;
            // The manager registers itself with the game in its constructor, so the reference can
            // be dropped. The back buffer can stay tiny because the shots are drawn to targets of
            // their own size.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        }

        public bool Succeeded { get; private set; }
        public string Report { get; private set; } = "nothing drawn";

        protected override void Draw(GameTime gameTime)
        {
            // Keeps a later frame from playing the round and writing the files again.
            if (Succeeded) return;
            // The process id gives runs going on at the same time separate preference folders.
            string data = Path.Combine(Path.GetTempPath(), "kw-ingame-shot-" + Environment.ProcessId);
            using var prefs = new Engine.Prefs.SqlitePreferenceStore(data, new Log { WriteToConsole = false });
            using var host = new HeadlessHost(new HostSettings { Seed = 7, Prefs = prefs, LogToConsole = false });
            World world = host.World;
            // Set before the scene loads, and equal to the target size in Save, so that layout and
            // picture agree.
            world.Screen.Width = width;
            world.Screen.Height = height;
            using var drawer = new UiDrawer(GraphicsDevice, world.Log, new[] { Path.Combine(AppContext.BaseDirectory, UiDrawer.FontRelativePath) });
            drawer.Attach(world);
            using var textures = new TextureCache(GraphicsDevice);

            GameScenes.Register(world, level);
            world.Scenes.LoadImmediately(SceneNames.Ingame);
            host.StepFrames(40);
            IngameViewController view = ViewManager.Instance!.IngameViewController;
            PlayingViewController playing = view.PlayingViewControl;
            // The views get some frames to start before their end positions are written over
            // whatever the tweens have reached.
            SetY(playing.topBarTrans!, 0f);
            SetX(playing.knivesPanelTrans!, 0f);
            host.StepFrames(30);
            var shots = new List<string> { Save(world, drawer, textures, "hud") };

            ServicesManager.Instance!.AdManager.listRewardedAdType.Add(RewardedAdType.ADMOB);
            IngameManager.Instance!.PlayingView().DisableKnife();
            IngameManager.Instance!.HandleGameOver();
            host.StepFrames(70);
            ReviveViewController revive = view.reviveViewControl!;
            // Only the button of the current offer is scaled up here; the other one is left as the
            // view set it.
            foreach (RectTransform? r in new[] { revive.sunbrustImageTrans, revive.tryAgainImageTrans, revive.closeReviveViewBtnTrans, revive.Offer == ReviveOffer.Coins ? revive.coinsReviveBtnTrans : revive.adReviveBtnTrans })
                r!.LocalScale = Vector3.One;
            shots.Add(Save(world, drawer, textures, "revive-" + revive.Offer.ToString().ToLowerInvariant()));
            // the other offer, as a player with fewer coins would see it
            bool coins = revive.Offer == ReviveOffer.Coins;
            // Swaps the two buttons by scale alone, and Offer itself is not assigned. If it is
            // Coins, the coin button goes to zero, the ad button to one, and the file is named
            // revive-advertisement.
            revive.coinsReviveBtnTrans!.LocalScale = coins ? Vector3.Zero : Vector3.One;
            revive.adReviveBtnTrans!.LocalScale = coins ? Vector3.One : Vector3.Zero;
            shots.Add(Save(world, drawer, textures, "revive-" + (coins ? "advertisement" : "coins")));

            // Closing the offer leads on to the end screen, which gets 50 frames before its parts
            // are put in place.
            revive.CloseReviveViewBtn();
            host.StepFrames(50);
            EndGameViewController end = view.endGameViewControl!;
            SetY(end.topBarTrans!, 0f);
            end.levelFailedTextTrans!.LocalScale = Vector3.One;
            end.replayBtnTrans!.LocalScale = Vector3.One;
            foreach (RectTransform? r in new[] { end.shareBtnTrans, end.characterBtnTrans, end.inGameLeaderboardBtnTrans, end.homeBtnTrans }) SetY(r!, EndGameViewController.BottomButtonShownY);
            host.StepFrames(1);
            shots.Add(Save(world, drawer, textures, "gameover"));

            // An I/O error here only leaves the temporary folder behind; the pictures are already
            // written, so the run still succeeds.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            // Set last, so an exception in an earlier step leaves it false.
            Succeeded = true;
            Report = "wrote " + string.Join(", ", shots);
        }

        // The level's background under the UI stands in for the whole world (the wheel is not the subject here).
        private string Save(World world, UiDrawer drawer, TextureCache textures, string name)
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            using var batch = new SpriteBatch(GraphicsDevice);
            // If the root, its renderer or its sprite is missing, the picture keeps the black it
            // was cleared to.
            Engine.Assets.Sprite? background = world.Roots.FirstOrDefault(r => r.Name == "Background")?.GetComponent<Engine.Rendering.SpriteRenderer>()?.Sprite;
            if (background != null)
            {
                batch.Begin();
                batch.Draw(textures.Get(background.Texture), new XnaRectangle(0, 0, width, height), Microsoft.Xna.Framework.Color.White);
                batch.End();
            }
            drawer.Draw(batch, world, new XnaRectangle(0, 0, width, height), textures);
            // The target has to be unbound before its pixels can be read back for the PNG.
            GraphicsDevice.SetRenderTarget(null);
            string path = Path.Combine(dir, $"{name}-{width}x{height}.png");
            using (FileStream file = File.Create(path)) target.SaveAsPng(file, width, height);
            return path;
        }
    }

    /// <summary>
    /// AnchoredPosition is replaced as a whole, with X carried over, because a component of a
    /// struct returned by a property cannot be assigned.
    /// </summary>
    private static void SetY(RectTransform r, float y) => r.AnchoredPosition = r.AnchoredPosition with { Y = y };

    private static void SetX(RectTransform r, float x) => r.AnchoredPosition = r.AnchoredPosition with { X = x };

    /// <summary>
    /// The receiver only allows the call syntax and is ignored; the view comes from ViewManager,
    /// which must already exist.
    /// </summary>
    private static PlayingViewController PlayingView(this IngameManager _) => ViewManager.Instance!.IngameViewController.PlayingViewControl;
}
