/*
 * Runs rounds against one data folder or database: start a server, connect the players, compare
 * what is stored with what was acknowledged, then commit from all players until the server is
 * killed. Two arrays, indexed by writer, carry the last acknowledged version and sequence from one
 * round to the next. Version shows whether commits vanished, sequence whether the bytes are older
 * than acknowledged, and the payload is rebuilt from its sequence to show tearing. SQLite is
 * checked first, then PostgreSQL when a connection string is given.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace KnifeWheel.Services.Bench;

/// <summary>
/// SIGKILLs the server while players commit, restarts it, and checks that every commit it acknowledged
/// is there and that no saved game is torn (each payload checks itself).
/// </summary>
public static class KillBench
{
    private const int Writers = 16;
    private const int PayloadBytes = 2048;
    private const string Game = "TOTAL_COINS_SAVE_KEY";

    public static async Task Run(int kills, string? postgres)
    {
        Console.WriteLine($"kill check: {Writers} players committing {PayloadBytes}-byte saves, server SIGKILLed {kills} times mid-commit:");
        await RunOn("SQLite", null, kills);
        if (postgres is null) return;
        using var database = new BenchDatabase(postgres, "kill");
        await RunOn("PostgreSQL", database.ConnectionString, kills);
    }

    private static async Task RunOn(string title, string? postgres, int kills)
    {
        string folder = Directory.CreateTempSubdirectory("kw-kill-bench-").FullName;
        // Each writer task touches only its own index, and the tasks are awaited before the next
        // round reads, so these arrays need no lock.
        var acknowledged = new long[Writers];
        var acknowledgedSequence = new long[Writers];
        long totalAcknowledged = 0, lost = 0, torn = 0, behind = 0;
        var random = new Random(7);
        try
        {
            var clients = new PlayerClient[Writers];
            // One round more than there are kills: the last only checks what survived the final
            // kill. With 5 kills, rounds 0 to 4 write and round 5 stops after the check.
            for (int round = 0; round <= kills; round++)
            {
                using var server = await ServerProcess.Start(folder, postgres);
                for (int w = 0; w < Writers; w++)
                {
                    // Clients are rebuilt for this round's server address. Accounts are created
                    // only in round 0, so later sign-ins rely on them having survived the kill.
                    clients[w]?.Dispose();
                    clients[w] = new PlayerClient(server.Address, w);
                    if (round == 0) await clients[w].CreateAccount();
                    else await clients[w].SignIn();
                }
                // Check what survived the last kill before writing more.
                for (int w = 0; w < Writers; w++)
                {
                    var (data, version) = await clients[w].Read(Game);
                    // Counts missing versions: 120 acknowledged and 118 stored adds 2. A higher
                    // stored version is no loss, since a commit can be stored and its answer cut
                    // off by the kill.
                    if (version < acknowledged[w]) lost += acknowledged[w] - version;
                    // Nothing is stored for this player yet, so there is no payload to verify.
                    if (version == 0) continue;
                    if (!Verify(data, out long sequence)) torn++;
                    else if (sequence < acknowledgedSequence[w]) behind++;
                    // What is stored becomes the new baseline, including a commit whose answer
                    // never arrived, so the next commit builds on the version the server holds.
                    acknowledged[w] = version;
                    acknowledgedSequence[w] = sequence;
                }
                if (round == kills) break;

                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
                {
                    long sequence = acknowledgedSequence[w];
                    long version = acknowledged[w];
                    while (!stop.IsCancellationRequested)
                    {
                        sequence++;
                        try
                        {
                            version = (await clients[w].Commit(Game, Payload(sequence), version, "keep-unmerged")).Version;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            return; // The server is gone; this commit was never acknowledged.
                        }
                        // Recorded only after the answer came back; recording before the call
                        // would report unanswered commits as lost.
                        acknowledged[w] = version;
                        acknowledgedSequence[w] = sequence;
                        // The one counter that all writers share, hence the interlocked add.
                        Interlocked.Increment(ref totalAcknowledged);
                    }
                })).ToArray();
                await Task.Delay(TimeSpan.FromMilliseconds(300 + random.Next(700)));
                // Killed before the writers are told to stop, so that commits are still under way
                // when the server dies. The token then ends a writer that is between two requests.
                server.Kill();
                stop.Cancel();
                await Task.WhenAll(writers);
            }
            foreach (var client in clients) client?.Dispose();
            string verdict = lost + torn + behind == 0 ? "every acknowledged commit present" : "FAILED";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $" {title}: {kills} kills, {totalAcknowledged} acknowledged commits; lost {lost}, torn {torn}, older than acknowledged {behind}: {verdict}"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The sequence number, then bytes that follow from it: a torn write cannot match.</summary>
    private static byte[] Payload(long sequence)
    {
        var data = new byte[PayloadBytes];
        BinaryPrimitives.WriteInt64LittleEndian(data, sequence);
        // The seed is the low 32 bits of the sequence, so Verify can produce the same bytes again
        // from the first 8 alone.
        new Random(unchecked((int)sequence)).NextBytes(data.AsSpan(8));
        return data;
    }

    private static bool Verify(byte[] data, out long sequence)
    {
        // Too short to hold a sequence gives -1; the length test below then fails before a payload
        // is built.
        sequence = data.Length >= 8 ? BinaryPrimitives.ReadInt64LittleEndian(data) : -1;
        return data.Length == PayloadBytes && data.AsSpan().SequenceEqual(Payload(sequence));
    }
}
