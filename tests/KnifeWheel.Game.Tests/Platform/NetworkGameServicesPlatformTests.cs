/*
 * Runs the network platform against a server started on a loopback port, and against a port where
 * nothing, or something broken, listens. A Device joins one platform to a game world and a data
 * folder, and its Wait turns a callback request into a returned value by stepping frames until the
 * answer arrives. The sign-in outlives a Device through the token file in its folder, so a second
 * Device on the same folder is the next run, and the same token written to another folder is a
 * second device of that player. Wait makes the device's world current itself; a test that calls
 * the platform directly has to do so first.
 */
using System.Text;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Tests.Persistence;

namespace KnifeWheel.Game.Tests.Platform;

/// <summary>
/// The network platform against the real server on loopback: the dialog's sign-in and its kept token,
/// saved games between two devices, and a server that is down, silent or answers garbage.
/// </summary>
public sealed class NetworkGameServicesPlatformTests : IDisposable
{
    /// <summary>
    /// Also searched for in logs and in the token file, so it has to be text that would not turn up
    /// there by chance.
    /// </summary>
    private const string Password = "correct horse";
    private const string Coins = "TOTAL_COINS_SAVE_KEY";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folders with the same name
    /// in different cases never meet.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kw-net-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw; a leftover temporary folder is no reason
        // to fail a test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Creates the folder if needed and returns the same path when asked again for the same name.
    /// </summary>
    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    private static string TokenFile(string folder) => Path.Combine(folder, ServicesTokenFile.FileName);

    /// <summary>
    /// Puts a sign-in in place as if an earlier run had left it, without going through the dialog.
    /// The address is kept beside the token because the platform uses a token only with the server
    /// it belongs to.
    /// </summary>
    private static void KeepToken(string folder, string url, string name, string token) =>
        ServicesTokenFile.Write(folder, new Uri(url), new SavedSignIn(name, token));

    [Fact]
    public void AnAccountMadeInTheDialogSignsInAndItsTokenSignsTheNextRunInSilently()
    {
        using var server = new TestServer();
        string folder = Folder("phone");
        string token;
        using (var first = new Device(server.Url, folder))
        {
            // With no token file yet there is nothing to try, which counts as Canceled and not as
            // an error.
            Assert.Equal(SignInStatus.Canceled, first.SilentSignIn());
            var statuses = new List<SignInStatus>();
            // Called directly and not through Wait, because the status comes only once an attempt
            // succeeds or the dialog closes; the world is therefore made current by hand.
            first.World.MakeCurrent();
            first.Platform.SignInInteractively(statuses.Add);
            SignInDialogRequest request = Assert.Single(first.Dialog.Requests);
            Assert.Null(request.SignedInName);

            // A null reply means signed in. The frames that Submit steps also deliver the status
            // asserted next.
            Assert.Null(first.Submit(new SignInAttempt("Ann_1", Password, CreateAccount: true)));
            Assert.Equal([SignInStatus.Success], statuses);
            Assert.True(first.Platform.IsAuthenticated);
            request.Closed(); // the dialog closing after a success answers nothing more
            Assert.Equal([SignInStatus.Success], statuses);
            // Stored on the server for the next run to read back, which shows that it reached the
            // same account.
            Assert.True(first.Commit(first.Open(Coins, ConflictPolicy.KeepUnmerged), "640") == SavedGameStatus.Success);

            string kept = File.ReadAllText(TokenFile(folder));
            Assert.DoesNotContain(Password, kept);
            // Only the owner may read or write the token file. The check is left out on Windows,
            // where .NET does not support Unix file modes.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile(folder)));
            // Taken from the file so that the logs of this run and the next can be searched for
            // it.
            token = System.Text.Json.JsonDocument.Parse(kept).RootElement.GetProperty("token").GetString()!;
            Assert.DoesNotContain(first.World.Log.Entries, e => e.Message.Contains(Password) || e.Message.Contains(token));
            Assert.Contains(first.World.Log.Entries, e => e.Message == $"game services: account created, signed in as Ann_1 at {server.Url}");
        }

        // The next run: the kept token signs in without a dialog, and the dialog then offers to sign out.
        using var next = new Device(server.Url, folder);
        // This platform is new and its dialog has had no attempt, so success can come only from
        // the token file.
        Assert.Equal(SignInStatus.Success, next.SilentSignIn());
        Assert.True(next.Platform.IsAuthenticated);
        (SavedGameStatus read, byte[] data) = next.Read(next.Open(Coins, ConflictPolicy.KeepBase));
        Assert.Equal((SavedGameStatus.Success, "640"), (read, Encoding.ASCII.GetString(data)));

        var answers = new List<SignInStatus>();
        next.World.MakeCurrent();
        next.Platform.SignInInteractively(answers.Add);
        SignInDialogRequest shown = Assert.Single(next.Dialog.Requests);
        Assert.Equal("Ann_1", shown.SignedInName);
        // Signing out gives no status by itself that would add to the list: together with the
        // close it makes a single Canceled. No frames are stepped here, so the effects asserted
        // below happen within these calls.
        shown.SignOut();
        shown.Closed();
        Assert.Equal([SignInStatus.Canceled], answers);
        Assert.False(next.Platform.IsAuthenticated);
        Assert.Equal(SavedGameStatus.NotSignedIn, next.OpenStatus(Coins));
        Assert.False(File.Exists(TokenFile(folder)));
        Assert.DoesNotContain(next.World.Log.Entries, e => e.Message.Contains(token));
    }

