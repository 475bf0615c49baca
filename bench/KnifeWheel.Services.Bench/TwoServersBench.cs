/*
 * Drives two server processes on one database with concurrent devices, kills one halfway and
 * checks that no save was lost or torn. Run prepares the database and folder; RunOn starts the
 * servers, makes the accounts, runs the Device tasks and prints the report. Each device loops
 * through read and commit, taking a server from its PlayerRoute for each request and reporting
 * each outcome to the SaveLedger of that player and game. The ledgers may be checked only after
 * all devices have stopped, because Check compares everything recorded with one last read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;

namespace KnifeWheel.Services.Bench;

/// <summary>
/// Two server processes on one PostgreSQL database. Each player's requests alternate between them;
/// several devices per player open and commit two saved games at once, one under each conflict policy,
/// one commit in five on purpose over a version already known to be stale. Halfway one server is
/// SIGKILLed and the devices go on against the other. At the end every saved game is checked.
/// </summary>
public static class TwoServersBench
{
    private static readonly (string Name, bool KeepBase)[] Games = [("TOTAL_COINS_SAVE_KEY", false), ("DAY_1_TIME", true)];
    private const int Servers = 2;
    // Two servers under PostgreSQL's default of 100 connections whatever the load, with room for the benchmark's own.
    private const int PoolPerServer = 40;
    /// <summary>
    /// Upper bound of the random payload length, itself not reached: Random.Next excludes its
    /// limit, so the longest payload is 4095 bytes.
    /// </summary>
    private const int MaxPayloadBytes = 4096;
    private const int StaleOneIn = 5;

    /// <summary>Answers false when a check failed (the FAIL line is printed).</summary>
    public static async Task<bool> Run(int players, int devices, TimeSpan duration, string? postgres)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"two servers on one PostgreSQL database: {players} players x {devices} devices, each player's requests alternating between the servers, " +
            $"{Games[0].Name} under keep-unmerged and {Games[1].Name} under keep-base, 1 commit in {StaleOneIn} over a stale version; " +
            $"{duration.TotalSeconds:F0} s, the second server SIGKILLed at {duration.TotalSeconds / 2:F0} s:"));
        if (postgres is null)
        {
            Console.WriteLine(" skipped: needs PostgreSQL (--postgres or KNIFEWHEEL_TEST_PG)");
            // A skipped run counts as passed, so the benchmark can be run without PostgreSQL.
            return true;
        }
        // Disposed when Run returns, which is after RunOn's finally block has stopped both servers
        // that use it.
        using var database = new BenchDatabase(postgres, "two");
        string connection = new NpgsqlConnectionStringBuilder(database.ConnectionString) { MaxPoolSize = PoolPerServer }.ToString();
        string folder = Directory.CreateTempSubdirectory("kw-two-servers-bench-").FullName;
        try
        {
            return await RunOn(connection, folder, players, devices, duration);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<bool> RunOn(string connection, string folder, int players, int devices, TimeSpan duration)
    {
        // Both ports are picked in one call, which is what makes them differ.
        int[] ports = ServerProcess.FreePorts(Servers);
        // Started at once: the schema migration takes turns through its lock. Fast hashing: setup is not measured.
        var starting = ports.Select(port => ServerProcess.Start(port, folder, connection, "--password-iterations", "1000")).ToArray();
        try
        {
            await Task.WhenAll(starting);
        }
        catch
        {
            // Task.WhenAll throws only after every start has finished, so each task has by now
            // either failed or produced a server. Those that succeeded must be disposed here, as
            // the finally block below is not yet in force.
            foreach (var started in starting.Where(task => task.IsCompletedSuccessfully)) started.Result.Dispose();
            throw;
        }
        ServerProcess[] servers = starting.Select(task => task.Result).ToArray();
        // One array shared by all routes: a single write to it turns every player away from the
        // killed server.
        var down = new bool[Servers];
        var routes = new PlayerRoute[players];
        try
        {
            var setup = Stopwatch.StartNew();
            for (int p = 0; p < players; p++)
                routes[p] = new PlayerRoute(p, servers.Select(server => new PlayerClient(server.Address, p)).ToArray(), down);
            // Made on one server, signed in on the other: accounts and sessions live in the shared database.
            await Parallel.ForEachAsync(routes, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (route, _) =>
            {
                // Player 3, for example, creates the account on server 1 and signs in on server 0.
                await route.Clients[route.Index % Servers].CreateAccount();
                await route.Clients[(route.Index + 1) % Servers].SignIn();
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $" servers on 127.0.0.1:{ports[0]} and :{ports[1]}, {PoolPerServer} PostgreSQL connections each; {players} accounts made on one and signed in on the other in {setup.Elapsed.TotalSeconds:F1} s (setup)"));

            // Indexed by player, then by game. ToArray matters: the devices and the final check
            // must use the same ledger objects, and a lazy query would build new ones on each
            // pass.
            var ledgers = routes.Select(route => Games.Select((game, g) => new SaveLedger(route.Index, g, game.Name, game.KeepBase)).ToArray()).ToArray();
            var stats = new RunStats();
            using var stop = new CancellationTokenSource();
            // Started after the setup, so account creation does not lower the rates printed below.
            var clock = Stopwatch.StartNew();
            var running = routes.SelectMany(route => Enumerable.Range(0, devices)
                .Select(device => Task.Run(() => Device(route, device, ledgers[route.Index], stats, stop.Token)))).ToArray();

            await Task.Delay(duration / 2);
            double killedAt = clock.Elapsed.TotalSeconds;
            // Taken just before the kill, so the report can split the rate into two servers and
            // one. Commits acknowledged while the kill lands count towards the second half.
            long acknowledgedBeforeKill = Interlocked.Read(ref stats.Acknowledged);
            int reachedBoth = routes.Count(route => route.CommitsAnswered.All(count => count > 0));
            // Killed under load, and only then marked down: the requests under way and those sent while the kill
            // lands meet a dead server.
            servers[1].Kill();
            // Pairs with the Volatile.Read in PlayerRoute.Next, so device threads see the change
            // without a lock.
            Volatile.Write(ref down[1], true);
            // The time the kill took is subtracted, so the run keeps to its planned length; a kill
            // that overran it leaves nothing to wait for.
            TimeSpan left = duration - clock.Elapsed;
            if (left > TimeSpan.Zero) await Task.Delay(left);
            stop.Cancel();
            // The token is looked at only between turns, so a device finishes its current read and
            // commit first. Waiting here means each outcome is in the ledger before Check runs.
            await Task.WhenAll(running);
            double seconds = clock.Elapsed.TotalSeconds;
            long acknowledged = Interlocked.Read(ref stats.Acknowledged);

            var perGame = Games.Select(_ => new LedgerCounts()).ToArray();
            foreach (var route in routes)
            {
                for (int g = 0; g < Games.Length; g++)
                {
                    // Read through the first server, the only one still running.
                    var (data, version) = await route.Clients[0].Read(Games[g].Name);
                    perGame[g].Add(ledgers[route.Index][g].Check(data, version));
                }
            }
            var total = new LedgerCounts();
            foreach (var counts in perGame) total.Add(counts);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $" before the kill: {acknowledgedBeforeKill} acknowledged commits in {killedAt:F1} s, {acknowledgedBeforeKill / killedAt:F0}/s on both servers; " +
                $"after it: {acknowledged - acknowledgedBeforeKill} in {seconds - killedAt:F1} s, {(acknowledged - acknowledgedBeforeKill) / (seconds - killedAt):F0}/s on the first alone"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $" requests answered: first server {stats.AnsweredBy[0]}, second server {stats.AnsweredBy[1]}; players whose commits both servers had answered by the kill: {reachedBoth} of {players}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $" commits: {acknowledged + total.Unanswered} sent, {acknowledged} acknowledged ({acknowledged / seconds:F0}/s): kept {total.Kept} " +
                $"({perGame[0].Kept} keep-unmerged, {perGame[1].Kept} keep-base), dropped by keep-base {total.Dropped} ({total.StaleDropped} of them over a stale version on purpose); " +
                $"unanswered {total.Unanswered} (cut by the kill, or 503), {total.UnansweredStored} of those found stored; reads unanswered {stats.ReadsUnanswered}; 503 answers {stats.Unavailable}"));
            Console.WriteLine(
                $" lost {total.Lost} (must be 0), torn {total.Torn} (must be 0), versions out of order {total.OutOfOrder}, stale commits kept by keep-base {total.StaleStored}, " +
                $"dropped commits found stored {total.DroppedStored}, versions no commit accounts for {total.Unaccounted}; devices stopped by an error {stats.DevicesStopped}");
            foreach (var figures in new[] { stats.Open, stats.CommitUnmerged, stats.CommitBase }) Console.WriteLine(figures.Line(seconds));

            // Only the counts that must be 0 decide the result; unanswered commits and deliberate
            // stale drops are expected and do not fail the run.
            if (!total.Failed)
            {
                Console.WriteLine(" OK: every commit the policies keep is present, none torn, versions only grow");
                return true;
            }
            Console.WriteLine(
                $" FAIL: lost {total.Lost}, torn {total.Torn}, out of order {total.OutOfOrder}, stale kept {total.StaleStored}, dropped yet stored {total.DroppedStored}, unaccounted versions {total.Unaccounted}; " +
                "for example: " + string.Join("; ", total.Examples));
            return false;
        }
        finally
        {
            // The array holds nulls if building the routes failed partway.
            foreach (var route in routes) route?.Dispose();
            // The server killed halfway is disposed too; Dispose sees that it has exited and does
            // not kill it again.
            foreach (var server in servers) server.Dispose();
        }
    }

    /// <summary>One device of a player: opens a saved game, commits over what it read, turn about between the two games.</summary>
    private static async Task Device(PlayerRoute route, int device, SaveLedger[] ledgers, RunStats stats, CancellationToken stop)
    {
        // The seed is fixed per player and device, so the random draws repeat from run to run,
        // though the order in which requests interleave does not.
        var random = new Random(route.Index * 131 + device);
        // The newest version this device has seen of each game. The ledger uses it to check that
        // versions never go backwards for one device, even when its requests alternate between
        // servers.
        var lastSeen = new long[Games.Length];
        long sequence = 0;
        try
        {
            // Starting at the device number spreads the load: device 0 begins with the first game,
            // device 1 with the second.
            for (int turn = device; !stop.IsCancellationRequested; turn++)
            {
                int g = turn % Games.Length;
                SaveLedger ledger = ledgers[g];
                (byte[] Data, long Version) opened;
                var (reader, readServer) = route.Next();
                try
                {
                    opened = await stats.Open.Time(() => reader.Read(ledger.Name));
                }
                catch (Exception e) when (IsNoAnswer(e, stats))
                {
                    Interlocked.Increment(ref stats.ReadsUnanswered);
                    // The turn ends without a commit, since there is no version to commit over;
                    // the next turn takes the other game.
                    continue;
                }
                Interlocked.Increment(ref stats.AnsweredBy[readServer]);
                // Must come before the update below: the ledger compares this version with what
                // was seen earlier.
                ledger.Saw(opened.Data, opened.Version, lastSeen[g]);
                lastSeen[g] = Math.Max(lastSeen[g], opened.Version);

                // The number is used up even if no answer comes. That commit may still be stored,
                // so its id must not be given to another.
                var id = new CommitId(device, ++sequence);
                // Marks only commits made stale on purpose. One with stale false can still be
                // outdated, when another device committed after this read.
                bool stale = opened.Version > 0 && random.Next(StaleOneIn) == 0;
                // After reading version 7, a stale commit names 6 as its base and a normal one
                // names 7. The check for a version above 0 keeps the base from becoming negative.
                long baseVersion = stale ? opened.Version - 1 : opened.Version;
                byte[] payload = CommitPayload.Make(route.Index, g, id, CommitPayload.MinBytes + random.Next(MaxPayloadBytes - CommitPayload.MinBytes));
                Figures figures = ledger.KeepBase ? stats.CommitBase : stats.CommitUnmerged;
                // Asks for a server again, so the commit often goes to the other server than the
                // read did, which tests that both see the same versions.
                var (committer, commitServer) = route.Next();
                (long Version, bool Stored) answer;
                try
                {
                    answer = await figures.Time(() => committer.Commit(ledger.Name, payload, baseVersion, ledger.KeepBase ? "keep-base" : "keep-unmerged"));
                }
                catch (Exception e) when (IsNoAnswer(e, stats))
                {
                    // Recorded as unknown rather than lost: the server may have stored the commit
                    // before it died.
                    ledger.Unanswered(id);
                    continue;
                }
                Interlocked.Increment(ref stats.AnsweredBy[commitServer]);
                Interlocked.Increment(ref route.CommitsAnswered[commitServer]);
                Interlocked.Increment(ref stats.Acknowledged);
                // Passes lastSeen as it stood before this answer, but including the read above, so
                // a stored commit must get a version higher than the one just read.
                ledger.Answered(id, baseVersion, stale, answer.Version, answer.Stored, lastSeen[g]);
                lastSeen[g] = Math.Max(lastSeen[g], answer.Version);
            }
        }
        catch (HttpRequestException e)
        {
            // Reached by an HTTP error that IsNoAnswer rejects, such as status 400. Only this
            // device stops; the others go on.
            Interlocked.Increment(ref stats.DevicesStopped);
            Console.WriteLine($"  player{route.Index} device {device}: {e.Message}");
        }
    }

    /// <summary>The request got no answer that says what happened: its server died, or storage failed (503).</summary>
    private static bool IsNoAnswer(Exception e, RunStats stats)
    {
        // Called from exception filters, so a false answer lets the exception pass on to the outer
        // handler. It also counts the 503 answers, so it should be evaluated once per failure.
        switch (e)
        {
            case HttpRequestException { StatusCode: HttpStatusCode.ServiceUnavailable }:
                Interlocked.Increment(ref stats.Unavailable);
                return true;
            // No status code means that the request failed without an HTTP response, as when the
            // connection is refused or cut.
            case HttpRequestException { StatusCode: null }:
            case TaskCanceledException:
            case IOException:
                return true;
            default:
                return false;
        }
    }

    private sealed class RunStats
    {
        public readonly Figures Open = new("open (read)");
        public readonly Figures CommitUnmerged = new("commit keep-unmerged");
        public readonly Figures CommitBase = new("commit keep-base");
        public readonly long[] AnsweredBy = new long[Servers];
        /// <summary>
        /// Plain fields rather than properties, because devices update them at the same time
        /// through Interlocked, which needs a reference to the variable.
        /// </summary>
        public long Acknowledged;
        public long Unavailable;
        public long ReadsUnanswered;
        public long DevicesStopped;
    }

    /// <summary>One player's clients of both servers; each request goes to the next server that is up.</summary>
    private sealed class PlayerRoute(int index, PlayerClient[] clients, bool[] down) : IDisposable
    {
        /// <summary>
        /// Shared by the player's devices, so the alternation holds for the player as a whole and
        /// not for each device.
        /// </summary>
        private int turn;

        public int Index { get; } = index;

        public PlayerClient[] Clients { get; } = clients;

        /// <summary>Commits each server has answered for this player.</summary>
        public long[] CommitsAnswered { get; } = new long[Servers];

        public (PlayerClient Client, int Server) Next()
        {
            // The first call gives 1 and so server 1, the second gives server 0. The cast to uint
            // keeps the index from going negative once the counter overflows.
            int server = (int)((uint)Interlocked.Increment(ref turn) % Servers);
            // With server 1 down, turns that fall on it go to server 0, so every request then uses
            // the first server.
            if (Volatile.Read(ref down[server])) server = (server + 1) % Servers;
            return (Clients[server], server);
        }

        public void Dispose()
        {
            foreach (var client in Clients) client.Dispose();
        }
    }
}
