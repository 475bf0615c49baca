using System.Globalization;
using System.Text.Json;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// The game services of a player signed in to a game-services server over HTTP. The requests run on one
/// worker thread in the order they were asked for, each within the timeout; every answer comes back on
/// the main thread through <see cref="World.Post"/>, so no frame waits for the network. A server that is
/// down, slow or answers something else is a failed request with one line in the log, never an exception
/// in the game. The player signs in with the window's dialog (<see cref="ISignInDialog"/>); the token is
/// kept in the data folder (<see cref="ServicesTokenFile"/>) for the silent sign-in of the next run.
/// </summary>
public sealed class NetworkGameServicesPlatform : IGameServices, IDisposable
{
    private readonly World world;
    private readonly ServicesConfiguration configuration;
    private readonly string dataFolder;
    private readonly ServicesHttp http;
    private readonly ServicesWorker worker;
    // Worker thread only: the sign-in the requests use.
    private SavedSignIn? session;
    // Main thread only: the signed-in player's name, set when a sign-in answer arrives.
    private string? playerName;
    private bool disposed;

    /// <param name="serverUrl">The server's address; throws <see cref="ArgumentException"/> when <see cref="ServicesAddress"/> refuses it.</param>
    /// <param name="dataFolder">Where the sign-in is kept between runs.</param>
    /// <param name="timeout">Time allowed for each request; null for <see cref="ServerSettings.DefaultTimeout"/>.</param>
    public NetworkGameServicesPlatform(World world, string serverUrl, string dataFolder, ServicesConfiguration configuration, TimeSpan? timeout = null)
    {
        this.world = world;
        this.configuration = configuration;
        this.dataFolder = dataFolder;
        Server = ServicesAddress.Check(serverUrl, "the game-services address");
        http = new ServicesHttp(Server, timeout ?? ServerSettings.DefaultTimeout);
        // The network is the latency: answers are handed over as soon as they are in.
        worker = new ServicesWorker(world.Post, world.Log, TimeSpan.Zero);
    }

    /// <summary>The server's address, as requests use it.</summary>
    public Uri Server { get; }

    public bool IsAuthenticated => playerName != null;

    public void AuthenticateSilently(Action<SignInStatus> done) => worker.Enqueue(() =>
    {
        SavedSignIn? saved = ServicesTokenFile.Read(dataFolder, Server, world.Log.Warning);
        if (saved == null) return () => done(SignInStatus.Canceled);
        // A quick request that needs the token proves it is still good.
        HttpAnswer answer = http.Send(HttpMethod.Get, "v1/leaderboard/me", token: saved.Token);
        if (answer.ObjectWith(200) is JsonElement body && Number(body, "score") != null)
        {
            session = saved;
            world.Log.Info($"game services: signed in as {saved.Name} at {Server}");
            return () =>
            {
                playerName = saved.Name;
                done(SignInStatus.Success);
            };
        }
        if (answer.Outcome == HttpOutcome.Answered && answer.Status == 401)
        {
            world.Log.Warning($"game services: the server no longer accepts the saved sign-in of {saved.Name} (expired or revoked); not signed in");
            ServicesTokenFile.Delete(dataFolder, world.Log.Warning);
            return () => done(SignInStatus.Canceled);
        }
        Failed(answer, "silent sign-in");
        return () => done(SignInStatus.InternalError);
    });

    public void SignInInteractively(Action<SignInStatus> done)
    {
        ISignInDialog? dialog = world.GetService<ISignInDialog>();
        if (dialog == null)
        {
            world.Log.Warning("game services: sign-in not shown: this window has no sign-in dialog");
            world.Post(() => done(SignInStatus.Canceled));
            return;
        }
        bool finished = false;
        void Finish(SignInStatus status)
        {
            if (finished) return;
            finished = true;
            done(status);
        }
        dialog.Open(new SignInDialogRequest(playerName, (attempt, reply) => Attempt(attempt, reply, Finish), SignOut, () => Finish(SignInStatus.Canceled)));
    }

