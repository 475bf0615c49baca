using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The colours of the home screen's and the character screen's buttons in a capture.</summary>
internal static class ButtonColours
{
    /// <summary>The play, select and claim buttons' green.</summary>
    public static bool IsGreen(SKColor c) => c.Green > 150 && c.Green > c.Red + 50 && c.Green > c.Blue + 50;

    /// <summary>The unlock and daily-reward buttons' orange.</summary>
    public static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 210 && c.Blue < 110 && c.Red > c.Green + 30;
}

/// <summary>A place on the 1080 x 1920 canvas: its centre (origin at the bottom left) and its size.</summary>
internal readonly record struct Layout(Vector2 Centre, Vector2 Size)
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
internal sealed class Session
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
        window = Xdo.FindWindow(WindowTest.Patience);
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
        while (sw.Elapsed < WindowTest.Patience)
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
        while (sw.Elapsed < WindowTest.Patience)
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
        while (next == null && sw.Elapsed < WindowTest.Patience)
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

    /// <summary>Types text as a keyboard would, with the pointer over a place (where a Space taken as a tap would land).</summary>
    public void Type(string text, Layout over)
    {
        Vector2 p = Letterbox.GameViewToWindow(view, over.Centre * CanvasScale);
        Xdo.Run(output, $"mousemove --window {window} {(int)p.X} {(int)p.Y}");
        var (code, stdout) = WindowProcess.Run("xdotool", "type", "--delay", "60", text);
        output.WriteLine($"xdotool type {text.Length} characters -> {code} {stdout}");
        Assert.Equal(0, code);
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
