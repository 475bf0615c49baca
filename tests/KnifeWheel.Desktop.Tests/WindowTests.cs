/*
 * Runs the game as a separate process on a throwaway data folder and judges it from outside, by
 * its exit code, log, PNG captures and window.json. A test sets a frame limit and other options,
 * waits for the exit or for a log line, and only then reads the results. Tests that draw or click
 * call Display.Require first, and the base class releases the display and normally deletes the
 * folder. xUnit makes a new instance for each test case, so no two cases share a folder.
 */
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

public sealed class WindowTests : WindowTest
{
    public WindowTests(ITestOutputHelper output) : base(output)
    {
    }

    /// <summary>
    /// Samples every third pixel both ways, so Distinct is only a lower bound on the picture's
    /// colours. Pixel (2, 2) is taken as the background, so the picture must be at least 3 x 3 and
    /// plain in that corner.
    /// </summary>
    private static (int Width, int Height, int Distinct, double NonBackground) Analyse(string png)
    {
        using SKBitmap bitmap = SKBitmap.Decode(png);
        var colours = new HashSet<uint>();
        SKColor background = bitmap.GetPixel(2, 2);
        long differing = 0;
        for (int y = 0; y < bitmap.Height; y += 3)
        {
            for (int x = 0; x < bitmap.Width; x += 3)
            {
                SKColor c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                if (c != background) differing++;
            }
        }
        // Rounds up because the loops also visit row and column 0: a 540 x 960 capture gives 180 x
        // 320 = 57600 samples.
        long samples = (long)((bitmap.Width + 2) / 3) * ((bitmap.Height + 2) / 3);
        return (bitmap.Width, bitmap.Height, colours.Count, (double)differing / samples);
    }

    [Fact]
    public void ADataFolderThatIsAFileStopsTheGameWithAClearMessage()
    {
        // A file now holds the path where the game needs a folder. The base class's Dispose
        // removes only folders, so the finally block deletes the file, once the using has disposed
        // the game.
        File.WriteAllText(dataDir, "not a folder");
        try
        {
            using var game = new WindowProcess(dataDir, "--max-frames", "5");
            Assert.True(game.WaitForExit(Patience), game.Output);
            Assert.Equal(4, game.ExitCode);
            Assert.Contains("the data folder cannot be used", game.Output);
            Assert.DoesNotContain("Unhandled exception", game.Output);
        }
        finally
        {
            File.Delete(dataDir);
        }
    }

    [Fact]
    public void StartsRendersTheDemoAndQuitsAfterTheFrameLimit()
    {
        Display.Require();
        string captures = Path.Combine(dataDir, "captures");
        using var game = new WindowProcess(dataDir, "--scene", "Demo", "--capture-dir", captures, "--capture-frames", "5,30", "--max-frames", "40", "--seed", "3");
        Assert.True(game.WaitForExit(Patience), "the window did not quit after 40 frames\n" + game.Output);
        output.WriteLine(game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("exit after 40 frames", game.Output);
        Assert.Contains("first frame presented", game.Output);

        // GetFiles promises no order. The frame numbers in the names are padded to five digits, so
        // sorting puts frame 5 before frame 30 and files[1] is the later one.
        string[] files = Directory.GetFiles(captures, "*.png").Order().ToArray();
        Assert.Equal(2, files.Length);
        var (w, h, distinct, covered) = Analyse(files[1]);
        Assert.Equal((540, 960), (w, h));
        // the demo draws a wheel, a button and a ball over a plain background
        Assert.True(distinct > 50, $"only {distinct} colours");
        Assert.InRange(covered, 0.1, 0.9);
        // the wheel turns between the two captures
        Assert.NotEqual(File.ReadAllBytes(files[0]), File.ReadAllBytes(files[1]));
        Assert.True(File.Exists(Path.Combine(dataDir, "window.json")));
    }

    [Theory]
    // the first frame is slow, so the window runs catch-up frames before its first draw
    [InlineData(1)]
    [InlineData(2)]
    public void ASmallFrameLimitStillPresentsItsLastFrame(int frames)
    {
        Display.Require();
        string captures = Path.Combine(dataDir, "captures");
        // The captured frame is also the limit, so the file can exist only if the very last frame
        // was drawn before the exit.
        using var game = new WindowProcess(dataDir, "--capture-dir", captures, "--capture-frames", frames.ToString(CultureInfo.InvariantCulture),
            "--max-frames", frames.ToString(CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(Patience), game.Output);
        output.WriteLine(game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("first frame presented", game.Output);
        Assert.Contains($"exit after {frames} frames", game.Output);
        Assert.Single(Directory.GetFiles(captures, $"frame-{frames:D5}.png"));
    }

    [Fact]
    public void RememberedWindowSizeIsLetterboxedToNineBySixteen()
    {
        Display.Require();
        Directory.CreateDirectory(dataDir);
        // At 800 high a 9:16 view is 800 x 9 / 16 = 450 wide, which fits into 700, so the height
        // decides and 250 pixels of width stay outside the view.
        File.WriteAllText(Path.Combine(dataDir, "window.json"), "{\"width\":700,\"height\":800,\"fullscreen\":false}");
        string captures = Path.Combine(dataDir, "captures");
        using var game = new WindowProcess(dataDir, "--capture-dir", captures, "--capture-frames", "10", "--max-frames", "12");
        Assert.True(game.WaitForExit(Patience), game.Output);
        output.WriteLine(game.Output);
        Assert.Contains("window 700x800, game view 450x800", game.Output);
        var (w, h, _, _) = Analyse(Directory.GetFiles(captures, "*.png").Single());
        Assert.Equal((450, 800), (w, h));
        // The window's own width has to survive the run, not the view's 450.
        Assert.Contains("\"width\":700", File.ReadAllText(Path.Combine(dataDir, "window.json")));
    }

    [Theory]
    // a held click, and a bare click whose press and release fall between two frames
    [InlineData("mousedown 1 sleep 0.05 mouseup 1")]
    [InlineData("click 1")]
    public void AClickOnTheDemoButtonReachesIt(string clickCommand)
    {
        Display.Require();
        using var game = new WindowProcess(dataDir, "--scene", "Demo", "--max-frames", "3600");
        Assert.True(game.WaitForOutput("first frame presented", Patience), game.Output);
        string window = FindWindow();

        // a miss first: the top of the window holds nothing clickable
        Xdotool($"mousemove --window {window} 270 60 {clickCommand}");
        // The absence of the log line means something only after the game has had time to handle
        // the click.
        Thread.Sleep(300);
        Assert.DoesNotContain("demo button clicked", game.Output);

        // the button sits at viewport (0.5, 0.25) of the 540 x 960 view: window pixel (270, 720)
        Xdotool($"mousemove --window {window} 270 720 {clickCommand}");
        bool clicked = game.WaitForOutput("demo button clicked (1)", TimeSpan.FromSeconds(10));
        output.WriteLine(game.Output);
        Assert.True(clicked, "the click did not reach the button");
    }

    private static string FindWindow() => Xdo.FindWindow(Patience);

    private void Xdotool(string command) => Xdo.Run(output, command);
}
