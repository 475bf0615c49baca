using System.Diagnostics;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// The desktop stand-ins in the real window: the rewarded advertisement on the revive screen, and the consent
/// form of a first start. Window pixels: the view is 540x960, half the canvas's 1080x1920.
/// </summary>
public sealed class PlatformPromptTests : WindowTest
{
    // Where the buttons sit in the window (origin top left).
    private static readonly (int X, int Y) AdReviveButton = (270, 605);
    private static readonly (int X, int Y) AdCloseButton = (492, 45);
    private static readonly (int X, int Y) ConsentAgreeButton = (370, 585);
    private static readonly (int X, int Y) PlayField = (270, 720);

    private static readonly Regex Captured = new(@"captured frame \d+ to (\S+\.png)");

    public PlatformPromptTests(ITestOutputHelper output) : base(output)
    {
    }

    private string Captures => Path.Combine(dataDir, "captures");

    // A boss level with 500 coins and a saved level of 1: a failed throw is offered a revive for an advertisement.
    private WindowProcess LaunchBossLevel() => new(dataDir, "--scene", "Ingame", "--level", "5", "--seed", "3", "--max-frames", "9000",
        "--capture-dir", Captures, "--capture-frames", "every:10");

    private void Click(string window, (int X, int Y) at) => Xdo.Click(output, window, at.X, at.Y);

