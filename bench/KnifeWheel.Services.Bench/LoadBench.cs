/*
 * Measures a server under many simultaneous players and prints a summary line for each kind of
 * request. RunOn starts the server on a temporary folder, creates the accounts as separately timed
 * setup, then starts one Play task per client and waits for them all. The tasks share the Figures
 * and one clock, which sets both the end of the run and the seconds that rates are computed over.
 * The whole run is done on SQLite, then repeated on PostgreSQL when a connection string is given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace KnifeWheel.Services.Bench;

/// <summary>
/// Many players on one server: each signs in, reads its 22 saved games, then completes a level (one
/// commit and one score post) every few seconds until the run's time is up.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// 4 + 9 + 9 = 22 names. The first must stay the coins entry, because Play commits to
    /// GameNames[0].
    /// </summary>
    public static readonly string[] GameNames =
    [
        "TOTAL_COINS_SAVE_KEY", "SELECTED_CHARACTER_SAVE_KEY", "MUSIC_SAVE_KEY", "SOUND_SAVE_KEY",
        .. Enumerable.Range(1, 9).Select(d => $"DAY_{d}_CLAIMED"),
        .. Enumerable.Range(1, 9).Select(d => $"DAY_{d}_TIME"),
    ];

    public static async Task Run(int players, TimeSpan duration, TimeSpan interval, string? postgres)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server load: {players} players on loopback, sign-in + {GameNames.Length} reads each, then a level completion (commit + score post) every {interval.TotalSeconds:F1} s on average, for {duration.TotalSeconds:F0} s:"));
        await RunOn("SQLite", null, players, duration, interval);
        if (postgres is null) return;
        // Disposed when Run ends, after RunOn has disposed its server, so the database is dropped
        // last.
        using var database = new BenchDatabase(postgres, "load");
        await RunOn("PostgreSQL", database.ConnectionString, players, duration, interval);
    }

    private static async Task RunOn(string title, string? postgres, int players, TimeSpan duration, TimeSpan interval)
    {
        string folder = Directory.CreateTempSubdirectory("kw-load-bench-").FullName;
        try
        {
            using var server = await ServerProcess.Start(folder, postgres);
            var clients = Enumerable.Range(0, players).Select(i => new PlayerClient(server.Address, i)).ToArray();
            try
            {
                var setup = Stopwatch.StartNew();
                var create = new Figures("account creation");
                // At most 64 creations run at once. The lambda returns a dummy 0 because Time
                // needs a result to hand back.
                await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = 64 },
                    async (client, _) => await create.Time(async () => { await client.CreateAccount(); return 0; }));
                Console.WriteLine($" {title}: {players} accounts created in {setup.Elapsed.TotalSeconds:F1} s (setup)");
                Console.WriteLine(create.Line());

                var signIn = new Figures("sign-in");
                var read = new Figures("saved-game read");
                var commit = new Figures("commit");
                var post = new Figures("score post");
                // Started after the setup, so account creation counts neither towards the duration
                // nor in the rates.
                var clock = Stopwatch.StartNew();
                // Select starts the sessions and WhenAll gathers their 0 or 1 answers, whose sum
                // is the number of players stopped by an error.
                int[] failed = await Task.WhenAll(clients.Select((client, index) => Play(client, index, players, duration, interval, clock, signIn, read, commit, post)));
                double seconds = clock.Elapsed.TotalSeconds;
                int requests = signIn.Count + read.Count + commit.Count + post.Count;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $" {title}: {requests} requests in {seconds:F1} s, {requests / seconds:F0} requests/s; {commit.Count} level completions; {failed.Sum()} players stopped by an error"));
                // The rates share the same elapsed seconds, which include the staggered arrivals
                // and the waits between levels.
                foreach (var figures in new[] { signIn, read, commit, post }) Console.WriteLine(figures.Line(seconds));
            }
            finally
            {
                foreach (var client in clients) client.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One player's session; answers 1 if an error ended it early.</summary>
    private static async Task<int> Play(PlayerClient client, int index, int players, TimeSpan duration, TimeSpan interval, Stopwatch clock,
        Figures signIn, Figures read, Figures commit, Figures post)
    {
        // Seeded by the player's index, so each player draws the same waits in every run.
        var random = new Random(index);
        // Arrivals spread over the first interval, as players open the game at different moments.
        await Task.Delay(TimeSpan.FromMilliseconds(interval.TotalMilliseconds * index / players));
        try
        {
            await signIn.Time(async () => { await client.SignIn(); return 0; });
            long coinsVersion = 0;
            foreach (string game in GameNames)
            {
                var (_, version) = await read.Time(() => client.Read(game));
                // The coins version read here is the base of the first commit; the other versions
                // are not needed.
                if (game == GameNames[0]) coinsVersion = version;
            }
            // Bounded by time, and by count in case the server answers faster than the interval.
            for (int level = 1; level <= 1000; level++)
            {
                // Waits between 0.5 and 1.5 intervals, one on average: 1.5 to 4.5 s for a 3 s
                // interval. The spread keeps players from moving in step.
                await Task.Delay(TimeSpan.FromMilliseconds(interval.TotalMilliseconds * (0.5 + random.NextDouble())));
                // Tested after the wait, so no level starts once the time is up, though one
                // already begun still finishes and can carry the run past the duration.
                if (clock.Elapsed >= duration) break;
                byte[] coins = Encoding.ASCII.GetBytes((500 + level).ToString(CultureInfo.InvariantCulture));
                // Each commit names the version the previous one returned, so the calls for one
                // player must stay in sequence. Level 1 sends the text "501".
                coinsVersion = (await commit.Time(() => client.Commit(GameNames[0], coins, coinsVersion, "keep-unmerged"))).Version;
                await post.Time(async () => { await client.PostScore(level); return 0; });
            }
        }
        catch (HttpRequestException e)
        {
            // One player's failed request ends only that session; the others go on and the run
            // still prints its figures.
            Console.WriteLine($"  {client.Name}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
