using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Services;
using KnifeWheel.Services.Sqlite;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// The real game over one services folder: two data folders are two devices of one player, a signed-out
/// run keeps to its local data, and the leaderboard and achievements views draw over the game-over screen.
/// </summary>
public sealed class CloudDevicesTests : WindowTest, IDisposable
{
    // Window pixels (540x960) of the game-over screen's buttons.
    private const int LeaderboardX = 82, LeaderboardY = 885;
    private const int AchievementsX = 200, AchievementsY = 595;
    private const int ReplayX = 270, ReplayY = 450;

    private const string HomeLoaded = "scene \"Home\" loaded";
    private const string CharacterLoaded = "scene \"Character\" loaded";

    // Frames from a scene's arrival until its screen has come in (its fades and sliding bars).
    private const int HomeSettles = 110;
    private const int CharacterSettles = 110;

    private static readonly Regex Captured = new(@"captured frame \d+ to (\S+\.png)");

    // The devices' folders, named apart from the other window tests' folders.
    private readonly string root = Path.Combine(Path.GetTempPath(), "knifewheel-devices-" + Guid.NewGuid().ToString("N"));

    public CloudDevicesTests(ITestOutputHelper output) : base(output)
    {
    }

    public new void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Services => Path.Combine(root, "services");

    private string Device(string name) => Path.Combine(root, name);

    private static ServicesConfiguration Configuration() =>
        GameServicesContent.Configuration(new GameContent(new Log { WriteToConsole = false }));

    private LocalGameServices OpenCloud() => LocalGameServices.Open(Services, Configuration(), ServicesSettings.Online, new QuietServicesLog());

    private static string Stored(string device, string key)
    {
        using var prefs = new SqlitePreferenceStore(device, new Log { WriteToConsole = false });
        return prefs.GetString(key, "absent");
    }

    private static int Count(WindowProcess game, string text) => Regex.Matches(game.Output, Regex.Escape(text)).Count;

    private static bool WaitFor(Func<bool> condition, TimeSpan patience)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    // The window is found once play has started: the one there before that is replaced while the game opens.
    private static string WindowOncePlaying(WindowProcess game)
    {
        Assert.True(game.WaitForOutput(": Playing", Patience), game.Output);
        return Xdo.FindWindow(Patience);
    }

    // Throws 0.9 s apart until the level is completed; a lost attempt is replayed from the game-over screen.
    private void Complete(WindowProcess game, string window, int level)
    {
        string done = $"level {level}: CompletedLevel", lost = $"level {level}: GameOver", playing = $"level {level}: Playing";
        Assert.True(game.WaitForOutput(playing, Patience), game.Output);
        for (int attempt = 1; attempt <= 6 && Count(game, done) == 0; attempt++)
        {
            int losses = Count(game, lost);
            for (int click = 0; click < 16 && Count(game, done) == 0 && Count(game, lost) == losses; click++)
            {
                Thread.Sleep(900);
                Xdo.Click(output, window, 270, 620);
            }
            if (Count(game, done) > 0) break;
            if (Count(game, lost) > losses)
            {
                output.WriteLine($"level {level}, attempt {attempt} lost; replaying");
                Thread.Sleep(2500);
                int starts = Count(game, playing);
                Xdo.Click(output, window, ReplayX, ReplayY);
                Assert.True(WaitFor(() => Count(game, playing) > starts, Patience), game.Output);
            }
        }
        Assert.True(Count(game, done) > 0, $"level {level} was not completed\n" + game.Output);
    }

    // Throws as fast as knives come until one meets another (a level completed on the way is no matter) and the game-over screen is up.
    private void Lose(WindowProcess game, string window)
    {
        Assert.True(game.WaitForOutput(": Playing", Patience), game.Output);
        for (int click = 0; click < 200 && !game.Output.Contains(": GameOver") && !game.Output.Contains(": Revive"); click++)
        {
            Thread.Sleep(150);
            Xdo.Click(output, window, 270, 620);
        }
        // a meeting offers a revive first: left alone, its countdown ends in the game-over screen
        Assert.True(game.WaitForOutput(": GameOver", TimeSpan.FromSeconds(20)), game.Output);
        Thread.Sleep(2500); // the end-game view comes 0.75 s later and slides its buttons in
    }

    private static List<CharacterRecord> Characters =>
        CharacterTableLoader.Load(CharacterTableLoader.DefaultPath, name => GameArt.Shared.TryGet(name, out Sprite sprite) ? sprite : null);