    /// <summary>
    /// Both devices end up Canceled; what differs is whether the token file survives.
    /// </summary>
    [Fact]
    public void ATokenTheServerRefusesIsRemovedAndAnotherServersIsLeftAlone()
    {
        using var server = new TestServer();
        string refused = Folder("refused"), elsewhere = Folder("elsewhere");
        KeepToken(refused, server.Url, "ann", "not-a-token-the-server-issued");
        // The running server would accept this token, so the Canceled below comes from the other
        // address stored with it, and the file has to stay for that other server.
        KeepToken(elsewhere, "https://games.example/", "ann", server.CreateAccount("ann"));

        using (var device = new Device(server.Url, refused))
        {
            // A refusal is a definite answer, so the token is dropped. Compare the unreachable
            // server further down, which gives InternalError and keeps the file.
            Assert.Equal(SignInStatus.Canceled, device.SilentSignIn());
            Assert.False(device.Platform.IsAuthenticated);
            Assert.False(File.Exists(TokenFile(refused)));
            Assert.Contains(device.World.Log.Entries, e => e.Message.StartsWith("game services: the server no longer accepts the saved sign-in of ann", StringComparison.Ordinal));
            Assert.DoesNotContain(device.World.Log.Entries, e => e.Message.Contains("not-a-token"));
        }
        using (var device = new Device(server.Url, elsewhere))
        {
            Assert.Equal(SignInStatus.Canceled, device.SilentSignIn());
            Assert.True(File.Exists(TokenFile(elsewhere)));
        }
    }

    /// <summary>
    /// The phone opens at version 0, the tablet commits "from B" as version 1, then the phone
    /// commits from its stale handle. Keep-base drops that commit, leaving "from B" at version 1;
    /// keep-unmerged stores it, giving "from A" at version 2.
    /// </summary>
    [Theory]
    [InlineData(ConflictPolicy.KeepBase, "from B", 1L)]
    [InlineData(ConflictPolicy.KeepUnmerged, "from A", 2L)]
    public void TwoDevicesOfOnePlayerSettleALateCommitByThePolicyOfItsOpen(ConflictPolicy policy, string kept, long version)
    {
        using var server = new TestServer();
        string token = server.CreateAccount("ann");
        string a = Folder("a"), b = Folder("b");
        KeepToken(a, server.Url, "ann", token);
        KeepToken(b, server.Url, "ann", token);
        using var phone = new Device(server.Url, a);
        using var tablet = new Device(server.Url, b);
        Assert.Equal(SignInStatus.Success, phone.SilentSignIn());
        Assert.Equal(SignInStatus.Success, tablet.SilentSignIn());

        // Has to be opened before the tablet commits, or there would be no conflict. A game never
        // written opens as version 0 with no data.
        SavedGameHandle late = phone.Open(Coins, policy);
        Assert.Equal((0L, ""), (late.Version, Encoding.ASCII.GetString(phone.Read(late).Data)));
        Assert.Equal(SavedGameStatus.Success, tablet.Commit(tablet.Open(Coins, ConflictPolicy.KeepUnmerged), "from B"));
        // Dropped by keep-base or stored over it: either way the commit is settled, as with the local store.
        Assert.Equal(SavedGameStatus.Success, phone.Commit(late, "from A"));

        // Opened afresh by the other device, so the result is what the server holds and not what
        // the phone remembers.
        SavedGameHandle now = tablet.Open(Coins, ConflictPolicy.KeepBase);
        Assert.Equal((kept, version), (Encoding.ASCII.GetString(tablet.Read(now).Data), now.Version));
    }