    private static bool WaitFor(WindowProcess game, string pattern, TimeSpan patience, int count = 1)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < patience)
        {
            if (Regex.Matches(game.Output, pattern).Count >= count) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    // Knives thrown as soon as they are ready soon meet one already in the wheel; a level completed meanwhile starts again.
    private string ThrowUntilRevive(WindowProcess game)
    {
        Assert.True(game.WaitForOutput("level 5: Playing", Patience), game.Output);
        string window = Xdo.FindWindow(Patience, game);
        for (int i = 0; i < 300 && !game.Output.Contains("level 5: Revive"); i++)
        {
            Click(window, PlayField);
            Thread.Sleep(100);
        }
        Assert.True(game.WaitForOutput("level 5: Revive", TimeSpan.FromSeconds(5)), game.Output);
        return window;
    }

    // From the revive offer to the advertisement on screen: the advertisement button has grown 1.05 s into the offer.
    // Returns how far the log had come before the click, so the offer's own capture can be found.
    private int OpenTheAd(WindowProcess game, string window)
    {
        Thread.Sleep(1500);
        int before = game.Output.Length;
        Click(window, AdReviveButton);
        Assert.True(game.WaitForOutput("Rewarded ad full screen content opened.", TimeSpan.FromSeconds(10)), game.Output);
        return before;
    }

    [Fact]
    public void AFailedThrowOffersTheAdWhichCountsDownPaysOutAndResumesPlayWithAKnifeBack()
    {
        Display.Require();
        using var game = LaunchBossLevel();
        string window = ThrowUntilRevive(game);
        int offered = OpenTheAd(game, window);
        Thread.Sleep(2000);
        Assert.True(WaitFor(game, Regex.Escape("Rewarded ad rewarded the user. Type: reward, amount: 1."), TimeSpan.FromSeconds(10)), game.Output);
        Thread.Sleep(500);
        Click(window, AdCloseButton);
        Assert.True(WaitFor(game, "Rewarded Ad full screen content closed.(.|\n)*level 5: Playing", TimeSpan.FromSeconds(10)), game.Output);
        Thread.Sleep(1500); // the playing view slides its panels in
        output.WriteLine(game.Output);

        string log = game.Output;
        int revive = log.IndexOf("level 5: Revive", StringComparison.Ordinal);
        int opened = log.IndexOf("Rewarded ad full screen content opened.", StringComparison.Ordinal);
        int rewarded = log.IndexOf("Rewarded ad rewarded the user.", StringComparison.Ordinal);
        int closed = log.IndexOf("Rewarded Ad full screen content closed.", StringComparison.Ordinal);
        int resumed = log.IndexOf("level 5: Playing", revive, StringComparison.Ordinal);
        Assert.True(revive < opened && opened < rewarded && rewarded < closed && closed < resumed, log);

        string beforeRevive = LastCaptureBefore(log, revive);
        string offer = LastCaptureBefore(log, offered);
        string adEarly = CaptureAfter(log, opened, skip: 3);
        string adLater = CaptureAfter(log, opened, skip: 12); // two seconds on: the countdown shows another number
        string adPaid = LastCaptureBefore(log, closed);
        string playing = LastCaptureBefore(log, log.Length);
        output.WriteLine($"before the revive {beforeRevive}, offer {offer}, ad {adEarly} and {adLater}, paid {adPaid}, playing again {playing}");

        // The offer: the green advertisement button under the countdown.
        Assert.True(GreenShare(offer, 120, 570, 420, 640) > 0.3, "no advertisement button in " + offer);
        // The advertisement covers the window: the poster's warm sky where the offer was dimmed, the countdown bar on top.
        Assert.True(Pixels.MeanDifference(offer, adEarly, 0, 60, 540, 900) > 30, $"no advertisement between {offer} and {adEarly}");
        Assert.True(MeanRed(adEarly, 40, 150, 80, 350) > 150 && MeanRed(offer, 40, 150, 80, 350) < 100, $"no poster in {adEarly}");
        Assert.True(Pixels.MeanDifference(adEarly, adLater, 262, 36, 280, 56) > 6, $"the countdown's number did not change between {adEarly} and {adLater}");
        Assert.True(Pixels.MeanDifference(adLater, adPaid, 130, 25, 420, 65) > 3, $"the reward line did not replace the countdown by {adPaid}");
        // Play again, with the failed knife's icon back in the column at the lower left.
        Assert.True(BrightShare(playing, 0, 0, 540, 80) > 0.02, "no HUD in " + playing);
        double iconsBefore = BrightShare(beforeRevive, 0, 560, 90, 950), iconsAfter = BrightShare(playing, 0, 560, 90, 950);
        Assert.True(iconsAfter > iconsBefore * 1.1, $"no knife icon given back: {iconsBefore:F3} in {beforeRevive}, {iconsAfter:F3} in {playing}");
    }

    [Fact]
    public void AnAdClosedBeforeItsRewardEndsTheLevel()
    {
        Display.Require();
        using var game = LaunchBossLevel();
        string window = ThrowUntilRevive(game);
        OpenTheAd(game, window);
        Thread.Sleep(1500);
        Click(window, AdCloseButton);
        Assert.True(game.WaitForOutput("level 5: GameOver", TimeSpan.FromSeconds(10)), game.Output);
        Thread.Sleep(2500); // the end-game view comes 0.75 s later and slides its buttons in
        output.WriteLine(game.Output);

        string log = game.Output;
        Assert.DoesNotContain("Rewarded ad rewarded the user", log);
        // the capture logged last before the close may already be of the frame after it: take the reddest
        // capture of the showing, which must be the poster
        int openedAt = log.IndexOf("Rewarded ad full screen content opened.", StringComparison.Ordinal);
        int closedAt = log.IndexOf("Rewarded Ad full screen content closed.", StringComparison.Ordinal);
        string[] showing = Captured.Matches(log).Where(m => m.Index > openedAt && m.Index < closedAt).Select(m => m.Groups[1].Value).ToArray();
        Assert.NotEmpty(showing);
        string ad = showing.MaxBy(c => MeanRed(c, 40, 150, 80, 350))!;
        string over = LastCaptureBefore(log, log.Length);
        output.WriteLine($"ad {ad}, game over {over}");
        Assert.True(MeanRed(ad, 40, 150, 80, 350) > 150, "no poster in " + ad);
        // The game-over screen: its red "关卡失败" caption where the poster's title was, the green replay button below.
        Assert.True(Pixels.MeanDifference(ad, over, 0, 60, 540, 900) > 30, $"no game-over screen between {ad} and {over}");
        Assert.True(GreenShare(over, 150, 410, 390, 490) > 0.3, "no replay button in " + over);
    }

    [Fact]
    public void AFreshDataFolderAsksForConsentOnceAndAnAnswerIsKeptForTheNextStart()
    {
        Display.Require();
        string firstCaptures = Path.Combine(dataDir, "first");
        string asked;
        using (var first = new WindowProcess(dataDir, consentAnswered: false, "--scene", "Ingame", "--max-frames", "3000",
                   "--capture-dir", firstCaptures, "--capture-frames", "every:10"))
        {
            Assert.True(first.WaitForOutput("consent form shown", Patience), first.Output);
            Assert.True(first.WaitForOutput("level 1: Playing", Patience), first.Output);
            string window = Xdo.FindWindow(Patience, first);
            Thread.Sleep(1500); // the first knife has glided to its place
            int beforeClick = first.Output.Length;
            Click(window, PlayField); // beneath the form: no knife is thrown
            Thread.Sleep(700);
            int beforeAnswer = first.Output.Length;
            Click(window, ConsentAgreeButton);
            Assert.True(first.WaitForOutput("consent form answered: agreed", TimeSpan.FromSeconds(10)), first.Output);
            Thread.Sleep(500);
            output.WriteLine(first.Output);
            string ready = LastCaptureBefore(first.Output, beforeClick);
            asked = LastCaptureBefore(first.Output, beforeAnswer);
            output.WriteLine($"knife ready {ready}, still ready after the click {asked}");
            // dimmed by the form's backdrop, the knife still stands out from the dark field
            Assert.True(Share(asked, 250, 690, 290, 850, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 50) > 0.1, "no knife ready in " + asked);
            Assert.True(Pixels.MeanDifference(ready, asked, 240, 690, 300, 850) < 4, $"the knife moved between {ready} and {asked}");
        }
        Assert.Contains("agreed", File.ReadAllText(Path.Combine(dataDir, "consent.json")));

        string nextCaptures = Path.Combine(dataDir, "next");
        using var next = new WindowProcess(dataDir, consentAnswered: false, "--scene", "Ingame", "--max-frames", "150",
            "--capture-dir", nextCaptures, "--capture-frames", "140");
        Assert.True(next.WaitForExit(Patience), next.Output);
        output.WriteLine(next.Output);
        Assert.Contains("level 1: Playing", next.Output);
        Assert.DoesNotContain("consent form shown", next.Output);
        string notAsked = LastCaptureBefore(next.Output, next.Output.Length);
        output.WriteLine($"asked {asked}, not asked {notAsked}");
        // The form's grey and green answers sit where the second start shows the bare play field.
        Assert.True(GreenShare(asked, 300, 560, 440, 610) > 0.5, "no agree button in " + asked);
        Assert.True(GreenShare(notAsked, 300, 560, 440, 610) < 0.05, "a form in " + notAsked);
    }

    // ------------------------------------------------------------ captures

    private static string LastCaptureBefore(string log, int position)
    {
        string? found = null;
        foreach (Match m in Captured.Matches(log))
        {
            if (m.Index < position) found = m.Groups[1].Value;
        }
        return found ?? throw new Xunit.Sdk.XunitException("no frame was captured before position " + position);
    }

    private static string CaptureAfter(string log, int position, int skip)
    {
        Match[] after = Captured.Matches(log).Where(m => m.Index > position).ToArray();
        if (after.Length <= skip) throw new Xunit.Sdk.XunitException($"fewer than {skip + 1} frames were captured after position {position}");
        return after[skip].Groups[1].Value;
    }

    private static double Share(string png, int x0, int y0, int x1, int y1, Func<SKColor, bool> counts)
    {
        using SKBitmap bitmap = SKBitmap.Decode(png);
        long hit = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                if (counts(bitmap.GetPixel(x, y))) hit++;
                all++;
            }
        }
        return (double)hit / all;
    }

    private static double BrightShare(string png, int x0, int y0, int x1, int y1) =>
        Share(png, x0, y0, x1, y1, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 200);

    private static double GreenShare(string png, int x0, int y0, int x1, int y1) =>
        Share(png, x0, y0, x1, y1, c => c.Green > 140 && c.Green > c.Red + 40 && c.Green > c.Blue + 40);

    private static double MeanRed(string png, int x0, int y0, int x1, int y1)
    {
        using SKBitmap bitmap = SKBitmap.Decode(png);
        double sum = 0;
        long n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                sum += bitmap.GetPixel(x, y).Red;
                n++;
            }
        }
        return sum / n;
    }
}
