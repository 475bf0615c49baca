/*
 * Starts the real executable over a prepared data folder and checks how it ends. The case theory
 * looks up a FaultCase by name, runs its optional Arrange step, starts the game with the case's
 * options and compares exit code and output. The arrangement is undone before the Stored check
 * runs, so that check opens a folder which is writable and unheld again. A second theory sends a
 * quit signal to a game in play and checks that it still shuts down in order.
 */
using System.Diagnostics;
using System.Text.Json;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// The real executable started over broken input: bad options, a data folder it cannot use or another game
/// holds, stored values out of range or of the other kind, damaged files, a rejected level table. Each case
/// gives the exit code, lines of the output and what the store holds afterwards.
/// </summary>
public sealed class StartupFaultTests : WindowTest
{
    public StartupFaultTests(ITestOutputHelper output) : base(output)
    {
    }

    /// <summary>
    /// The preference key of the saved level. It is normally text, but one case stores an integer
    /// under it, and GetStringOfAnyKind reads either kind.
    /// </summary>
    private const string Level = "NORMAL_LEVEL_SAVE_KEY";
    /// <summary>
    /// The frame limit makes a game that does start end by itself, so cases that are played around
    /// can expect exit code 0. Must stay above Cases: static initialisers run in textual order, and
    /// the cases would otherwise capture null.
    /// </summary>
    private static readonly string[] Play = { "--scene", "Ingame", "--max-frames", "40" };

    /// <summary>One start: its options, its exit code, lines its output must hold ("{dir}" is the data folder) and a check of the store.</summary>
    private sealed record FaultCase(string[] Args, int ExitCode, string[] Lines, Func<string, Arranged>? Arrange = null, Action<string>? Stored = null);

    /// <summary>What a case set up before the start: another build to run, lines known only now, and how to undo it.</summary>
    private sealed class Arranged : IDisposable
    {
        /// <summary>
        /// Null runs the normal build.
        /// </summary>
        public string? Executable;
        /// <summary>
        /// Added to the case's own lines after "{dir}" has been replaced there, so these must
        /// already hold their final text.
        /// </summary>
        public readonly List<string> Lines = new();
        /// <summary>
        /// Runs from Dispose, so also when an assertion fails; null when there is nothing to undo.
        /// </summary>
        public Action? Undo;

        public void Dispose() => Undo?.Invoke();
    }

    /// <summary>
    /// Keyed by the name the theory receives. Entries are set through the indexer, so a repeated
    /// name would silently replace the earlier case instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, FaultCase> Cases = new()
    {
        ["an unknown option"] = new(new[] { "--bogus" }, 2, new[] { "unknown option \"--bogus\"", "options: --data-dir DIR" },
            Stored: dir => Assert.False(File.Exists(Path.Combine(dir, "prefs.db")))),
        ["--level 0"] = new(new[] { "--level", "0" }, 2, new[] { "--level: \"0\" is not a positive whole number" }),
        ["--level past the tables"] = new(new[] { "--level", "2147483647", "--scene", "Ingame" }, 2,
            new[] { "--level: 2147483647 is past the last level the tables cover (2147483646)", "options: --data-dir DIR" },
            Stored: dir => Assert.Equal("absent", Read(dir, s => s.GetStringOfAnyKind(Level, "absent")))),
        ["plain http to another machine"] = new(new[] { "--services-url", "http://192.168.1.20:5080" }, 2,
            new[] { "--services-url: refusing plain http to 192.168.1.20: passwords and tokens would cross the network unencrypted", "options: --data-dir DIR" }),
        ["a server settings file naming plain http to another machine"] = new(Play, 2,
            new[] { "\"servicesUrl\" in {dir}/services-server.json: refusing plain http to games.example" },
            dir => Arrange(() => File.WriteAllText(Path.Combine(dir, "services-server.json"), "{\"servicesUrl\": \"http://games.example\"}"))),
        ["prefs.db is a folder"] = new(Play, 4,
            new[] { "the data folder cannot be used (the preference store {dir}/prefs.db cannot be used: it is a folder, not a file)" },
            dir => Arrange(() => Directory.CreateDirectory(Path.Combine(dir, "prefs.db"))),
            dir => Assert.True(Directory.Exists(Path.Combine(dir, "prefs.db")))),
        ["a new data folder that cannot be written"] = new(Play, 4,
            new[] { "the data folder cannot be used (Access to the path '{dir}/knifewheel.lock' is denied.)" },
            dir => Immutable(dir),
            dir => Assert.False(File.Exists(Path.Combine(dir, "prefs.db")))),
        ["a data folder with a save that cannot be written"] = new(Play, 4,
            new[] { "the preference store {dir}/prefs.db cannot be used: its folder cannot be written (" },
            dir =>
            {
                // The save has to be written before the folder turns immutable, since the store
                // could not be created afterwards.
                Save(dir, s => s.SetString(Level, "7"));
                // An immutable folder refuses new files but still lets existing ones be opened.
                // With the lock file already there, the start gets past the point where the
                // previous case stops and fails at the store instead.
                File.WriteAllText(Path.Combine(dir, "knifewheel.lock"), "");
                return Immutable(dir);
            },
            dir => Assert.Equal("7", Read(dir, s => s.GetString(Level)))),
        ["another game holds the data folder"] = new(Play, 6, new[] { "the data folder {dir} is in use by another running game (" },
            dir => HeldByAnotherGame(dir),
            dir => Assert.Equal("1", Read(dir, s => s.GetString(Level)))),
        ["a stored level of 0"] = StoredLevel(s => s.SetString(Level, "0"), "stored level 0 is below 1; playing level 1", "level 1: Prepare", "0"),
        ["a stored level of -5"] = StoredLevel(s => s.SetString(Level, "-5"), "stored level -5 is below 1; playing level 1", "level 1: Prepare", "-5"),
        ["a stored level past the tables"] = StoredLevel(s => s.SetString(Level, "2147483647"),
            "stored level 2147483647 is past the last level the tables cover; playing level 2147483646", "level 2147483646: Prepare", "2147483647"),
        ["a level stored as an integer"] = StoredLevel(s => s.SetInt(Level, 7), "level 7: Prepare", "level 7: Prepare", "7"),
        ["a rejected level table"] = new(Play, 5, new[] { "no level can be played, the game stops: ", "normal-levels.json: record 0" },
            dir => BrokenTablesBuild(),
            dir => Assert.Equal("absent", Read(dir, s => s.GetStringOfAnyKind(Level, "absent")))),
        ["a damaged prefs.db"] = new(Play, 0, new[] { "is damaged (", "and started a fresh store" },
            dir => Arrange(() => File.WriteAllBytes(Path.Combine(dir, "prefs.db"), Enumerable.Repeat((byte)'x', 8192).ToArray())),
            dir =>
            {
                // The damaged file is set aside under a new name, not deleted, and just one such
                // copy may exist.
                Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.db"));
                // The fresh store was really used: the level played from it was saved as "1".
                Assert.Equal("1", Read(dir, s => s.GetString(Level)));
            }),
        ["an unreadable window.json"] = new(Play, 0, new[] { "window.json unreadable, using the default window" },
            dir => Arrange(() => File.WriteAllText(Path.Combine(dir, "window.json"), "{\"width\": 700,")),
            dir =>
            {
                using JsonDocument window = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
                // The default width, not the 700 of the truncated file. That the file parses at
                // all shows it was rewritten on exit.
                Assert.Equal(540, window.RootElement.GetProperty("width").GetInt32());
                Assert.Equal("1", Read(dir, s => s.GetString(Level)));
            }),
    };

