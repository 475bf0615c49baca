/*
 * Measures the local game-services store through the adapter the game uses. RoundTrips sets the
 * latency to zero and times single operations, each run to its answer by Call, which steps the
 * host until the callback has fired. SignIn instead paces whole frames by the real clock, because
 * the default latency passes in real time, and runs once pulling values from the cloud and once
 * pushing them. Every run works in new temporary folders, which are deleted only after the host
 * and the services using them are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Services;
using ConflictPolicy = KnifeWheel.Game.Platform.ConflictPolicy;

namespace KnifeWheel.Bench;

/// <summary>
/// The local game-services store as the game reaches it: each operation's round trip through the
/// adapter (worker thread, store, answer handed back to a frame) without latency, and the frames of a
/// sign-in at 60 fps with the default latency while its 22 cloud reads come in and are merged.
/// </summary>
public static class CloudBench
{
    private const int Operations = 500;
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public static void Run()
    {
        Console.WriteLine("== cloud (local game-services store through the game's adapter)");
        RoundTrips();
        SignIn("fresh install, every value taken from the cloud", cloudHasData: true, localProgress: false);
        SignIn("returning device, every value pushed to the cloud", cloudHasData: false, localProgress: true);
    }

    private static void RoundTrips()
    {
        string folder = TempFolder("kw-bench-cloud-ops-");
        try
        {
            // Declared inside the try, so the host and the services are disposed before the
            // finally block deletes the folder.
            using var host = new HeadlessHost(new HostSettings { LogToConsole = false });
            using var services = new LocalGameServicesPlatform(host.World, folder, Configuration(), new GameServicesSettings { Latency = TimeSpan.Zero });
            // The sign-in is run to its answer before the first saved game is opened.
            Call<SignInStatus>(host, services.AuthenticateSilently);
            SavedGameHandle? game = null;
            byte[] payload = Encoding.ASCII.GetBytes("1200");
            // Fifty unmeasured opens let the JIT compile the path first, and they leave game set
            // for the cases below.
            for (int warm = 0; warm < 50; warm++) game = Open(host, services);

            Print("open", Operations, () => game = Open(host, services));
            // Reads and commits reuse the handle left by the last measured open, so the open case
            // has to come before them.
            Print("read", Operations, () => Call<(SavedGameStatus, byte[])>(host, done => services.ReadSavedGame(game!, (s, d) => done((s, d)))));
            Print("commit", Operations, () => Call<SavedGameStatus>(host, done => services.CommitSavedGame(game!, payload, "", done)));
            // Raised before each post, so the 500 posts carry 1 to 500 and no score is sent twice.
            int score = 0;
            Print("score post", Operations, () => Call<bool>(host, done => services.ReportScore(++score, PlayGamesController.LeaderboardId, done)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The answer comes as two arguments while Call waits for one value, so they are packed into a
    /// tuple and only the game is passed on.
    /// </summary>
    private static SavedGameHandle Open(HeadlessHost host, LocalGameServicesPlatform services) =>
        Call<(SavedGameStatus Status, SavedGameHandle? Game)>(host, done => services.OpenSavedGame(PrefKeys.TotalCoins, ConflictPolicy.KeepUnmerged, (s, g) => done((s, g)))).Game!;

    // Asks, then runs frames back to back until the answer has run in one of them.
    private static T Call<T>(HeadlessHost host, Action<Action<T>> request)
    {
        // Plain locals without a lock: this relies on the answer being run inside host.Step on
        // this thread. An answer given during the request itself needs no step at all.
        bool answered = false;
        T result = default!;
        request(r =>
        {
            result = r;
            answered = true;
        });
        while (!answered) host.Step();
        return result;
    }

    private static void Print(string what, int count, Action operation)
    {
        var each = new double[count];
        for (int i = 0; i < count; i++)
        {
            // The time covers the request and all frames stepped until its answer, not only the
            // work of the store.
            long start = Stopwatch.GetTimestamp();
            operation();
            each[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Sorting lets the percentile and the maximum be read by position: with 500 calls the p99
        // is index 494, which leaves five slower ones. The count must be at least 2, as 1 would
        // give index -1.
        Array.Sort(each);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-12} round trip  mean {each.Average(),7:F3} ms   p99 {each[(int)(count * 0.99) - 1],7:F3} ms   max {each[^1],7:F3} ms   ({count} calls)"));
    }

    // A real-time 60 fps run of the game's persistent objects and home screen from the first frame until
    // every cloud value has been read and every answer has come in, with each frame's time.
    private static void SignIn(string title, bool cloudHasData, bool localProgress)
    {
        // The first folder holds the device's preferences, the second the cloud store, so each
        // side can be filled or left empty on its own.
        string data = TempFolder("kw-bench-cloud-data-"), folder = TempFolder("kw-bench-cloud-store-");
        try
        {
            var log = new Log { WriteToConsole = false };
            // The values are written through a separate store that is closed again before the
            // platform below opens the same folder.
            if (cloudHasData) PutCloudValues(folder);
            using var prefs = new SqlitePreferenceStore(data, log);
            if (localProgress)
            {
                // Gives every row a local value in the same two forms PutCloudValues writes: "1"
                // for integers and colon-separated numbers for the rest.
                foreach (CloudValueRow row in CloudValueTable.Rows) prefs.SetString(row.Key, row.IsInteger ? "1" : "2025:1:2:3:4:5");
                foreach (string flag in PrefKeys.FirstTimeFlags) prefs.SetInt(flag, 0);
            }
            using var host = new HeadlessHost(new HostSettings { Prefs = prefs, LogToConsole = false });
            host.World.RethrowExceptions = false;
            var content = new GameContent(log);
            using var services = new LocalGameServicesPlatform(host.World, folder, GameServicesContent.Configuration(content), GameServicesSettings.Default);
            // The service is in place before the home scene starts, so objects made in the first
            // frame can already look it up.
            host.World.SetService<IGameServices>(services);
            GameScenes.Register(host.World, content: content);
            host.Start(SceneNames.Home);

            var frames = new List<double>();
            var clock = Stopwatch.StartNew();
            long next = Stopwatch.GetTimestamp();
            long tick = Stopwatch.Frequency / 60;
            int quietFrames = 0;
            // Ends after 30 frames in a row with every value loaded, about half a second, or after
            // 10 seconds if that does not happen.
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && quietFrames < 30)
            {
                while (Stopwatch.GetTimestamp() < next) Thread.Sleep(0);
                // The due time moves on by a fixed tick instead of being set from the present, so
                // a late frame is caught up: after a first frame of 100 ms about five short frames
                // follow without waiting.
                next += tick;
                long start = Stopwatch.GetTimestamp();
                host.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                PlayGamesController? controller = host.World.Registry.Get<PlayGamesController>();
                bool allRead = controller != null && controller.Values.All(v => v.IsLoaded);
                // A missing controller or a single unloaded value starts the count again from 0.
                quietFrames = allRead ? quietFrames + 1 : 0;
            }
            double[] sorted = frames.Order().ToArray();
            // This count and the sorted times include the first frame, while the mean and the
            // worst printed below leave it out.
            int late = frames.Count(f => f > FrameBudgetMs);
            // The first frame builds the scene and its pictures; it is not the sign-in's.
            double worstAfterFirst = frames.Skip(1).DefaultIfEmpty(0).Max();
            Console.WriteLine($"  sign-in, {title}:");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {frames.Count} frames ({clock.Elapsed.TotalMilliseconds:F0} ms, the last 30 after all 22 were read), frame step mean {frames.Skip(1).Average():F3} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F3} ms, worst after the first {worstAfterFirst:F3} ms, first {frames[0]:F1} ms"));
            Console.WriteLine($"    frames over the {FrameBudgetMs:F1} ms budget: {late} (of them the first frame: {(frames[0] > FrameBudgetMs ? "yes" : "no")})");
            // Shows up to three messages of a level other than Info, so that figures from a run
            // with trouble in it can be recognised.
            if (log.Entries.Any(e => e.Level != LogLevel.Info)) Console.WriteLine("    the run logged: " + string.Join("; ", log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(3)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Fills the store directly, without adapter or frames, by opening and committing one saved
    /// game for each row of the table.
    /// </summary>
    private static void PutCloudValues(string folder)
    {
        using var store = LocalGameServices.Open(folder, Configuration(), ServicesSettings.Online, new NoServicesLog());
        foreach (CloudValueRow row in CloudValueTable.Rows)
        {
            // The full name is needed because the alias at the top binds plain ConflictPolicy to
            // the game's own type.
            SavedGame game = store.OpenSavedGame(row.Key, KnifeWheel.Services.ConflictPolicy.KeepUnmerged).Value!;
            store.CommitSavedGame(game, Encoding.ASCII.GetBytes(row.IsInteger ? "1" : "2024:5:7:9:3:0"));
        }
    }

    /// <summary>
    /// Makes 19 achievement ids, BenchAchievement01 to BenchAchievement19, beside the game's real
    /// leaderboard id.
    /// </summary>
    private static ServicesConfiguration Configuration() =>
        new(PlayGamesController.LeaderboardId, Enumerable.Range(1, 19).Select(i => "BenchAchievement" + i.ToString("00", CultureInfo.InvariantCulture)));

    private static string TempFolder(string prefix) => Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>
    /// Drops the store's messages so that they do not mix with the printed figures.
    /// </summary>
    private sealed class NoServicesLog : IServicesLog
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