    // Home to the character screen, where the row is dragged until a knife not bought yet (its button orange)
    // stands in the middle; it is bought and chosen, and day 1 is claimed on the daily panel. Returns the knife's index.
    private int BuyAKnifeAndClaimDayOne(string device)
    {
        using var game = new WindowProcess(device, "--services-dir", Services, "--seed", "3", "--max-frames", "36000",
            "--capture-dir", Path.Combine(root, "captures-" + Path.GetFileName(device)), "--capture-frames", "every:10");
        var s = new Session(game, output);
        // the sign-in's reads end before home is used: a load of the indicator's own would rebuild it under the taps
        s.WaitFor(Regex.Escape("[error] Success"));
        Thread.Sleep(1500);
        int homes = Count(game, HomeLoaded);
        s.SettleAfter(HomeLoaded, homes, HomeSettles);
        s.Tap(Layout.CharacterButton);
        s.WaitFor(CharacterLoaded);
        string? locked = null;
        s.SettleAfter(CharacterLoaded, 1, CharacterSettles);
        foreach (int length in new[] { 100, 150, 225, 330 })
        {
            s.Drag(length);
            string after = s.CaptureFrom(s.FrameNow + 40);
            if (Pixels.Share(after, s.Rect(Layout.CharacterButtonRow, 0.7f), ButtonColours.IsOrange) > 0.4)
            {
                locked = after;
                break;
            }
        }
        Assert.True(locked != null, "no drag brought another knife to the middle\n" + game.Output);
        s.Tap(Layout.CharacterButtonRow);
        string unlocked = s.CaptureFrom(s.FrameNow + 40);
        s.Check("the select button of the bought knife", unlocked, Layout.CharacterButtonRow, 0.7f, ButtonColours.IsGreen, 0.4);
        s.Tap(Layout.CharacterButtonRow);
        s.WaitFor(HomeLoaded, homes + 1);

        s.SettleAfter(HomeLoaded, homes + 1, HomeSettles);
        s.Tap(Layout.DailyButton);
        string daily = s.CaptureFrom(s.FrameNow + 110);
        s.Check("the claim button", daily, Layout.Claim, 0.8f, ButtonColours.IsGreen, 0.5);
        s.Tap(Layout.Claim);
        s.WaitFor("-_- DAY_2_TIME");
        s.CaptureFrom(s.FrameNow + 120);
        s.Key("Escape");
        Assert.True(game.WaitForExit(Patience), "Escape at home did not quit\n" + game.Output);
        output.WriteLine(game.Output);
        Assert.Equal(0, game.ExitCode);

        List<CharacterRecord> characters = Characters;
        int bought = characters.FindIndex(c => c.Name != characters[0].Name && Stored(device, c.Name) == PrefKeys.CharacterUnlocked);
        Assert.True(bought > 0, "no knife was bought\n" + game.Output);
        return bought;
    }