    /// <summary>
    /// Passes names rather than the cases, which hold delegates the test runner cannot serialise;
    /// each case is then listed and run under its own name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Exit code and output are checked while the arrangement stands, the store only after it is
    /// undone.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BrokenInputStopsWithItsExitCodeAndMessageOrIsPlayedAround(string name)
    {
        Display.Require();
        FaultCase c = Cases[name];
        // Arrange steps write straight into this folder or change its attributes, so it must exist
        // before they run.
        Directory.CreateDirectory(dataDir);
        string[] lines;
        // A case without an Arrange step gets an empty Arranged. The game is declared later in
        // this block and so is disposed first, which means a copied build is not deleted under a
        // running process.
        using (Arranged arranged = c.Arrange?.Invoke(dataDir) ?? new Arranged())
        {
            using var game = new WindowProcess(arranged.Executable ?? WindowProcess.ExecutablePath(), dataDir, c.Args);
            Assert.True(game.WaitForExit(Patience), "the game did not stop\n" + game.Output);
            output.WriteLine(game.Output);
            Assert.Equal(c.ExitCode, game.ExitCode);
            Assert.DoesNotContain("Unhandled exception", game.Output);
            // The cases are built before any data folder is known, hence the placeholder: with
            // /tmp/x as the folder, "{dir}/prefs.db" becomes "/tmp/x/prefs.db".
            lines = c.Lines.Select(l => l.Replace("{dir}", dataDir)).Concat(arranged.Lines).ToArray();
            foreach (string line in lines) Assert.Contains(line, game.Output);
        }
        // Outside the using block on purpose: opening the store needs the folder writable and the
        // other game gone.
        c.Stored?.Invoke(dataDir);
    }

    /// <summary>
    /// Builds a case where a stored level is played around but left as it was. With "-5" stored,
    /// the game must log that it plays level 1, prepare level 1 and exit with 0, and the store must
    /// still read "-5" afterwards.
    /// </summary>
    private static FaultCase StoredLevel(Action<IPreferenceStore> store, string line, string played, string keptAs) =>
        new(Play, 0, new[] { line, played },
            dir => Arrange(() => Save(dir, store)),
            dir => Assert.Equal(keptAs, Read(dir, s => s.GetStringOfAnyKind(Level, "absent"))));

    /// <summary>
    /// For preparations that need no undoing because they only touch the data folder.
    /// </summary>
    private static Arranged Arrange(Action prepare)
    {
        prepare();
        return new Arranged();
    }

