using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// Free coins for an advertisement in the real window: from home into the daily-reward panel, its free-coins
/// button, the stand-in advertisement counting down to its reward, closed with its ×, the coin shower at home,
/// and Escape to quit with the coins kept. Waits go by the game's log and by frame numbers.
/// </summary>
public sealed class FreeCoinsWindowTests : WindowTest
{
    private const string Home = "scene \"Home\" loaded";
    private const string AdOpened = "Rewarded ad full screen content opened.";
    private const string AdRewarded = "Rewarded ad rewarded the user";
    private const string AdClosed = "Rewarded Ad full screen content closed.";

    // Frames for the home screen of a first start to bring its bottom buttons in, and for the daily panel
    // to open (0.95 s after the press) and slide to its place.
    private const int HomeSettles = 120;
    private const int PanelSettles = 110;

    private static readonly Regex Captured = new(@"captured frame (\d+) to (\S+\.png)");
    private static readonly Regex WindowLine = new(@"window (\d+)x(\d+), game view");

    // Canvas places (1080 x 1920, origin at the bottom left).
    private static readonly Vector2 DailyButton = new(540f - 300f, HomeViewController.BottomButtonsShownY);
    private static readonly Vector2 FreeCoinsButton = new Vector2(540f, 960f)
        + new Vector2(0f, DailyRewardViewBuilder.PanelY - 432f) * DailyRewardViewBuilder.FrameScale;
    private static readonly Vector2 FreeCoinsButtonSize = new Vector2(380f, 96f) * DailyRewardViewBuilder.FrameScale;

    // The advertisement's × sits in the top right corner, 95 and 90 units in from the edges.
    private static readonly Vector2 AdCloseButton = new(1080f - 95f, 1920f - 90f);

