using System.Text.RegularExpressions;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The real game, played with clicks from xdotool, from a fresh data folder.</summary>
public sealed class PlayThroughTests : WindowTest
{
    public PlayThroughTests(ITestOutputHelper output) : base(output)
    {
    }

    private string Captures => Path.Combine(dataDir, "captures");

    private WindowProcess Launch(params string[] extra)
    {
        var args = new List<string> { "--seed", "3", "--max-frames", "6000", "--capture-dir", Captures, "--capture-frames", "every:10" };
        args.AddRange(extra);
        return new WindowProcess(dataDir, args.ToArray());
    }

    private static bool WaitForCount(WindowProcess game, string text, int count)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            if (Regex.Matches(game.Output, text).Count >= count) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    // Clicks on the lower half of the view, where no button sits during play, until the log names a new end.
    private void ClickUntil(WindowProcess game, string window, TimeSpan spacing, int maxClicks, params string[] ends)
    {
        int seen = ends.Sum(e => Regex.Matches(game.Output, e).Count);
        for (int i = 0; i < maxClicks && ends.Sum(e => Regex.Matches(game.Output, e).Count) == seen; i++)
        {
            Thread.Sleep(spacing);
            Xdo.Click(output, window, 270, 620);
        }
    }

    // 0.9 s apart: with this seed the wheel has turned every stuck knife away before the next throw.
    // Clicks reach the game a little earlier or later on a busy machine; should a knife still meet
    // another, the level is replayed from the game-over screen (its replay button sits at the view's middle).
    private void PlayLevelOne(WindowProcess game, string window)
    {
        for (int attempt = 1; attempt <= 3 && !game.Output.Contains("level 1: CompletedLevel"); attempt++)
        {
            int lost = Regex.Matches(game.Output, "level 1: GameOver").Count;
            ClickUntil(game, window, TimeSpan.FromSeconds(0.9), 14, "level 1: CompletedLevel", "level 1: GameOver");
            if (game.Output.Contains("level 1: CompletedLevel")) break;
            if (Regex.Matches(game.Output, "level 1: GameOver").Count > lost)
            {
                output.WriteLine($"attempt {attempt} lost; replaying");
                Thread.Sleep(2500);
                int starts = Regex.Matches(game.Output, "level 1: Playing").Count;
                Xdo.Click(output, window, 270, 450);
                Assert.True(WaitForCount(game, "level 1: Playing", starts + 1), game.Output);
            }
        }
    }

    [Fact]
    public void LevelOneIsPlayedToTheEndAndLevelTwoLoads()
    {
        Display.Require();
        using (var game = Launch("--scene", "Ingame"))
        {
            Assert.True(game.WaitForOutput("level 1: Playing", Patience), game.Output);
            string window = Xdo.FindWindow(Patience);
            PlayLevelOne(game, window);
            Assert.True(game.WaitForOutput("level 2: Playing", Patience), game.Output);
            Thread.Sleep(1500); // the top bar slides in over 0.5 s
            output.WriteLine(game.Output);

            string log = game.Output;
            int completedAt = log.IndexOf("level 1: CompletedLevel", StringComparison.Ordinal);
            int nextAt = log.IndexOf("level 2: Prepare", StringComparison.Ordinal);
            string playing = LastCaptureBefore(log, completedAt);
            string breaking = FirstCaptureAfter(log, completedAt);
            // five captures on (50 frames), past the top bar's slide even if the log wrote a capture line late
            string nextLevel = FirstCaptureAfter(log, log.IndexOf("level 2: Playing", StringComparison.Ordinal), skip: 5);
            Assert.True(nextAt > completedAt);

            // the HUD's top bar (level plate and coin counter) stands out from the dark background
            Assert.True(Pixels.BrightShare(playing, 0, 0, 540, 80) > 0.02, "no HUD in " + playing);
            // the wheel breaks: its area changes a lot between the last playing frame and the frames after completion
            Assert.True(Pixels.MeanDifference(playing, breaking, 110, 115, 430, 440) > 12, $"the wheel did not break between {playing} and {breaking}");
            Assert.True(Pixels.BrightShare(nextLevel, 0, 0, 540, 80) > 0.02, "no HUD in the next level " + nextLevel + "; top-bar bright share per capture from level 2 on: "
                + string.Join(", ", Captured.Matches(log).Where(m => m.Index > nextAt).Select(m => $"{Path.GetFileName(m.Groups[1].Value)}={Pixels.BrightShare(m.Groups[1].Value, 0, 0, 540, 80):F3}")));

            int coins = Regex.Matches(log, "coin collected").Count;
            // A knife that met another is offered a revive; the clicks land on its coins button, which costs 100.
            string[] states = Regex.Matches(log, @"level 1: (\w+)").Select(m => m.Groups[1].Value).ToArray();
            int revives = states.Zip(states.Skip(1)).Count(p => p == ("Revive", "Playing"));
            using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
            Assert.Equal("2", prefs.GetString("NORMAL_LEVEL_SAVE_KEY"));
            Assert.Equal((500 + coins - 100 * revives).ToString(), prefs.GetString("TOTAL_COINS_SAVE_KEY"));
        }
    }