    private static void Save(string dir, Action<IPreferenceStore> write)
    {
        // Opened and closed within the call, so the test holds no connection to prefs.db when the
        // game starts.
        using var store = new SqlitePreferenceStore(dir, new Log { WriteToConsole = false });
        write(store);
    }

    private static T Read<T>(string dir, Func<IPreferenceStore, T> read)
    {
        using var store = new SqlitePreferenceStore(dir, new Log { WriteToConsole = false });
        return read(store);
    }

    // Even root cannot create a file in an immutable folder.
    private static Arranged Immutable(string dir)
    {
        // Setting this flag takes root rights on Linux; where it is refused, the assertion in
        // Chattr fails the test before the game starts.
        Chattr("+i", dir);
        // Without the undo the folder could be neither written nor deleted later.
        return new Arranged { Undo = () => Chattr("-i", dir) };
    }

    private static void Chattr(string flag, string dir) => Assert.Equal(0, WindowProcess.Run("chattr", flag, dir).Code);

    /// <summary>
    /// Runs a second game on the same folder and returns once it has presented a frame, when it
    /// already holds the lock. Its long frame limit keeps it alive while the game under test is
    /// refused. The "1" the case reads afterwards was saved by this holder.
    /// </summary>
    private static Arranged HeldByAnotherGame(string dir)
    {
        var holder = new WindowProcess(dir, "--scene", "Ingame", "--max-frames", "3600");
        Assert.True(holder.WaitForOutput("first frame presented", Patience), holder.Output);
        var arranged = new Arranged { Undo = holder.Dispose };
        // The refusal must name the holder's process id, which is known only after it has started.
        arranged.Lines.Add($"(process {holder.Id} holds knifewheel.lock)");
        return arranged;
    }

    // The built game beside a normal table whose first record lacks its fields: its code and natives are linked, its content copied.
    private static Arranged BrokenTablesBuild()
    {
        string built = Path.GetDirectoryName(WindowProcess.ExecutablePath())!;
        // A unique name keeps test runs from sharing or deleting each other's copy.
        string copy = Path.Combine(Path.GetTempPath(), "kw-build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        // The top-level files, the game's DLL among them, are real copies; only the runtimes and
        // fonts folders are links.
        foreach (string file in Directory.GetFiles(built)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        Directory.CreateSymbolicLink(Path.Combine(copy, "runtimes"), Path.Combine(built, "runtimes"));
        Directory.CreateDirectory(Path.Combine(copy, "content", "levels"));
        Directory.CreateSymbolicLink(Path.Combine(copy, "content", "fonts"), Path.Combine(built, "content", "fonts"));
        // every other content file as built, so only the level table is broken
        foreach (string file in Directory.GetFiles(Path.Combine(built, "content")))
            File.Copy(file, Path.Combine(copy, "content", Path.GetFileName(file)));
        File.Copy(Path.Combine(built, "content", "levels", "boss-levels.json"), Path.Combine(copy, "content", "levels", "boss-levels.json"));
        // Valid JSON with one record that has only minLevel, so the table is rejected for its
        // content, and the expected message names record 0.
        File.WriteAllText(Path.Combine(copy, "content", "levels", "normal-levels.json"), "[{\"minLevel\": 1}]");
        // The recursive delete removes the two links themselves and does not follow them into the
        // real build.
        return new Arranged { Executable = Path.Combine(copy, "KnifeWheel.dll"), Undo = () => Directory.Delete(copy, recursive: true) };
    }

    /// <summary>
    /// Both signals must lead to exit code 0, a logged reason and saved state, as an ordinary quit
    /// would.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalToQuitTakesTheNormalExitPath(string signal)
    {
        Display.Require();
        using var game = new WindowProcess(dataDir, "--scene", "Ingame", "--max-frames", "3600");
        // Waits for play, so the signal meets a game with its store open and a level under way.
        Assert.True(game.WaitForOutput("level 1: Playing", Patience), game.Output);
        // Started before the signal is sent, so the limit below covers the whole shutdown. It also
        // tells a signalled exit from one by frame limit: 3600 frames take 60 s at 60 frames a
        // second.
        var sent = Stopwatch.StartNew();

        game.Signal(signal);

        Assert.True(game.WaitForExit(Patience), game.Output);
        output.WriteLine(game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains($"SIG{signal} received: quitting", game.Output);
        Assert.Contains("exit after", game.Output);
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), $"took {sent.Elapsed.TotalSeconds:0.0} s to quit");
        // window settings written, the store closed (its write-ahead log folded back in), the lock released
        Assert.True(File.Exists(Path.Combine(dataDir, "window.json")));
        // SQLite removes the write-ahead log when the last connection closes properly. This has to
        // be checked before the Read below, which opens the store again.
        Assert.False(File.Exists(Path.Combine(dataDir, "prefs.db-wal")));
        Assert.Equal("1", Read(dataDir, s => s.GetString(Level)));
    }
}