    public FreeCoinsWindowTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void TheDailyPanelsFreeCoinsButtonShowsTheAdThenAShowerPaysAMultipleOfFive()
    {
        Display.Require();
        string captures = Path.Combine(dataDir, "captures");
        using (var game = new WindowProcess(dataDir, "--seed", "3", "--max-frames", "36000", "--capture-dir", captures, "--capture-frames", "every:10"))
        {
            Match size = WaitFor(game, WindowLine.ToString());
            ViewRect view = Letterbox.Fit(int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
            WaitFor(game, Home);
            string window = Xdo.FindWindow(Patience, game);

            string home = CaptureFrom(game, HomeSettles);
            Assert.True(Pixels.Share(home, Rect(view, DailyButton, new Vector2(HomeViewBuilder.BottomButtonSize) * 0.6f), IsOrange) > 0.3,
                "no daily-reward button in " + home);

            Tap(game, window, view, DailyButton);
            string panel = CaptureFrom(game, FrameNow(game) + PanelSettles);
            double freeCoinsShown = Pixels.Share(panel, Rect(view, FreeCoinsButton, FreeCoinsButtonSize * 0.7f), IsOrange);
            output.WriteLine($"free-coins button in {panel}: {freeCoinsShown:F2}");
            Assert.True(freeCoinsShown > 0.4, "no free-coins button in " + panel);

            Tap(game, window, view, FreeCoinsButton);
            int opened = WaitFor(game, Regex.Escape(AdOpened)).Index;
            int rewarded = WaitFor(game, Regex.Escape(AdRewarded)).Index;
            Assert.True(opened < rewarded, game.Output);
            // the reward comes after the five-second countdown, not before
            int countedDown = Frame(Captured.Matches(game.Output).Last(c => c.Index < rewarded)) - FrameAfter(game, opened);
            Assert.True(countedDown >= 270, $"the reward came {countedDown} frames into the advertisement\n{game.Output}");
            // a second captured after the opening: the poster is in and the countdown still runs
            string ad = CaptureAfter(game, opened, skip: 6);
            output.WriteLine("advertisement " + ad);
            Assert.True(MeanRed(ad, Rect(view, new Vector2(120f, 1420f), new Vector2(80f, 400f))) > 150, "no poster in " + ad);

            Tap(game, window, view, AdCloseButton);
            int closed = WaitFor(game, Regex.Escape(AdClosed)).Index;
            Assert.True(rewarded < closed, game.Output);
            // The shower tosses one coin a frame from a quarter second on, up from the bottom edge: the first
            // capture after the close has none yet, half a second later coins are in the air.
            int closedFrame = FrameAfter(game, closed);
            string before = CaptureFrom(game, closedFrame);
            string shower = CaptureFrom(game, closedFrame + 30);
            output.WriteLine($"home after the advertisement {before}, shower {shower}");
            double goldBefore = Pixels.Share(before, 0, view.Height / 2, view.Width, view.Height, IsCoinGold);
            double goldInShower = Pixels.Share(shower, 0, view.Height / 2, view.Width, view.Height, IsCoinGold);
            output.WriteLine($"coin gold in the lower half: {goldBefore:F4} before, {goldInShower:F4} in the shower");
            Assert.True(goldInShower > goldBefore + 0.01, $"no coin shower in {shower} (gold {goldInShower:F4} against {goldBefore:F4} in {before})");

            // At most 145 coins, two to a tossed coin: the shower ends, then home brings its buttons back.
            string back = CaptureFrom(game, closedFrame + 15 + 145 / 2 + 30 + HomeSettles);
            Assert.True(Pixels.Share(back, Rect(view, DailyButton, new Vector2(HomeViewBuilder.BottomButtonSize) * 0.6f), IsOrange) > 0.3,
                "home did not come back in " + back);

            Vector2 middle = Letterbox.GameViewToWindow(view, new Vector2(view.Width / 2f, view.Height * 0.7f));
            Xdo.Run(output, $"mousemove --window {window} {(int)middle.X} {(int)middle.Y} keydown Escape sleep 0.1 keyup Escape");
            Assert.True(game.WaitForExit(Patience), "Escape at home did not quit\n" + game.Output);
            output.WriteLine(game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain("[error]", game.Output);
        }

        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        int gained = int.Parse(prefs.GetString("TOTAL_COINS_SAVE_KEY") ?? "0", CultureInfo.InvariantCulture) - PrefKeys.StartingCoins;
        output.WriteLine($"{gained} free coins");
        Assert.True(gained is >= 100 and <= 145 && gained % 5 == 0, $"{gained} coins gained, not a multiple of 5 from 100 to 145");
    }

    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 210 && c.Blue < 110 && c.Red > c.Green + 30;

    private static bool IsCoinGold(SKColor c) => c.Red > 200 && c.Green is > 150 and < 230 && c.Blue < 90;

    // The capture rectangle of a canvas place of the given size.
    private static SKRectI Rect(ViewRect view, Vector2 centre, Vector2 size)
    {
        float scale = view.Width / 1080f;
        Vector2 c = new(centre.X * scale, view.Height - centre.Y * scale);
        Vector2 half = size * scale / 2f;
        return new SKRectI((int)(c.X - half.X), (int)(c.Y - half.Y), (int)(c.X + half.X), (int)(c.Y + half.Y));
    }

    // Clicks a canvas place and waits until the game has stepped past the click.
    private void Tap(WindowProcess game, string window, ViewRect view, Vector2 place)
    {
        // game-view points, like canvas ones, count from the bottom left
        Vector2 p = Letterbox.GameViewToWindow(view, place * (view.Width / 1080f));
        Xdo.Click(output, window, (int)p.X, (int)p.Y);
        CaptureFrom(game, FrameNow(game) + 20);
    }

    private static Match WaitFor(WindowProcess game, string pattern)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            Match m = Regex.Match(game.Output, pattern);
            if (m.Success) return m;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"no \"{pattern}\" in the game's output\n{game.Output}");
    }

    private static int FrameNow(WindowProcess game) => Captured.Matches(game.Output).LastOrDefault() is Match m ? Frame(m) : 0;

    // The first frame captured after a place in the log.
    private static int FrameAfter(WindowProcess game, int position) => Frame(WaitForCapture(game, c => c.Index > position));

    private static string CaptureFrom(WindowProcess game, int frame) => WaitForCapture(game, c => Frame(c) >= frame).Groups[2].Value;

    private static string CaptureAfter(WindowProcess game, int position, int skip) =>
        WaitForCapture(game, c => c.Index > position, skip).Groups[2].Value;

    private static Match WaitForCapture(WindowProcess game, Func<Match, bool> wanted, int skip = 0)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            Match? m = Captured.Matches(game.Output).Where(wanted).Skip(skip).FirstOrDefault();
            if (m != null) return m;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"the wanted frame was never captured\n{game.Output}");
    }

    private static int Frame(Match capture) => int.Parse(capture.Groups[1].Value, CultureInfo.InvariantCulture);

    private static double MeanRed(string png, SKRectI r)
    {
        using SKBitmap bitmap = SKBitmap.Decode(png);
        double sum = 0;
        long n = 0;
        for (int y = r.Top; y < r.Bottom; y += 2)
        {
            for (int x = r.Left; x < r.Right; x += 2)
            {
                sum += bitmap.GetPixel(x, y).Red;
                n++;
            }
        }
        return sum / n;
    }
}