    [Fact]
    public void ALevelTheDiskRefusesIsHeldUnderTheNoticeAndSavedOnceTheDiskTakesIt()
    {
        Display.Require();
        using var game = Launch("--scene", "Ingame");
        Assert.True(game.WaitForOutput("level 1: Playing", Patience), game.Output);
        string window = Xdo.FindWindow(Patience);
        // Another program takes the store's write lock, as `sqlite3 prefs.db "begin exclusive"` does.
        var holder = new SqliteConnection($"Data Source={Path.Combine(dataDir, "prefs.db")};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        try
        {
            PlayLevelOne(game, window);
            Assert.True(game.WaitForOutput("level 2 is held in memory until the disk takes it", Patience), game.Output);
            Assert.True(game.WaitForOutput("level 2: Playing", Patience), game.Output);
            Thread.Sleep(1500);
            Assert.DoesNotContain("saved level 2", game.Output);
        }
        finally
        {
            holder.Dispose();
        }
        Assert.True(game.WaitForOutput("saved level 2", TimeSpan.FromSeconds(15)), game.Output);
        Thread.Sleep(1000);
        output.WriteLine(game.Output);

        string log = game.Output;
        string start = FirstCaptureAfter(log, log.IndexOf("level 1: Playing", StringComparison.Ordinal));
        string held = LastCaptureBefore(log, log.IndexOf("saved level 2", StringComparison.Ordinal));
        string saved = LastCaptureBefore(log, log.Length);
        // The notice sits under the top bar, above the wheel: there while held, gone once saved.
        Assert.True(Pixels.MeanDifference(held, saved, 115, 70, 425, 112) > 20, $"no notice in {held}, or still one in {saved}");
        Assert.True(Pixels.MeanDifference(start, saved, 115, 70, 425, 112) < 8, $"something stays under the top bar in {saved}");
        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        Assert.Equal("2", prefs.GetString("NORMAL_LEVEL_SAVE_KEY"));
    }

    [Fact]
    public void KnivesThrownTooFastMeetAndTheGameOverScreenShows()
    {
        Display.Require();
        // a level with many knives: thrown as fast as they come, they meet even when a busy machine spaces the clicks
        using var game = Launch("--scene", "Ingame", "--level", "33");
        Assert.True(game.WaitForOutput("level 33: Playing", Patience), game.Output);
        string window = Xdo.FindWindow(Patience);
        // a knife thrown as soon as it is ready meets the one before it, which has hardly turned away
        ClickUntil(game, window, TimeSpan.FromSeconds(0.15), 80, "level 33: GameOver", "level 33: Revive");
        // the first meeting offers a revive: left alone, its countdown ends in the game-over screen
        Assert.True(game.WaitForOutput("level 33: GameOver", TimeSpan.FromSeconds(20)), game.Output);
        Thread.Sleep(2500); // the end-game view comes 0.75 s later and slides its buttons in
        output.WriteLine(game.Output);

        string log = game.Output;
        string before = LastCaptureBefore(log, log.IndexOf("level 33: GameOver", StringComparison.Ordinal));
        string after = LastCaptureBefore(log, log.Length);
        // the game-over screen covers the play field with its panel and buttons
        Assert.True(Pixels.MeanDifference(before, after, 0, 300, 540, 900) > 12, $"no game-over screen between {before} and {after}");

        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        Assert.Equal("1", prefs.GetString("NORMAL_LEVEL_SAVE_KEY")); // a testing level saves nothing
    }

    [Fact]
    public void TheGameOpensAtHomeItsSettingsUnfoldAndEscapeQuitsCleanly()
    {
        Display.Require();
        using var game = Launch();
        Assert.True(game.WaitForOutput("first frame presented", Patience), game.Output);
        string window = Xdo.FindWindow(Patience);
        Thread.Sleep(1500); // the bottom buttons are in 1.1 s after the first frame
        string closed = LastCaptureBefore(game.Output, game.Output.Length);

        // The settings button sits at canvas (840, 150) of the 1080 x 1920 view: window pixel (420, 885).
        Xdo.Click(output, window, 420, 885);
        Thread.Sleep(1200);
        string open = LastCaptureBefore(game.Output, game.Output.Length);
        // The left column (sound, music, rate) slides in over x 0-75, y 500-770 of the window.
        Assert.True(Pixels.MeanDifference(closed, open, 0, 500, 75, 770) > 12, $"the settings did not unfold between {closed} and {open}");

        Xdo.Run(output, $"mousemove --window {window} 270 300 keydown Escape sleep 0.1 keyup Escape");
        Assert.True(game.WaitForExit(Patience), "Escape did not quit\n" + game.Output);
        output.WriteLine(game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("exit after", game.Output);
        // the sign-in's status is logged at error level by design ("[error] Success"); nothing else may be
        Assert.DoesNotContain("[error]", game.Output.Replace("[error] Success", ""));
        Assert.True(File.Exists(Path.Combine(dataDir, "window.json")));
        using var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false });
        Assert.Equal(1, prefs.GetInt("FirstLaunch"));
        Assert.Equal("500", prefs.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal("0", prefs.GetString("SELECTED_CHARACTER_SAVE_KEY"));
    }

    private static readonly Regex Captured = new(@"captured frame \d+ to (\S+\.png)");

    private string LastCaptureBefore(string log, int position)
    {
        string? found = null;
        foreach (Match m in Captured.Matches(log))
        {
            if (m.Index < position) found = m.Groups[1].Value;
        }
        return found ?? throw new Xunit.Sdk.XunitException("no frame was captured before position " + position);
    }

    // A capture written a few frames later, so the change has had time to show.
    private string FirstCaptureAfter(string log, int position, int skip = 2)
    {
        Match[] after = Captured.Matches(log).Where(m => m.Index > position).ToArray();
        if (after.Length <= skip) throw new Xunit.Sdk.XunitException($"fewer than {skip + 1} frames were captured after position {position}");
        return after[skip].Groups[1].Value;
    }
}
