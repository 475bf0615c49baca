/*
 * Times open, commit, score post and a read of all saved games through LocalGameServices, on one
 * thread with no server or network between. Run measures SQLite in a temporary folder, then
 * PostgreSQL if a connection string is given. Measure creates the saved games, runs a short
 * unrecorded warm-up and then the recorded round, and prints one line per operation.
 */
using System.Text;
using KnifeWheel.Services.Postgres;
using KnifeWheel.Services.Sqlite;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Bench;

/// <summary>The local player's operations straight on a storage, one after another.</summary>
public static class StoreBench
{
    private const int Iterations = 2000;
    private static readonly string[] GameNames = Enumerable.Range(1, 22).Select(i => $"GAME_{i}").ToArray();

    public static void Run(string? postgres)
    {
        Console.WriteLine($"store operations, {Iterations} of each after a warm-up, one thread:");
        string folder = Directory.CreateTempSubdirectory("kw-store-bench-").FullName;
        try
        {
            // The storage is closed at the end of this statement, so its database file is no
            // longer open when the folder is deleted.
            using (var sqlite = new SqliteServicesStorage(Path.Combine(folder, "services.db"))) Measure("SQLite (WAL, synchronous=FULL)", sqlite);
            if (postgres is not null)
            {
                using var database = new BenchDatabase(postgres, "store");
                // The inner using closes the storage before the database it runs on is disposed.
                using (var pg = new PostgresServicesStorage(database.ConnectionString)) Measure("PostgreSQL", pg);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string title, IServicesStorage storage)
    {
        var configuration = new ServicesConfiguration("levels", ["CHR1"]);
        var services = new LocalGameServices(storage, configuration, ServicesSettings.Online, new BenchLog());
        // Every saved game gets a first commit before timing starts, so the loop below works on
        // games that already exist.
        foreach (string name in GameNames)
            services.CommitSavedGame(services.OpenSavedGame(name, ConflictPolicy.KeepUnmerged).Value!, "500"u8.ToArray());

        var open = new Figures("open");
        var read = new Figures("open + read all 22");
        var commit = new Figures("commit");
        var score = new Figures("score post");
        for (int round = 0; round < 2; round++)
        {
            bool measured = round == 1;
            // The warm-up runs 200 iterations and the measured round 2000.
            int count = measured ? Iterations : Iterations / 10;
            for (int i = 0; i < count; i++)
            {
                // Goes round the 22 names: i = 0 takes GAME_1, i = 21 takes GAME_22 and i = 22 is
                // back at GAME_1.
                string name = GameNames[i % GameNames.Length];
                SavedGame game = Timed(measured, open, () => services.OpenSavedGame(name, ConflictPolicy.KeepUnmerged)).Value!;
                Timed(measured, commit, () => services.CommitSavedGame(game, Encoding.ASCII.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
                Timed(measured, score, () => services.PostScore(i));
                // One sample covers 22 opens and 22 reads, so it is taken every 20th iteration:
                // 100 samples in the measured round.
                if (i % 20 == 0)
                {
                    Timed(measured, read, () =>
                    {
                        foreach (string each in GameNames) services.ReadSavedGame(services.OpenSavedGame(each, ConflictPolicy.KeepBase).Value!);
                        return 0;
                    });
                }
            }
        }
        Console.WriteLine($" {title}");
        foreach (var figures in new[] { open, read, commit, score }) Console.WriteLine(figures.Line());
    }

    /// <summary>
    /// The operation runs either way; only the measured round records its time.
    /// </summary>
    private static T Timed<T>(bool measured, Figures figures, Func<T> operation) => measured ? figures.Time(operation) : operation();
}