    public void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done) => Ask(s =>
    {
        string what = "open of saved game " + name;
        HttpAnswer answer = Call(s, HttpMethod.Get, SavePath(name));
        if (answer.ObjectWith(200) is JsonElement body && Bytes(body, "data") is byte[] data && Number(body, "version") is long version)
            return () => done(SavedGameStatus.Success, new NetworkHandle(name, version, policy, data));
        SavedGameStatus status = Failed(answer, what);
        return () => done(status, null);
    }, () => done(SavedGameStatus.NotSignedIn, null));

    // The open read the bytes already; the read hands them over in order with the other answers.
    public void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done) => Ask(_ =>
    {
        if (game is not NetworkHandle opened) return () => done(SavedGameStatus.Failed, Array.Empty<byte>());
        return () => done(SavedGameStatus.Success, opened.Data);
    }, () => done(SavedGameStatus.NotSignedIn, Array.Empty<byte>()));

    // The server keeps no description with a saved game.
    public void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done) => Ask(s =>
    {
        if (game is not NetworkHandle opened) return () => done(SavedGameStatus.Failed);
        HttpAnswer answer = Call(s, HttpMethod.Put, SavePath(game.Name), w =>
        {
            w.WriteBase64String("data", data);
            w.WriteNumber("baseVersion", opened.Version);
            w.WriteString("policy", opened.Policy == ConflictPolicy.KeepBase ? ConflictPolicyNames.KeepBase : ConflictPolicyNames.KeepUnmerged);
        });
        // Stored or not, the commit is settled: keep-base keeping the newer copy is a success, as with the local store.
        if (answer.ObjectWith(200) is JsonElement body && Number(body, "version") != null && Flag(body, "stored") != null)
            return () => done(SavedGameStatus.Success);
        SavedGameStatus status = Failed(answer, "commit of saved game " + game.Name);
        return () => done(status);
    }, () => done(SavedGameStatus.NotSignedIn));

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => Ask(s =>
    {
        bool posted = IsOurLeaderboard(leaderboardId)
            && Succeeded(Call(s, HttpMethod.Post, "v1/leaderboard/scores", w => w.WriteNumber("score", score)), "score", "score post");
        return () => done(posted);
    }, () => done(false));

    public void LoadPlayerScore(string leaderboardId, Action<long?> done) => Ask(s =>
    {
        long? score = IsOurLeaderboard(leaderboardId) ? OwnScore(s) : null;
        return () => done(score);
    }, () => done(null));

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> done) => Ask(s =>
    {
        bool reported = Succeeded(Call(s, HttpMethod.Post, AchievementPath(achievementId), w => w.WriteNumber("progress", percent)), "done", "achievement report");
        return () => done(reported);
    }, () => done(false));

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) => Ask(s =>
    {
        bool added = Succeeded(Call(s, HttpMethod.Post, AchievementPath(achievementId), w => w.WriteNumber("steps", steps)), "done", "achievement increment");
        return () => done(added);
    }, () => done(false));

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => Ask(s =>
    {
        IReadOnlyList<AchievementState> list = Achievements(s) ?? Array.Empty<AchievementState>();
        return () => done(list);
    }, () => done(Array.Empty<AchievementState>()));

    public void ShowLeaderboard(string leaderboardId) => Ask(s =>
    {
        if (!IsOurLeaderboard(leaderboardId)) return () => world.Log.Warning("leaderboard view not shown: not our leaderboard");
        List<LeaderboardEntry>? rows = TopRows(s);
        if (rows == null) return () => world.Log.Warning("leaderboard view not shown: the scores could not be loaded");
        LeaderboardEntry.AddPlayerBelowTop(rows, s.Name, OwnScore(s));
        return () => Views("leaderboard")?.ShowLeaderboard(rows);
    }, () => world.Log.Warning("leaderboard view not shown: not signed in"));

    public void ShowAchievements() => Ask(s =>
    {
        IReadOnlyList<AchievementState>? list = Achievements(s);
        if (list == null) return () => world.Log.Warning("achievements view not shown: the achievements could not be loaded");
        return () => Views("achievements")?.ShowAchievements(list);
    }, () => world.Log.Warning("achievements view not shown: not signed in"));

    /// <summary>Lets the requests already asked for finish (commits included, each within its timeout), then closes the connection.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // A request still running is left to the process's end.
        if (worker.Drain()) http.Dispose();
    }

    // ------------------------------------------------------------ sign-in

    private void Attempt(SignInAttempt attempt, Action<string?> reply, Action<SignInStatus> finish)
    {
        if (SignInTexts.Check(attempt) is string refused)
        {
            world.Post(() => reply(refused));
            return;
        }
        worker.Enqueue(() =>
        {
            string what = attempt.CreateAccount ? "account creation" : "sign-in";
            HttpAnswer answer = http.Send(HttpMethod.Post, attempt.CreateAccount ? "v1/accounts" : "v1/sessions", w =>
            {
                w.WriteString("name", attempt.Name);
                w.WriteString("password", attempt.Password);
            });
            if (answer.ObjectWith(attempt.CreateAccount ? 201 : 200) is JsonElement body && Text(body, "token") is { Length: > 0 } token)
            {
                var signIn = new SavedSignIn(attempt.Name, token);
                session = signIn;
                Keep(signIn);
                world.Log.Info($"game services: {(attempt.CreateAccount ? "account created, " : "")}signed in as {signIn.Name} at {Server}");
                return () =>
                {
                    playerName = signIn.Name;
                    reply(null);
                    finish(SignInStatus.Success);
                };
            }
            if (answer.Outcome == HttpOutcome.Answered && answer.Status == 401) world.Log.Info($"game services: sign-in of {attempt.Name} refused: wrong password");
            else Failed(answer, what);
            string text = SignInTexts.ForAnswer(answer, attempt.CreateAccount);
            return () => reply(text);
        });
    }

    private void SignOut()
    {
        playerName = null;
        worker.Enqueue(() =>
        {
            string? name = session?.Name;
            session = null;
            ServicesTokenFile.Delete(dataFolder, world.Log.Warning);
            world.Log.Info($"game services: {name ?? "the player"} signed out");
            return null;
        });
    }

    // Worker thread. Without a kept token the player is signed in for this run only.
    private void Keep(SavedSignIn signIn)
    {
        try
        {
            ServicesTokenFile.Write(dataFolder, Server, signIn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"game services: the sign-in cannot be kept in {dataFolder} ({e.Message}); the next run asks again");
        }
    }

    // ------------------------------------------------------------ requests

    // A request of a signed-in player goes to the server; any other is answered "not signed in" without a request.
    private void Ask(Func<SavedSignIn, Action> request, Action notSignedIn)
    {
        bool allowed = playerName != null;
        worker.Enqueue(() => allowed && session is SavedSignIn s ? request(s) : notSignedIn);
    }

    // Worker thread: a request with the player's token. A refused token ends the sign-in here and on the main thread.
    private HttpAnswer Call(SavedSignIn signIn, HttpMethod method, string path, Action<Utf8JsonWriter>? body = null)
    {
        HttpAnswer answer = http.Send(method, path, body, signIn.Token);
        if (answer.Outcome == HttpOutcome.Answered && answer.Status == 401 && session == signIn)
        {
            world.Log.Warning($"game services: the server no longer accepts the sign-in of {signIn.Name} (expired or revoked); signed out");
            session = null;
            ServicesTokenFile.Delete(dataFolder, world.Log.Warning);
            world.Post(() => playerName = null);
        }
        return answer;
    }

    // One line for a request that did not succeed, by its kind; the status the game sees.
    private SavedGameStatus Failed(HttpAnswer answer, string what)
    {
        switch (answer.Outcome)
        {
            case HttpOutcome.Unreachable:
                world.Log.Warning($"game services: {what} failed: the server {Server} cannot be reached ({answer.Detail})");
                return SavedGameStatus.Failed;
            case HttpOutcome.TimedOut:
                world.Log.Warning($"game services: {what} failed: no answer from {Server} within {http.Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
                return SavedGameStatus.Failed;
        }
        // Said by the request that met it (see Call).
        if (answer.Status == 401) return SavedGameStatus.NotSignedIn;
        if (answer.Status is >= 200 and < 300)
        {
            world.Log.Warning($"game services: {what} failed: the server's answer is not one this game understands (status {answer.Status})");
            return SavedGameStatus.Failed;
        }
        string reason = answer.Body is { ValueKind: JsonValueKind.Object } body && Text(body, "error") is string error ? $" ({error})" : "";
        world.Log.Warning($"game services: {what} failed: the server answered {answer.Status}{reason}");
        return SavedGameStatus.Failed;
    }

    private bool Succeeded(HttpAnswer answer, string field, string what)
    {
        if (answer.ObjectWith(200) is JsonElement body && body.TryGetProperty(field, out _)) return true;
        Failed(answer, what);
        return false;
    }

    private long? OwnScore(SavedSignIn s)
    {
        HttpAnswer answer = Call(s, HttpMethod.Get, "v1/leaderboard/me");
        if (answer.ObjectWith(200) is JsonElement body && Number(body, "score") is long score) return score;
        Failed(answer, "score load");
        return null;
    }

    private List<LeaderboardEntry>? TopRows(SavedSignIn s)
    {
        HttpAnswer answer = Call(s, HttpMethod.Get, "v1/leaderboard/top?count=" + LeaderboardEntry.ViewRows.ToString(CultureInfo.InvariantCulture));
        if (answer.ObjectWith(200) is JsonElement body && body.TryGetProperty("rows", out JsonElement rows) && rows.ValueKind == JsonValueKind.Array)
        {
            string player = NameRules.AccountKey(s.Name);
            var list = new List<LeaderboardEntry>();
            foreach (JsonElement row in rows.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object || Number(row, "rank") is not long rank || Text(row, "name") is not string name || Number(row, "score") is not long score)
                {
                    list = null;
                    break;
                }
                list.Add(new LeaderboardEntry((int)rank, name, score, NameRules.AccountKey(name) == player));
            }
            if (list != null) return list;
        }
        Failed(answer, "leaderboard load");
        return null;
    }

    private IReadOnlyList<AchievementState>? Achievements(SavedSignIn s)
    {
        HttpAnswer answer = Call(s, HttpMethod.Get, "v1/achievements");
        if (answer.ObjectWith(200) is JsonElement body && body.TryGetProperty("achievements", out JsonElement items) && items.ValueKind == JsonValueKind.Array)
        {
            var list = new List<AchievementState>();
            foreach (JsonElement item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || Text(item, "id") is not string id || Flag(item, "done") is not bool done
                    || !item.TryGetProperty("progress", out JsonElement progress) || !progress.TryGetDouble(out double percent))
                {
                    list = null;
                    break;
                }
                list.Add(new AchievementState(id, done, percent));
            }
            if (list != null) return list;
        }
        Failed(answer, "achievements load");
        return null;
    }

    private bool IsOurLeaderboard(string leaderboardId) => GameServicesChecks.IsOurLeaderboard(world, configuration, leaderboardId);

    private IGameServicesViews? Views(string what) => GameServicesChecks.Views(world, what);

    private static string SavePath(string name) => "v1/saves/" + Uri.EscapeDataString(name);

    private static string AchievementPath(string id) => "v1/achievements/" + Uri.EscapeDataString(id);

    private static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static long? Number(JsonElement body, string name) =>
        body.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) ? n : null;

    private static bool? Flag(JsonElement body, string name) =>
        body.TryGetProperty(name, out JsonElement value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;

    private static byte[]? Bytes(JsonElement body, string name) =>
        body.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String && value.TryGetBytesFromBase64(out byte[]? bytes) ? bytes : null;

    /// <summary>An open on the server: the version and bytes the open saw, which the read and the commit use.</summary>
    private sealed record NetworkHandle : SavedGameHandle
    {
        public NetworkHandle(string name, long version, ConflictPolicy policy, byte[] data) : base(name, version, policy) => Data = data;

        public byte[] Data { get; }
    }
}
