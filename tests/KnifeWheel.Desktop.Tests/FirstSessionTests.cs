using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// A player's first session in the real window, from a fresh data folder: the home screen, a level and
/// back, a knife bought and chosen on the character screen, the next level with that knife, the first
/// daily reward, and Escape to quit. Waits go by the game's log and by frame numbers, never by the clock.
/// </summary>
public sealed class FirstSessionTests : WindowTest
{
    private const string Home = "scene \"Home\" loaded";
    private const string Loading = "scene \"Loading\" loaded";
    private const string Ingame = "scene \"Ingame\" loaded";
    private const string Character = "scene \"Character\" loaded";
    private const string LevelOnePlaying = "level 1: Playing";

    // Frames from a scene's arrival until its screen has come in: home fades for 0.5 s and then slides
    // its last bottom button in until 1.1 s later; the character screen fades in over 1 s, then slides its bars.
    private const int HomeSettles = 110;
    private const int CharacterSettles = 110;

    public FirstSessionTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void HomeALevelANewKnifeAndTheFirstDailyRewardThenEscapeQuits()
    {
        Display.Require();
        List<CharacterRecord> characters = CharacterTableLoader.Load(CharacterTableLoader.DefaultPath, KnifeSprite);
        int dayOneCoins = DailyRewardTableLoader.Load(DailyRewardTableLoader.DefaultPath)[0].RewardedCoins;
        string captures = Path.Combine(dataDir, "captures");
        int bought;
        // Signed out: a fresh install that signs in rebuilds home once its cloud values are in, which would
        // put a home load of its own among the ones this session counts (the cloud tests cover that).
        string services = Path.Combine(dataDir, "services");
        Directory.CreateDirectory(services);
        File.WriteAllText(Path.Combine(services, KnifeWheel.Game.Platform.GameServicesSettings.FileName), "{\"signedOut\": true}");
        using (var game = new WindowProcess(dataDir, "--seed", "3", "--max-frames", "36000", "--capture-dir", captures, "--capture-frames", "every:10"))
        {
            var s = new Session(game, output);

            // Home, as first opened: no fade on a first start, the bottom buttons are in by frame 70 or so.
            string home = s.CaptureFrom(120);
            s.Check("the title", home, Layout.Title, 0.85f, IsGold, 0.2);
            s.Check("the play button", home, Layout.Play, 0.8f, IsGreen, 0.5);
            s.Check("the daily-reward button", home, Layout.DailyButton, 0.6f, IsOrange, 0.3);
            s.Check("the characters button", home, Layout.CharacterButton, 0.6f, IsBlue, 0.4);
            s.Check("the settings button", home, Layout.SettingButton, 0.6f, IsGrey, 0.4);
            foreach (Layout slot in Layout.MenuSlots) s.Check("a closed settings slot", home, slot, 0.8f, IsBright, 0, atMost: 0.05);

            s.Tap(Layout.SettingButton);
            string settings = s.CaptureFrom(s.FrameNow + 60);
            foreach (Layout slot in Layout.MenuSlots) s.Check("an open settings button", settings, slot, 0.6f, IsBright, 0.3);
            s.Tap(Layout.SettingButton);
            string folded = s.CaptureFrom(s.FrameNow + 60);
            foreach (Layout slot in Layout.MenuSlots) s.Check("a folded settings slot", folded, slot, 0.8f, IsBright, 0, atMost: 0.05);

            // Play goes through the loading scene into level 1; Escape there leads home the same way.
            s.Tap(Layout.Play);
            s.WaitFor(LevelOnePlaying);
            s.AssertInOrder(Loading, Ingame, LevelOnePlaying);
            s.Key("Escape");
            s.WaitFor(Home, 2);
            s.AssertInOrder(LevelOnePlaying, Loading, Home);

            s.SettleAfter(Home, 2, HomeSettles);
            s.Tap(Layout.CharacterButton);
            s.WaitFor(Character);
            s.AssertInOrder(Home, Loading, Character);
            string firstKnife = s.SettleAfter(Character, 1, CharacterSettles);
            s.Check("the select button of the free knife", firstKnife, Layout.CharacterButtonRow, 0.7f, IsGreen, 0.4);

            // Drag the row to the left until a knife not bought yet stands in the middle (its unlock
            // button is orange). A row follows a fast drag further than a slow one, and a busy machine
            // sees fewer, larger steps: each try is half as long again as the one before.
            string? locked = null;
            foreach (int length in new[] { 100, 150, 225, 330 })
            {
                s.Drag(length);
                string after = s.CaptureFrom(s.FrameNow + 40);
                if (Pixels.Share(after, s.Rect(Layout.CharacterButtonRow, 0.7f), IsOrange) > 0.4)
                {
                    locked = after;
                    break;
                }
            }
            Assert.True(locked != null, "no drag brought another knife to the middle\n" + game.Output);

            s.Tap(Layout.CharacterButtonRow);
            string name = s.WaitFor(@"Achievement Not Authenticated EDITOR (\S+)").Groups[1].Value;
            bought = characters.FindIndex(c => c.Name == name);
            output.WriteLine($"bought character {bought} ({name}), {characters[bought].Price} coins");
            Assert.True(bought > 0 && characters[bought].Price <= PrefKeys.StartingCoins, $"bought {name}, not an affordable knife after the first");
            string unlocked = s.CaptureFrom(s.FrameNow + 40);
            s.Check("the select button of the bought knife", unlocked, Layout.CharacterButtonRow, 0.7f, IsGreen, 0.4);
            // Bought, the knife in the middle shows its colours instead of a black shape.
            Assert.True(Pixels.MeanBrightness(unlocked, s.Rect(Layout.MiddleKnife, 1f)) > Pixels.MeanBrightness(locked!, s.Rect(Layout.MiddleKnife, 1f)) + 10,
                $"the bought knife still looks locked in {unlocked}");

            s.Tap(Layout.CharacterButtonRow);
            s.WaitFor(Home, 3);
            s.AssertInOrder(Character, Loading, Home);

            // The next level's ready knife is the bought one.
            s.SettleAfter(Home, 3, HomeSettles);
            s.Tap(Layout.Play);
            string level = s.SettleAfter(LevelOnePlaying, 2, 40);
            double asBought = KnifeDifference(level, characters[bought].Sprite, s.Scale);
            double asFirst = KnifeDifference(level, characters[0].Sprite, s.Scale);
            output.WriteLine($"ready knife in {level}: {asBought:F1} from the bought knife's picture, {asFirst:F1} from the first knife's");
            Assert.True(asBought < 30 && asFirst > asBought + 15, $"the ready knife in {level} is not the bought one ({asBought:F1} against {asFirst:F1})");
            s.Key("Escape");
            s.WaitFor(Home, 4);

            // The first day's reward: counted up once and showered once more.
            s.SettleAfter(Home, 4, HomeSettles);
            s.Tap(Layout.DailyButton);
            string daily = s.CaptureFrom(s.FrameNow + 110);
            s.Check("the claim button", daily, Layout.Claim, 0.8f, IsGreen, 0.5);
            s.Tap(Layout.Claim);
            s.WaitFor("-_- DAY_2_TIME");
            // the shower tosses one coin a frame after a quarter second, then the bottom buttons come back
            s.SettleAfter("-_- DAY_2_TIME", 1, 15 + dayOneCoins / HomeManager.ShowerDivisor(dayOneCoins) + 30 + HomeSettles);
            s.Tap(Layout.DailyButton);
            string claimed = s.CaptureFrom(s.FrameNow + 110);
            Assert.True(Pixels.MeanBrightness(claimed, s.Rect(Layout.DayTile(0), 0.8f)) + 20 < Pixels.MeanBrightness(claimed, s.Rect(Layout.DayTile(1), 0.8f)),
                $"day 1 does not look claimed in {claimed}");
            Assert.True(Pixels.Share(claimed, s.Rect(Layout.Claim, 0.8f), IsGreen) < Pixels.Share(daily, s.Rect(Layout.Claim, 0.8f), IsGreen) / 2,
                $"the claim button still looks usable in {claimed}");
            s.Tap(Layout.DailyClose);
            string closed = s.CaptureFrom(s.FrameNow + HomeSettles);
            s.Check("the daily-reward button after closing", closed, Layout.DailyButton, 0.6f, IsOrange, 0.3);

            s.Key("Escape");
            Assert.True(game.WaitForExit(Patience), "Escape at home did not quit\n" + game.Output);
            output.WriteLine(game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("exit after", game.Output);
            Assert.DoesNotContain("[error]", game.Output);
        }

        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        Assert.Equal("1", prefs.GetString("DAY_1_CLAIMED"));
        Assert.Equal("1", prefs.GetString(characters[bought].Name));
        Assert.Equal(bought.ToString(CultureInfo.InvariantCulture), prefs.GetString("SELECTED_CHARACTER_SAVE_KEY"));
        Assert.Equal((PrefKeys.StartingCoins - characters[bought].Price + 2 * dayOneCoins).ToString(CultureInfo.InvariantCulture), prefs.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal("1", prefs.GetString("NORMAL_LEVEL_SAVE_KEY"));
    }

    private static Sprite? KnifeSprite(string name) => GameArt.Shared.TryGet(name, out Sprite sprite) ? sprite : null;

    private static bool IsBright(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 200;

    private static bool IsGreen(SKColor c) => c.Green > 150 && c.Green > c.Red + 50 && c.Green > c.Blue + 50;

    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 210 && c.Blue < 110 && c.Red > c.Green + 30;

    private static bool IsGold(SKColor c) => c.Red > 200 && c.Green > 110 && c.Blue < 120;

    private static bool IsBlue(SKColor c) => c.Blue > 180 && c.Blue > c.Red + 60;

    private static bool IsGrey(SKColor c) =>
        c.Red > 120 && Math.Abs(c.Red - c.Green) < 20 && Math.Abs(c.Green - c.Blue) < 25;

    /// <summary>
    /// Mean difference per channel between the capture and the knife picture over the picture's opaque
    /// pixels, the picture placed where the ready knife rests (its collider's lower end at an eighth of
    /// the height, across the middle); the best of small offsets, as the knife may sit a pixel or so off.
    /// </summary>
    private static double KnifeDifference(string png, Sprite knife, float capturePixelsPerWorldUnit)
    {
        using SKBitmap shot = SKBitmap.Decode(png);
        byte[] art = knife.Texture.Pixels;
        int artWidth = knife.Texture.Width;
        float scale = capturePixelsPerWorldUnit / knife.PixelsPerUnit;
        float width = knife.Rect.Width * scale, height = knife.Rect.Height * scale;
        float centreY = shot.Height * (1f - 0.125f) - PieceTemplates.KnifeColliderSize.Y * 0.5f * capturePixelsPerWorldUnit;
        float left = shot.Width / 2f - width / 2f, top = centreY - height / 2f;
        double best = double.MaxValue;
        for (int dy = -4; dy <= 4; dy++)
        {
            for (int dx = -3; dx <= 3; dx++)
            {
                double sum = 0;
                long n = 0;
                for (int y = (int)top - 4; y < top + height + 4; y++)
                {
                    for (int x = (int)left - 3; x < left + width + 3; x++)
                    {
                        int u = (int)MathF.Floor((x + 0.5f - left - dx) / scale), v = (int)MathF.Floor((y + 0.5f - top - dy) / scale);
                        if (u < 0 || v < 0 || u >= knife.Rect.Width || v >= knife.Rect.Height) continue;
                        int i = ((knife.Rect.Y + v) * artWidth + knife.Rect.X + u) * 4;
                        if (art[i + 3] < 250) continue;
                        SKColor c = shot.GetPixel(x, y);
                        sum += Math.Abs(c.Red - art[i]) + Math.Abs(c.Green - art[i + 1]) + Math.Abs(c.Blue - art[i + 2]);
                        n += 3;
                    }
                }
                if (n > 0) best = Math.Min(best, sum / n);
            }
        }
        return best;
    }

    /// <summary>A place on the 1080 x 1920 canvas: its centre (origin at the bottom left) and its size.</summary>
    private readonly record struct Layout(Vector2 Centre, Vector2 Size)
    {
        private static readonly Vector2 ScreenCentre = new(540f, 960f);

        public static Layout Title => new(ScreenCentre + new Vector2(0f, HomeViewBuilder.TitleCentreY), new Vector2(780f, 381f));

        public static Layout Play => new(ScreenCentre + new Vector2(0f, HomeViewBuilder.PlayButtonCentreY), new Vector2(600f, 200f));

        public static Layout DailyButton => Bottom(-300f);

        public static Layout CharacterButton => Bottom(0f);

        public static Layout SettingButton => Bottom(300f);

        /// <summary>The settings fold-out's six buttons, open: the left column on the left edge, the right one on the right.</summary>
        public static IEnumerable<Layout> MenuSlots =>
            HomeViewBuilder.MenuRowsY.SelectMany(y => new[]
            {
                new Layout(new Vector2(HomeViewBuilder.MenuPanelSize / 2f, y), new Vector2(HomeViewBuilder.MenuButtonSize)),
                new Layout(new Vector2(1080f - HomeViewBuilder.MenuPanelSize / 2f, y), new Vector2(HomeViewBuilder.MenuButtonSize)),
            });

        /// <summary>The character screen's select or unlock button, in its bar 10 units below the bottom edge, 140 up.</summary>
        public static Layout CharacterButtonRow => new(new Vector2(540f, CharacterViewController.BottomBarShownY + 140f), new Vector2(560f, 170f));

        /// <summary>The middle of the knife standing at the centre of the carousel.</summary>
        public static Layout MiddleKnife => new(ScreenCentre, new Vector2(60f, 600f));

        public static Layout Claim => InDailyPanel(new Vector2(0f, -315f), new Vector2(420f, 120f));

        public static Layout DailyClose => InDailyPanel(DailyRewardViewBuilder.PanelSize / 2f - new Vector2(14f), new Vector2(84f));

        /// <summary>Day tile i of the three rows of three.</summary>
        public static Layout DayTile(int i)
        {
            float pitch = DailyRewardViewBuilder.TileSize + DailyRewardViewBuilder.TileGap;
            return InDailyPanel(new Vector2((i % 3 - 1) * pitch, 325f - i / 3 * pitch), new Vector2(DailyRewardViewBuilder.TileSize));
        }

        private static Layout Bottom(float x) =>
            new(new Vector2(540f + x, HomeViewController.BottomButtonsShownY), new Vector2(HomeViewBuilder.BottomButtonSize));

        // The panel is laid out on a frame scaled up over the whole screen, its centre PanelY above the middle.
        private static Layout InDailyPanel(Vector2 offset, Vector2 size) =>
            new(ScreenCentre + (new Vector2(0f, DailyRewardViewBuilder.PanelY) + offset) * DailyRewardViewBuilder.FrameScale, size * DailyRewardViewBuilder.FrameScale);
    }

    /// <summary>The running game as the test sees it: its log, its captures, and xdotool on its window.</summary>
    private sealed class Session
    {
        private static readonly Regex Captured = new(@"captured frame (\d+) to (\S+\.png)");
        private static readonly Regex WindowLine = new(@"window (\d+)x(\d+), game view");
        private readonly WindowProcess game;
        private readonly ITestOutputHelper output;
        private readonly string window;
        private readonly ViewRect view;

        public Session(WindowProcess game, ITestOutputHelper output)
        {
            this.game = game;
            this.output = output;
            Match size = WaitFor(WindowLine.ToString());
            view = Letterbox.Fit(int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
            WaitFor("first frame presented");
            window = Xdo.FindWindow(Patience);
        }

        /// <summary>Game-view (and capture) pixels per canvas unit.</summary>
        private float CanvasScale => view.Width / 1080f;

        /// <summary>Capture pixels per world unit: the view is 10 units tall.</summary>
        public float Scale => view.Height / Camera.DefaultHeight;

        /// <summary>The newest frame captured so far: the game has got at least this far.</summary>
        public int FrameNow => Captured.Matches(game.Output).LastOrDefault() is Match m ? Frame(m) : 0;

        /// <summary>Waits for the nth match of a pattern in the game's output and returns it.</summary>
        public Match WaitFor(string pattern, int count = 1)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed < Patience)
            {
                MatchCollection found = Regex.Matches(game.Output, pattern);
                if (found.Count >= count) return found[count - 1];
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no {Ordinal(count)} \"{pattern}\" in the game's output\n{game.Output}");
        }

        /// <summary>Waits for a capture of a frame at or after the given one.</summary>
        public string CaptureFrom(int frame)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed < Patience)
            {
                Match? m = Captured.Matches(game.Output).FirstOrDefault(c => Frame(c) >= frame);
                if (m != null)
                {
                    output.WriteLine($"frame {Frame(m)}: {m.Groups[2].Value}");
                    return m.Groups[2].Value;
                }
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no frame from {frame} on was captured\n{game.Output}");
        }

        /// <summary>A capture taken the given number of frames after the nth log line matching the pattern.</summary>
        public string SettleAfter(string pattern, int occurrence, int frames)
        {
            int at = WaitFor(pattern, occurrence).Index;
            Match? next = null;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (next == null && sw.Elapsed < Patience)
            {
                next = Captured.Matches(game.Output).FirstOrDefault(c => c.Index > at);
                if (next == null) Thread.Sleep(50);
            }
            if (next == null) throw new Xunit.Sdk.XunitException($"no frame was captured after \"{pattern}\"\n{game.Output}");
            return CaptureFrom(Frame(next) + frames);
        }

        /// <summary>Asserts that the log holds the lines in this order, each after the newest match of the one before it.</summary>
        public void AssertInOrder(params string[] patterns)
        {
            string log = game.Output;
            // the last of the lines is the newest; walk back from it
            int at = log.Length;
            for (int i = patterns.Length - 1; i >= 0; i--)
            {
                Match? m = Regex.Matches(log[..at], patterns[i]).LastOrDefault();
                Assert.True(m != null, $"\"{patterns[i]}\" does not come before \"{(i + 1 < patterns.Length ? patterns[i + 1] : "the end")}\"\n{log}");
                at = m!.Index;
            }
        }

        /// <summary>The capture rectangle of a layout place, shrunk to the given share of its size.</summary>
        public SKRectI Rect(Layout place, float share)
        {
            Vector2 centre = new(place.Centre.X * CanvasScale, view.Height - place.Centre.Y * CanvasScale);
            Vector2 half = place.Size * CanvasScale * share / 2f;
            return new SKRectI((int)(centre.X - half.X), (int)(centre.Y - half.Y), (int)(centre.X + half.X), (int)(centre.Y + half.Y));
        }

        /// <summary>Asserts that a share of a place's pixels (at least, or at most) passes the colour test.</summary>
        public void Check(string what, string png, Layout place, float share, Func<SKColor, bool> colour, double atLeast, double atMost = 1)
        {
            double found = Pixels.Share(png, Rect(place, share), colour);
            output.WriteLine($"{what}: {found:F2}");
            Assert.True(found >= atLeast && found <= atMost, $"{what}: {found:F2} of its pixels in {png}, expected {atLeast:F2} to {atMost:F2}");
        }

        /// <summary>
        /// Clicks the middle of a place and waits until the game has stepped past the click: two clicks that
        /// reach the game in one frame count as one, at the second one's place.
        /// </summary>
        public void Tap(Layout place)
        {
            Vector2 p = Letterbox.GameViewToWindow(view, place.Centre * CanvasScale);
            Xdo.Click(output, window, (int)p.X, (int)p.Y);
            CaptureFrom(FrameNow + 20);
        }

        /// <summary>A key pressed for a few frames with the pointer inside the window, where the keyboard focus follows it.</summary>
        public void Key(string key)
        {
            Vector2 p = Letterbox.GameViewToWindow(view, new Vector2(view.Width / 2f, view.Height * 0.7f));
            Xdo.Run(output, $"mousemove --window {window} {(int)p.X} {(int)p.Y} keydown {key} sleep 0.1 keyup {key}");
        }

        /// <summary>
        /// Drags leftwards across the middle of the view, 12 pixels each 20 ms. The moves are relative: under
        /// Xvfb, SDL does not see xdotool's absolute moves while a button is held, but sees these, as a mouse's.
        /// </summary>
        public void Drag(int pixels)
        {
            Vector2 start = Letterbox.GameViewToWindow(view, new Vector2(view.Width * 0.8f, view.Height * 0.6f));
            var command = new System.Text.StringBuilder($"mousemove --window {window} {(int)start.X} {(int)start.Y} mousedown 1 sleep 0.05");
            for (int moved = 0; moved < pixels; moved += 12) command.Append(" mousemove_relative -- -12 0 sleep 0.02");
            command.Append(" mouseup 1");
            Xdo.Run(output, command.ToString());
        }

        private static int Frame(Match capture) => int.Parse(capture.Groups[1].Value, CultureInfo.InvariantCulture);

        private static string Ordinal(int n) => n switch { 1 => "first", 2 => "second", 3 => "third", _ => n + "th" };
    }
}