    [Fact]
    public void TwoDevicesShareTheirProgressAndASignedOutRunPlaysOnLocalData()
    {
        Display.Require();
        string a = Device("a"), b = Device("b");

        using (var game = new WindowProcess(a, "--services-dir", Services, "--scene", "Ingame", "--seed", "3", "--max-frames", "30000"))
        {
            string window = WindowOncePlaying(game);
            Complete(game, window, 1);
            Complete(game, window, 2);
            Assert.True(game.WaitForOutput("level 3: Playing", Patience), game.Output);
            // The coin total goes up with each completed level; wait until the store has the last one.
            string Cloud()
            {
                using LocalGameServices cloud = OpenCloud();
                return Encoding.ASCII.GetString(cloud.OpenSavedGame(PrefKeys.TotalCoins, KnifeWheel.Services.ConflictPolicy.KeepBase).Value!.Data)
                    + " coins, score " + cloud.LoadScore().Value;
            }
            string Local() => Stored(a, PrefKeys.TotalCoins) + " coins, score 2";
            Assert.True(WaitFor(() => Cloud() == Local(), TimeSpan.FromSeconds(10)),
                $"the store has {Cloud()}, the first device {Local()}\n" + game.Output);
            output.WriteLine(game.Output);
        }
        Assert.Equal("3", Stored(a, PrefKeys.NormalLevel));

        // The first device again, from home: a knife bought and chosen, and the first day's reward claimed.
        int bought = BuyAKnifeAndClaimDayOne(a);
        string[] shared = [PrefKeys.NormalLevel, PrefKeys.TotalCoins, Characters[bought].Name, PrefKeys.SelectedCharacter, "DAY_1_CLAIMED", "DAY_1_TIME"];
        string[] onA = shared.Select(key => Stored(a, key)).ToArray();
        Assert.Equal(["3", "1", bought.ToString(CultureInfo.InvariantCulture), "1"], new[] { onA[0], onA[2], onA[3], onA[4] });

        // A second device: a fresh data folder over the same services folder, which ends by itself once
        // the loading-data indicator has brought in the cloud values and rebuilt home.
        using (var game = new WindowProcess(b, "--services-dir", Services, "--max-frames", "900"))
        {
            Assert.True(game.WaitForExit(Patience), game.Output);
            output.WriteLine(game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("[error] Success", game.Output); // the sign-in's status, as the game logs it
            Assert.Equal(2, Count(game, HomeLoaded));
        }
        Assert.Equal(onA, shared.Select(key => Stored(b, key)).ToArray());

        // Signed out by the settings file: the second device plays its own level, and the cloud is left alone.
        File.WriteAllText(Path.Combine(Services, GameServicesSettings.FileName), "{\"signedOut\": true}");
        long coinsVersion;
        using (LocalGameServices cloud = OpenCloud()) coinsVersion = cloud.OpenSavedGame(PrefKeys.TotalCoins, KnifeWheel.Services.ConflictPolicy.KeepBase).Value!.Version;
        using (var game = new WindowProcess(b, "--services-dir", Services, "--scene", "Ingame", "--seed", "3", "--max-frames", "6000"))
        {
            string window = WindowOncePlaying(game);
            Assert.Contains("level 3: Prepare", game.Output);
            Lose(game, window);
            Xdo.Click(output, window, LeaderboardX, LeaderboardY);
            Assert.True(game.WaitForOutput("Not Signed in leaderboard", TimeSpan.FromSeconds(10)), game.Output);
            output.WriteLine(game.Output);
            Assert.DoesNotContain("[error] Success", game.Output);
            Assert.DoesNotContain("Posting score to leaderboard", game.Output);
        }
        using (LocalGameServices cloud = OpenCloud())
        {
            Assert.Equal(coinsVersion, cloud.OpenSavedGame(PrefKeys.TotalCoins, KnifeWheel.Services.ConflictPolicy.KeepBase).Value!.Version);
            Assert.Equal(2, cloud.LoadScore().Value);
        }
    }

    [Fact]
    public void TwoDevicesShareTheirProgressThroughAServer()
    {
        Display.Require();
        using var server = ServerProcess.Start(Path.Combine(root, "server"));
        // Both devices signed in as one player, as the dialog of each would have left them.
        string token = server.CreateAccount("ann");
        string a = Device("net-a"), b = Device("net-b");
        foreach (string device in new[] { a, b })
        {
            Directory.CreateDirectory(device);
            ServicesTokenFile.Write(device, new Uri(server.Url), new SavedSignIn("ann", token));
        }

        using (var game = new WindowProcess(a, "--services-url", server.Url, "--scene", "Ingame", "--seed", "3", "--max-frames", "30000"))
        {
            string window = WindowOncePlaying(game);
            Assert.Contains($"game services: signed in as ann at {server.Url}", game.Output);
            Complete(game, window, 1);
            Complete(game, window, 2);
            Assert.True(game.WaitForOutput("level 3: Playing", Patience), game.Output);
            string Cloud() => server.SavedText(token, PrefKeys.TotalCoins) + " coins, score " + server.Score(token);
            string Local() => Stored(a, PrefKeys.TotalCoins) + " coins, score 2";
            Assert.True(WaitFor(() => Cloud() == Local(), TimeSpan.FromSeconds(10)),
                $"the server has {Cloud()}, the first device {Local()}\n" + game.Output + server.Output);
            output.WriteLine(game.Output);
        }
        Assert.Equal("3", Stored(a, PrefKeys.NormalLevel));

        // The second device starts on a fresh data folder and ends by itself once the loading-data
        // indicator has brought in the server's values and rebuilt home.
        using (var game = new WindowProcess(b, "--services-url", server.Url, "--max-frames", "900"))
        {
            Assert.True(game.WaitForExit(Patience), game.Output);
            output.WriteLine(game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("[error] Success", game.Output);
            Assert.Equal(2, Count(game, HomeLoaded));
            Assert.DoesNotContain(token, game.Output);
        }
        string[] shared = [PrefKeys.NormalLevel, PrefKeys.TotalCoins, PrefKeys.SelectedCharacter];
        Assert.Equal(shared.Select(key => Stored(a, key)), shared.Select(key => Stored(b, key)));
        // A fresh device alone would start at level 1.
        Assert.Equal("3", Stored(b, PrefKeys.NormalLevel));
    }

    [Fact]
    public void TheLeaderboardAndAchievementsViewsDrawOverTheGameOverScreen()
    {
        Display.Require();
        IReadOnlyList<string> achievements = Configuration().AchievementIds;
        using (LocalGameServices cloud = OpenCloud())
        {
            cloud.PostScore(9);
            foreach (int i in new[] { 2, 5, 11 }) cloud.ReportAchievementProgress(achievements[i], 100.0);
        }
        using (var storage = new SqliteServicesStorage(Path.Combine(Services, LocalGameServices.DatabaseFileName)))
        {
            storage.PostScore(storage.GetOrCreatePlayer("ana"), PlayGamesController.LeaderboardId, 42);
            storage.PostScore(storage.GetOrCreatePlayer("bob"), PlayGamesController.LeaderboardId, 17);
        }
        string captures = Path.Combine(root, "captures");
        using var game = new WindowProcess(Device("a"), "--services-dir", Services, "--scene", "Ingame", "--seed", "3", "--level", "33", "--max-frames", "6000",
            "--capture-dir", captures, "--capture-frames", "every:10");
        string window = WindowOncePlaying(game);
        Lose(game, window);
        string gameOver = LastCapture(game);

        Xdo.Click(output, window, LeaderboardX, LeaderboardY);
        Assert.True(game.WaitForOutput("Showing leaderboard", TimeSpan.FromSeconds(10)), game.Output);
        Thread.Sleep(1000);
        string leaderboard = Keep(LastCapture(game), "leaderboard");

        Xdo.Run(output, $"mousemove --window {window} 270 300 keydown Escape sleep 0.1 keyup Escape");
        Thread.Sleep(1000);
        string closed = LastCapture(game);

        Xdo.Click(output, window, AchievementsX, AchievementsY);
        Assert.True(game.WaitForOutput("Showing Achievements", TimeSpan.FromSeconds(10)), game.Output);
        Thread.Sleep(1000);
        string shown = Keep(LastCapture(game), "achievements");
        output.WriteLine(game.Output);

        // Each view covers the game-over screen with its panel; the back key brought the screen back.
        Assert.True(MeanDifference(gameOver, leaderboard) > 10, $"no leaderboard over {gameOver} in {leaderboard}");
        Assert.True(MeanDifference(gameOver, closed) < 3, $"the leaderboard did not close: {closed}");
        Assert.True(MeanDifference(gameOver, shown) > 10, $"no achievements over {gameOver} in {shown}");
        Assert.True(MeanDifference(leaderboard, shown) > 5, "the two views look the same");
    }

    private string LastCapture(WindowProcess game)
    {
        string log = game.Output;
        Match last = Captured.Matches(log).LastOrDefault() ?? throw new Xunit.Sdk.XunitException("no frame captured\n" + log);
        return last.Groups[1].Value;
    }

    // Copies a capture out of the data folder (removed after the test) so it can be looked at.
    private string Keep(string capture, string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), "knifewheel-captures");
        Directory.CreateDirectory(folder);
        string kept = Path.Combine(folder, name + ".png");
        File.Copy(capture, kept, overwrite: true);
        output.WriteLine($"{name} view: {kept}");
        return kept;
    }

    // Mean absolute difference per channel (0-255) over the middle of the view, where the panels are.
    private static double MeanDifference(string a, string b)
    {
        using SKBitmap first = SKBitmap.Decode(a);
        using SKBitmap second = SKBitmap.Decode(b);
        double sum = 0;
        long n = 0;
        for (int y = 100; y < 820; y += 3)
        {
            for (int x = 40; x < 500; x += 3)
            {
                SKColor p = first.GetPixel(x, y), q = second.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n += 3;
            }
        }
        return sum / n;
    }

    private sealed class QuietServicesLog : IServicesLog
    {
        public void Info(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
