/*
 * Runs LocalGameServicesPlatform against a temporary folder that CloudStore supplies. A request
 * returns at once and its answer is delivered while the host steps frames, so a test sends a
 * request and then steps until its callback has run. The nested Device wraps that wait for one
 * adapter, and two Devices on the same folder act as two machines sharing saved games. The
 * settings tests need no adapter and call GameServicesSettings directly, while the unusable folder
 * is tried through a CloudDevice with the game's managers running.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Tests.Persistence;
using KnifeWheel.Services;
using ConflictPolicy = KnifeWheel.Game.Platform.ConflictPolicy;

namespace KnifeWheel.Game.Tests.Platform;

/// <summary>The services adapter on its own: where answers arrive, the two conflict policies, the settings file and unusable folders.</summary>
public class LocalGameServicesPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no saved game or settings
    /// file carries over from one case to the next.
    /// </summary>
    private readonly CloudStore cloud = new();

    public void Dispose() => cloud.Dispose();

    [Fact]
    public void AnswersComeOnTheMainThreadInALaterFrameAndNotBeforeTheLatency()
    {
        using var test = new GameTestHost();
        using var services = new LocalGameServicesPlatform(test.World, cloud.Folder, CloudStore.Configuration,
            new GameServicesSettings { Latency = TimeSpan.FromMilliseconds(150) });
        int mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        services.AuthenticateSilently(_ => answeredOn = Environment.CurrentManagedThreadId);

        // Sleeps past the 150 ms latency without stepping a frame, which separates an answer that
        // is ready from one that is delivered.
        Thread.Sleep(200);
        Assert.Null(answeredOn); // ready by now, but only a frame delivers it
        RealTime.StepUntil(test.Host, "the sign-in answer", () => answeredOn != null);

        Assert.Equal(mainThread, answeredOn);
        Assert.True(clock.ElapsedMilliseconds >= 150);
        Assert.True(services.IsAuthenticated);
    }

    [Theory]
    [InlineData(ConflictPolicy.KeepBase, "from B", 2L)]
    [InlineData(ConflictPolicy.KeepUnmerged, "from A", 3L)]
    public void ACommitOverAnOlderVersionIsSettledByThePolicyOfItsOpen(ConflictPolicy policy, string kept, long version)
    {
        cloud.Put("TOTAL_COINS_SAVE_KEY", "500");
        using var a = new Device(cloud.Folder);
        using var b = new Device(cloud.Folder);

        // A opens version 1, then B commits version 2, so A's commit rests on an outdated version.
        // KeepBase leaves "from B" at version 2, and KeepUnmerged writes "from A" as version 3.
        // A's commit reports success in both cases, so the status alone does not tell whose text
        // was kept.
        SavedGameHandle opened = a.Open("TOTAL_COINS_SAVE_KEY", policy);
        b.Commit(b.Open("TOTAL_COINS_SAVE_KEY", ConflictPolicy.KeepUnmerged), "from B");
        Assert.Equal(SavedGameStatus.Success, a.Commit(opened, "from A"));

        Assert.Equal((kept, version), (cloud.Text("TOTAL_COINS_SAVE_KEY"), cloud.Version("TOTAL_COINS_SAVE_KEY")));
    }

    [Theory]
    [InlineData("{}", false, 100, "")]
    [InlineData("{\"signedOut\": true}", true, 100, "")]
    [InlineData("{\"latencyMs\": 0, \"fail\": [\"open\", \"achievementsLoad\"]}", false, 0, "open achievementsLoad")]
    [InlineData("{\"fail\": [\"read\", \"commit\", \"scorePost\", \"scoreLoad\"], \"latencyMs\": 250}", false, 250, "read commit scorePost scoreLoad")]
    public void TheSettingsFileSwitchesSignInLatencyAndFailures(string json, bool signedOut, int latencyMs, string failing)
    {
        GameServicesSettings settings = GameServicesSettings.Parse(json);

        Assert.Equal(signedOut, settings.Services.SignedOut);
        Assert.Equal(TimeSpan.FromMilliseconds(latencyMs), settings.Latency);
        // The names are filtered out of FailureNames, so the expected text follows the order of
        // that list and not the order in the file.
        Assert.Equal(failing, string.Join(" ", GameServicesSettings.FailureNames.Where(n => Fails(settings.Services, n))));
    }

    /// <summary>
    /// The last arm takes every name not listed above it, "achievementsLoad" among them. A name
    /// added to FailureNames needs an arm of its own here, or it would be read from
    /// FailAchievementsLoad.
    /// </summary>
    private static bool Fails(ServicesSettings s, string name) => name switch
    {
        "open" => s.FailOpen,
        "read" => s.FailRead,
        "commit" => s.FailCommit,
        "scorePost" => s.FailScorePost,
        "scoreLoad" => s.FailScoreLoad,
        _ => s.FailAchievementsLoad,
    };

    /// <summary>
    /// The row with "signedout" shows that field names are case-sensitive: the lower-case spelling
    /// is reported as unknown and not taken for "signedOut".
    /// </summary>
    [Theory]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"signedOut\": 1}", "\"signedOut\" is true or false")]
    [InlineData("{\"latencyMs\": -5}", "\"latencyMs\" is a whole number from 0 to 60000")]
    [InlineData("{\"fail\": [\"save\"]}", "\"fail\" names \"save\"")]
    [InlineData("{\"signedout\": true}", "unknown field \"signedout\"")]
    [InlineData("{", "not JSON")]
    public void ABrokenSettingsFileIsReportedAndTheDefaultsServe(string json, string problem)
    {
        File.WriteAllText(Path.Combine(cloud.Folder, GameServicesSettings.FileName), json);
        var warnings = new List<string>();

        GameServicesSettings settings = GameServicesSettings.Read(cloud.Folder, warnings.Add);

        // One bad field gives up the whole file: the result equals the defaults by value, and the
        // single warning carries the reason.
        Assert.Equal(GameServicesSettings.Default, settings);
        Assert.Contains(problem, Assert.Single(warnings));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum Unusable
    {
        /// <summary>
        /// A plain file occupies the path where the services folder should be.
        /// </summary>
        AFile,
        /// <summary>
        /// The folder exists, but its database file holds 8192 equal bytes in place of a database.
        /// </summary>
        ADamagedDatabase,
    }

    [Theory]
    [InlineData(Unusable.AFile)]
    [InlineData(Unusable.ADamagedDatabase)]
    public void AnUnusableServicesFolderMeansSignedOutForTheRunWithOneLine(Unusable kind)
    {
        string folder = Path.Combine(cloud.Folder, "services");
        if (kind == Unusable.AFile)
        {
            File.WriteAllText(folder, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, LocalGameServices.DatabaseFileName), Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        }

        using var device = new CloudDevice(folder, before: p => p.SetString(PrefKeys.TotalCoins, "640"));
        device.Settle();
        device.In();
        // Saving the coins and asking for the leaderboards are both tried while signed out. The
        // request list below still holds only "sign-in", so neither of them reached the services.
        SavedGameManager.Instance!.SaveTotalCoins();
        UIController.Instance!.ButtonShowLeaderboards();
        device.Settle();

        // Other log lines are allowed, but exactly one may start with this text, even though
        // several actions ran into the missing services.
        string line = Assert.Single(device.World.Log.Entries, e => e.Message.StartsWith("game services unavailable, playing signed out this run: ", StringComparison.Ordinal)).Message;
        Assert.False(device.Platform.IsAuthenticated);
        Assert.True(device.World.Log.Contains(LogLevel.Info, "Not Signed in leaderboard"));
        // The coins stored locally must come through unchanged when the cloud cannot be used.
        Assert.Equal("640", device.Stored(PrefKeys.TotalCoins));
        Assert.Equal(new[] { "sign-in" }, device.Services.Requests);
        if (kind == Unusable.ADamagedDatabase)
        {
            // Moved aside, never deleted: the damaged bytes are kept beside a fresh start.
            string moved = Assert.Single(Directory.GetFiles(folder, LocalGameServices.DatabaseFileName + ".corrupt-*"));
            Assert.Equal(8192, new FileInfo(moved).Length);
            Assert.Contains(moved, line);
        }
    }

    // One adapter in a world of its own, driven request by request.
    private sealed class Device : IDisposable
    {
        private readonly GameTestHost test = new();
        private readonly LocalGameServicesPlatform services;

        public Device(string folder)
        {
            // Zero latency makes an answer ready at once, but it still takes a frame to deliver
            // it, which is why requests go through Wait.
            services = new LocalGameServicesPlatform(test.World, folder, CloudStore.Configuration, new GameServicesSettings { Latency = TimeSpan.Zero });
            // Signs in before the constructor returns, so a test can open saved games straight
            // away.
            Wait<SignInStatus>(services.AuthenticateSilently);
        }

        /// <summary>
        /// OpenSavedGame answers with two values, while Wait expects a callback with one, so the
        /// lambda packs them into a tuple. The status is asserted first, which is what makes the
        /// non-null return hold.
        /// </summary>
        public SavedGameHandle Open(string name, ConflictPolicy policy)
        {
            (SavedGameStatus status, SavedGameHandle? game) = Wait<(SavedGameStatus, SavedGameHandle?)>(done => services.OpenSavedGame(name, policy, (s, g) => done((s, g))));
            Assert.Equal(SavedGameStatus.Success, status);
            return game!;
        }

        public SavedGameStatus Commit(SavedGameHandle game, string text) =>
            Wait<SavedGameStatus>(done => services.CommitSavedGame(game, System.Text.Encoding.ASCII.GetBytes(text), "", done));

        /// <summary>
        /// Sends a request and steps this device's host until the callback has run. The world is
        /// made current first because a test may hold two devices, and the other one may have been
        /// current last. A separate flag marks the arrival, since the answer itself may equal the
        /// default of T.
        /// </summary>
        private T Wait<T>(Action<Action<T>> request)
        {
            test.World.MakeCurrent();
            T? answer = default;
            bool answered = false;
            request(a =>
            {
                answer = a;
                answered = true;
            });
            RealTime.StepUntil(test.Host, "an answer", () => answered);
            return answer!;
        }

        public void Dispose()
        {
            // The adapter was built on the host's world, so it is disposed before the host.
            services.Dispose();
            test.Dispose();
        }
    }
}