    /// <summary>
    /// An unknown name gets the same text as a wrong password, so the dialog does not reveal which
    /// names exist. "ANN" is taken because "ann" is: case does not make a new name. "an" is refused
    /// for its form even when no account is being created.
    /// </summary>
    [Theory]
    [InlineData("ann", "a wrong guess", false, SignInTexts.WrongNameOrPassword)]
    [InlineData("nobody", Password, false, SignInTexts.WrongNameOrPassword)]
    [InlineData("ANN", "another password", true, SignInTexts.NameTaken)]
    [InlineData("ann smith", Password, true, SignInTexts.BadName)]
    [InlineData("an", Password, false, SignInTexts.BadName)]
    [InlineData("bob", "short", true, SignInTexts.BadPassword)]
    [InlineData("bob", Password, true, null)]
    [InlineData("ann", Password, false, null)]
    public void TheDialogSaysWhyAnAttemptDidNotSignIn(string name, string password, bool create, string? text)
    {
        using var server = new TestServer();
        // The last row signs in to this account with Password, so the account has to be made with
        // that same password.
        server.CreateAccount("ann");
        using var device = new Device(server.Url, Folder("device"));
        device.World.MakeCurrent();
        var statuses = new List<SignInStatus>();
        device.Platform.SignInInteractively(statuses.Add);

        Assert.Equal(text, device.Submit(new SignInAttempt(name, password, create)));

        // A null text stands for success, which alone signs in and writes the token file.
        Assert.Equal(text == null, device.Platform.IsAuthenticated);
        Assert.Equal(text == null, File.Exists(TokenFile(device.Folder)));
        // A failed attempt leaves the dialog open for another try, so the game has no status yet.
        Assert.Equal(text == null ? [SignInStatus.Success] : [], statuses);
        Assert.DoesNotContain(device.World.Log.Entries, e => e.Message.Contains(password));
    }

    [Fact]
    public void TooManyAttemptsAnUnreachableServerAndAClosedDialogAreSaidToo()
    {
        // One attempt is allowed per 600 seconds, so the first gets a real answer and the second
        // is turned away. The window is long enough not to pass during the test.
        using var server = new TestServer(options: ["--auth-rate-limit", "1", "--auth-rate-window-seconds", "600"]);
        using (var device = new Device(server.Url, Folder("limited")))
        {
            device.World.MakeCurrent();
            var statuses = new List<SignInStatus>();
            device.Platform.SignInInteractively(statuses.Add);
            Assert.Equal(SignInTexts.WrongNameOrPassword, device.Submit(new SignInAttempt("ann", Password, false)));
            Assert.Equal(SignInTexts.TooManyAttempts, device.Submit(new SignInAttempt("ann", Password, false)));
            // Closing after failed attempts is what finally answers the game.
            device.Dialog.Requests[0].Closed();
            Assert.Equal([SignInStatus.Canceled], statuses);
        }

        // Nothing listens on this port, so the connection itself fails.
        using var down = new Device($"http://127.0.0.1:{TestServer.FreePort()}/", Folder("down"));
        down.World.MakeCurrent();
        down.Platform.SignInInteractively(_ => { });
        Assert.Equal(SignInTexts.Unreachable, down.Submit(new SignInAttempt("ann", Password, true)));
        Assert.False(down.Platform.IsAuthenticated);

        // A window without a dialog cancels at once, in a later frame.
        using var bare = new Device(server.Url, Folder("bare"), withDialog: false);
        Assert.Equal(SignInStatus.Canceled, bare.Wait<SignInStatus>(bare.Platform.SignInInteractively));
        Assert.Contains(bare.World.Log.Entries, e => e.Message == "game services: sign-in not shown: this window has no sign-in dialog");
    }

    public enum Trouble
    {
        /// <summary>
        /// No server takes the port after the real one stops.
        /// </summary>
        Down,
        /// <summary>
        /// Requests end only by the device's 500 ms timeout.
        /// </summary>
        Silent,
        /// <summary>
        /// A valid 200 reply whose nine-byte body is markup: seven characters and a line break.
        /// </summary>
        Garbage,
    }

    [Theory]
    [InlineData(Trouble.Down, "cannot be reached")]
    [InlineData(Trouble.Silent, "no answer from")]
    [InlineData(Trouble.Garbage, "not one this game understands")]
    public void AServerThatIsDownSilentOrBrokenFailsEachRequestWhileFramesRunOn(Trouble trouble, string line)
    {
        // The port is chosen first because the device's address is fixed when it is built, while
        // the real server and then the broken one take turns on it.
        int port = TestServer.FreePort();
        string folder = Folder("device");
        using var device = new Device($"http://127.0.0.1:{port}/", folder, timeout: TimeSpan.FromMilliseconds(500));
        // The real server lives just long enough for a sign-in. It has to be disposed before the
        // broken one can listen on the same port.
        using (var server = new TestServer(port))
        {
            KeepToken(folder, server.Url, "ann", server.CreateAccount("ann"));
            Assert.Equal(SignInStatus.Success, device.SilentSignIn());
        }
        using BrokenServer? broken = trouble switch
        {
            Trouble.Silent => new BrokenServer(port, reply: null),
            Trouble.Garbage => new BrokenServer(port, "HTTP/1.1 200 OK\r\nContent-Length: 9\r\nConnection: close\r\n\r\n<html/>\r\n"),
            _ => null,
        };

        // Counts frames around the first request alone.
        long before = device.World.Clock.FrameCount;
        Assert.Equal(SavedGameStatus.Failed, device.OpenStatus(Coins));
        long frames = device.World.Clock.FrameCount - before;
        Assert.False(device.Wait<bool>(done => device.Platform.ReportScore(3, PlayGamesController.LeaderboardId, done)));
        Assert.Null(device.Wait<long?>(done => device.Platform.LoadPlayerScore(PlayGamesController.LeaderboardId, done)));
        Assert.Empty(device.Wait<IReadOnlyList<AchievementState>>(device.Platform.LoadAchievements));

        // Each request failed with its own line of its kind, and the game stepped on while it waited.
        Assert.Equal(4, device.World.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(line)));
        // StepUntil sleeps 1 ms between frames. Even if the system stretches that to about 16 ms,
        // a 500 ms wait gives some 30 frames, above the limit of 20; a request that blocked the
        // game thread would give almost none.
        if (trouble == Trouble.Silent) Assert.True(frames > 20, $"only {frames} frames ran while the request waited for its timeout");
        // Failed requests do not sign the player out.
        Assert.True(device.Platform.IsAuthenticated);

        // The next run cannot sign in, and keeps the token for when the server is back.
        using var next = new Device(device.Server, folder, timeout: TimeSpan.FromMilliseconds(500));
        // InternalError and not Canceled: the server gave no verdict on the token.
        Assert.Equal(SignInStatus.InternalError, next.SilentSignIn());
        Assert.False(next.Platform.IsAuthenticated);
        Assert.True(File.Exists(TokenFile(folder)));
    }

    /// <summary>
    /// One bad field rejects the whole file: with a timeout of 50 the valid address is dropped too,
    /// leaving no address and the default 4000 ms. Field names are case-sensitive, so "servicesURL"
    /// is unknown.
    /// </summary>
    [Theory]
    [InlineData("{}", null, 4000, null)]
    [InlineData("{\"servicesUrl\": \"https://games.example\", \"timeoutMs\": 1500}", "https://games.example", 1500, null)]
    [InlineData("{\"servicesUrl\": \"https://games.example\", \"timeoutMs\": 50}", null, 4000, "\"timeoutMs\" is a whole number from 100 to 60000")]
    [InlineData("{\"servicesURL\": \"https://games.example\"}", null, 4000, "unknown field \"servicesURL\"")]
    [InlineData("{\"servicesUrl\": 5080}", null, 4000, "\"servicesUrl\" is an address in quotes")]
    [InlineData("{", null, 4000, "not JSON")]
    public void TheServerSettingsFileNamesTheServerAndTheTimeout(string json, string? url, int timeoutMs, string? problem)
    {
        string folder = Folder("settings");
        File.WriteAllText(Path.Combine(folder, ServerSettings.FileName), json);
        var warnings = new List<string>();

        ServerSettings settings = ServerSettings.Read(folder, warnings.Add);

        Assert.Equal((url, TimeSpan.FromMilliseconds(timeoutMs)), (settings.ServicesUrl, settings.Timeout));
        // Exactly one warning per bad file.
        if (problem == null) Assert.Empty(warnings);
        else Assert.Contains(problem, Assert.Single(warnings));
    }

    /// <summary>A signed-out dialog of the test's own: it keeps each showing, and the test submits attempts.</summary>
    private sealed class FakeDialog : ISignInDialog
    {
        public List<SignInDialogRequest> Requests { get; } = new();

        /// <summary>
        /// Answers nothing by itself; the test plays the player by calling the request's callbacks.
        /// </summary>
        public void Open(SignInDialogRequest request) => Requests.Add(request);
    }

    // One platform in a world of its own, driven request by request.
    private sealed class Device : IDisposable
    {
        private readonly GameTestHost test = new();

        public Device(string server, string folder, TimeSpan? timeout = null, bool withDialog = true)
        {
            Server = server;
            Folder = folder;
            Platform = new NetworkGameServicesPlatform(test.World, server, folder, CloudStore.Configuration, timeout);
            // Registered after the platform is built, so the platform has to look the dialog up
            // when a sign-in is asked for. Dialog is already set, since property initializers run
            // before the constructor body.
            if (withDialog) test.World.SetService<ISignInDialog>(Dialog);
        }

        public string Server { get; }

        public string Folder { get; }

        public NetworkGameServicesPlatform Platform { get; }

        public FakeDialog Dialog { get; } = new();

        public Engine.Core.World World => test.World;

        public SignInStatus SilentSignIn() => Wait<SignInStatus>(Platform.AuthenticateSilently);

        /// <summary>Submits an attempt in the last dialog shown and answers its reply (null: signed in).</summary>
        public string? Submit(SignInAttempt attempt) => Wait<string?>(done => Dialog.Requests[^1].Attempt(attempt, done));

        /// <summary>
        /// Wait takes one value, so the two callback arguments are packed into a tuple. For tests
        /// that expect a failure; Open asserts success.
        /// </summary>
        public SavedGameStatus OpenStatus(string name) =>
            Wait<(SavedGameStatus, SavedGameHandle?)>(done => Platform.OpenSavedGame(name, ConflictPolicy.KeepBase, (s, g) => done((s, g)))).Item1;

        public SavedGameHandle Open(string name, ConflictPolicy policy)
        {
            (SavedGameStatus status, SavedGameHandle? game) = Wait<(SavedGameStatus, SavedGameHandle?)>(done => Platform.OpenSavedGame(name, policy, (s, g) => done((s, g))));
            Assert.Equal(SavedGameStatus.Success, status);
            return game!;
        }

        public (SavedGameStatus Status, byte[] Data) Read(SavedGameHandle game) =>
            Wait<(SavedGameStatus, byte[])>(done => Platform.ReadSavedGame(game, (s, d) => done((s, d))));

        public SavedGameStatus Commit(SavedGameHandle game, string text) =>
            Wait<SavedGameStatus>(done => Platform.CommitSavedGame(game, Encoding.ASCII.GetBytes(text), "", done));

        /// <summary>
        /// Starts the request, then steps frames until its callback has run, and returns what it
        /// was given. Fails if the callback runs within the call, on another thread, or not within
        /// RealTime.Patience.
        /// </summary>
        public T Wait<T>(Action<Action<T>> request)
        {
            // A test may hold several devices, each with its own world, and the last one used may
            // have been another.
            test.World.MakeCurrent();
            T? answer = default;
            // A flag of its own, because null, false and zero are valid answers.
            bool answered = false;
            // Network replies can complete on other threads; the platform has to bring them back
            // to the one that steps the frames.
            int mainThread = Environment.CurrentManagedThreadId;
            request(a =>
            {
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                answer = a;
                answered = true;
            });
            Assert.False(answered); // never within the call
            RealTime.StepUntil(test.Host, "an answer", () => answered);
            return answer!;
        }

        public void Dispose()
        {
            // The platform goes before the world it was built on.
            Platform.Dispose();
            test.Dispose();
        }
    }
}
