/*
 * Tests the calls a signed-in player makes: saves, leaderboard and achievements. Each test starts
 * its own RunningServer, gets tokens from CreateAccount or a sign-in, and sends JSON through Send.
 * Refusals are followed by reads with a good token, to show that nothing was stored. The conflict
 * test plays two devices of one account against each other, using the version numbers that saves
 * carry.
 */
using System.Text.Json;

namespace KnifeWheel.Services.Tests.Server;

public sealed class PlayerApiTests
{
    private static readonly HttpMethod Get = HttpMethod.Get, Put = HttpMethod.Put, Post = HttpMethod.Post;

    /// <summary>
    /// Builds the body of a save commit. The texts are pasted in without JSON escaping, so pass
    /// only values without quotes or backslashes; baseVersion goes in as a JSON number.
    /// </summary>
    private static string Commit(string base64, long baseVersion, string policy) =>
        $$"""{"data":"{{base64}}","baseVersion":{{baseVersion}},"policy":"{{policy}}"}""";

    /// <summary>
    /// One row per player call, with a null body for the GET requests. A new endpoint that needs a
    /// token should get a row here, so that the refusal test covers it.
    /// </summary>
    public static TheoryData<string, string, string?> PlayerCalls => new()
    {
        { "GET", "/v1/saves/TOTAL_COINS_SAVE_KEY", null },
        { "PUT", "/v1/saves/TOTAL_COINS_SAVE_KEY", Commit("MTIwMA==", 0, "keep-base") },
        { "POST", "/v1/leaderboard/scores", """{"score":5}""" },
        { "GET", "/v1/leaderboard/me", null },
        { "GET", "/v1/leaderboard/top?count=5", null },
        { "GET", "/v1/achievements", null },
        { "POST", "/v1/achievements/CHR1", """{"progress":100}""" },
    };

    [Theory]
    [MemberData(nameof(PlayerCalls))]
    public async Task EveryPlayerCallNeedsAValidToken(string method, string path, string? body)
    {
        await using var server = await RunningServer.Start();
        string good = await server.CreateAccount("ann");
        // Has the form of a real token, 32 bytes in unpadded URL-safe base64, but was not issued.
        // It must fail when the server looks it up and not because of its shape.
        string unknown = Convert.ToBase64String(new byte[32]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Null sends no Authorization header, while an empty string sends the Bearer scheme
        // without a token. The two variants of the good token are one character too short and one
        // too long.
        foreach (string? token in new[] { null, "", "abc", good[..^1], good + "A", unknown })
            Assert.Equal(401, (await server.Send(new HttpMethod(method), path, body, token)).Status);

        // A scheme other than Bearer is no token either.
        using var basic = new HttpRequestMessage(new HttpMethod(method), path);
        // The token itself is valid here, so only the scheme can cause the refusal. The request
        // goes straight through Client because Send writes the Bearer scheme itself.
        basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + good);
        if (body is not null) basic.Content = new StringContent(body);
        using var response = await server.Client.SendAsync(basic, TestContext.Current.CancellationToken);
        Assert.Equal(401, (int)response.StatusCode);

        // Nothing the refused calls sent was stored; the same call with the token goes through.
        Assert.Equal(0, (await server.Send(Get, "/v1/saves/TOTAL_COINS_SAVE_KEY", token: good)).Body.GetProperty("version").GetInt64());
        // The score and achievement checks matter for the POST rows, as the save check above does
        // for the PUT row; running all of them keeps the test the same for each call.
        Assert.Equal(0, (await server.Send(Get, "/v1/leaderboard/me", token: good)).Body.GetProperty("score").GetInt64());
        Assert.All(Achievements((await server.Send(Get, "/v1/achievements", token: good)).Body), a => Assert.False(a.Done));
        Assert.Equal(200, (await server.Send(new HttpMethod(method), path, body, good)).Status);
    }

    [Fact]
    public async Task ATokenReachesOnlyItsOwnPlayersData()
    {
        await using var server = await RunningServer.Start();
        string ann = await server.CreateAccount("ann");
        string bob = await server.CreateAccount("bob");
        // Ann writes one item of each kind before Bob reads, so a mix-up between the players would
        // show in his answers.
        Assert.Equal(200, (await server.Send(Put, "/v1/saves/TOTAL_COINS_SAVE_KEY", Commit("MTIwMA==", 0, "keep-base"), ann)).Status);
        await server.Send(Post, "/v1/leaderboard/scores", """{"score":40}""", ann);
        await server.Send(Post, "/v1/achievements/CHR2", """{"progress":100}""", ann);

        var bobSave = await server.Send(Get, "/v1/saves/TOTAL_COINS_SAVE_KEY", token: bob);
        // A save that was never written answers empty data at version 0, not 404.
        Assert.Equal(("", 0L), (bobSave.Body.GetProperty("data").GetString(), bobSave.Body.GetProperty("version").GetInt64()));
        Assert.Equal(0, (await server.Send(Get, "/v1/leaderboard/me", token: bob)).Body.GetProperty("score").GetInt64());
        Assert.All(Achievements((await server.Send(Get, "/v1/achievements", token: bob)).Body), a => Assert.False(a.Done));

        // Bob's writes under the same names are his own.
        Assert.Equal(1, (await server.Send(Put, "/v1/saves/TOTAL_COINS_SAVE_KEY", Commit("Nw==", 0, "keep-base"), bob)).Body.GetProperty("version").GetInt64());
        // Bob's 3 stays below Ann's 40. It must neither lower her score nor put him first in the
        // ranking below.
        await server.Send(Post, "/v1/leaderboard/scores", """{"score":3}""", bob);
        var annSave = await server.Send(Get, "/v1/saves/TOTAL_COINS_SAVE_KEY", token: ann);
        Assert.Equal("MTIwMA==", annSave.Body.GetProperty("data").GetString());
        Assert.Equal(40, (await server.Send(Get, "/v1/leaderboard/me", token: ann)).Body.GetProperty("score").GetInt64());
        // The list holds the configured achievements in their order, including those the player
        // has not touched.
        Assert.Equal([("CHR1", false), ("CHR2", true), ("CHR3", false)],
            Achievements((await server.Send(Get, "/v1/achievements", token: ann)).Body).Select(a => (a.Id, a.Done)));

        // The leaderboard itself is shared: names and scores only.
        var top = (await server.Send(Get, "/v1/leaderboard/top?count=10", token: bob)).Body.GetProperty("rows");
        // Ranks count from 1 with the highest score first.
        Assert.Equal([(1, "ann", 40L), (2, "bob", 3L)],
            top.EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64())));
    }

    /// <summary>
    /// Both rows replay the same conflict: the late commit is based on version 0 while the save
    /// stands at 1. With keep-unmerged it is written over the first and makes version 2. With
    /// keep-base it is dropped, so the first data and version 1 remain.
    /// </summary>
    [Theory]
    [InlineData("keep-unmerged", "TGF0ZQ==", 2, true)]
    [InlineData("keep-base", "Rmlyc3Q=", 1, false)]
    public async Task ALateCommitFollowsItsPolicy(string policy, string expectedData, long expectedVersion, bool lateStored)
    {
        await using var server = await RunningServer.Start();
        string phone = await server.CreateAccount("ann");
        // A second session on the same account plays the other device; both tokens reach the same
        // saves.
        string tablet = (await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"correct horse"}""")).Body.GetProperty("token").GetString()!;
        // Both devices must read their base version before either commits. If the phone read after
        // the tablet's commit it would get 1, and there would be no conflict to settle.
        long phoneBase = (await server.Send(Get, "/v1/saves/DAY_1_TIME", token: phone)).Body.GetProperty("version").GetInt64();
        long tabletBase = (await server.Send(Get, "/v1/saves/DAY_1_TIME", token: tablet)).Body.GetProperty("version").GetInt64();

        var first = await server.Send(Put, "/v1/saves/DAY_1_TIME", Commit("Rmlyc3Q=", tabletBase, "keep-base"), tablet);
        // A conflict is not an HTTP error: either way the answer is 200, and the body's stored
        // flag tells whether the data was kept.
        var late = await server.Send(Put, "/v1/saves/DAY_1_TIME", Commit("TGF0ZQ==", phoneBase, policy), phone);

        Assert.Equal((200, 1L, true), (first.Status, first.Body.GetProperty("version").GetInt64(), first.Body.GetProperty("stored").GetBoolean()));
        // A dropped late commit gets the winner's version, the same answer as a stored one but for stored.
        Assert.Equal((200, expectedVersion, lateStored),
            (late.Status, late.Body.GetProperty("version").GetInt64(), late.Body.GetProperty("stored").GetBoolean()));
        // Reading the save back checks the server's real state, not just what it answered to the
        // commit.
        var now = await server.Send(Get, "/v1/saves/DAY_1_TIME", token: phone);
        Assert.Equal((expectedData, expectedVersion), (now.Body.GetProperty("data").GetString(), now.Body.GetProperty("version").GetInt64()));
        // A dropped commit must leave one log line naming its outdated base version, 0; an
        // overwriting one must leave none.
        int dropLines = server.Logs.Messages.Count(line => line.Contains("commit over version 0 dropped", StringComparison.Ordinal));
        Assert.Equal(policy == "keep-base" ? 1 : 0, dropLines);
    }

    [Fact]
    public async Task OversizedPayloadsAndBodiesAre413AndStoreNothing()
    {
        // The limits are spelled out although they equal the defaults in RunningServer.Start, so
        // the sizes below stay right if those defaults change.
        await using var server = await RunningServer.Start("--max-save-bytes", "1024", "--max-body-bytes", "4096");
        string token = await server.CreateAccount("ann");
        string justFits = Convert.ToBase64String(new byte[1024]);
        // 1024 and 1025 bytes both encode to 1368 base64 characters, so only a limit measured on
        // the decoded bytes can tell them apart. Both bodies stay well under 4096.
        string tooLarge = Convert.ToBase64String(new byte[1025]);
        // 4096 bytes become 5464 characters, so a body holding this text is over the body limit by
        // itself.
        string overBody = Convert.ToBase64String(new byte[4096]);

        Assert.Equal(413, (await server.Send(Put, "/v1/saves/X", Commit(tooLarge, 0, "keep-base"), token)).Status);
        Assert.Equal(413, (await server.Send(Put, "/v1/saves/X", Commit(overBody, 0, "keep-base"), token)).Status);
        // The body limit also covers account creation, which is called without a token.
        Assert.Equal(413, (await server.Send(Post, "/v1/accounts", $$"""{"name":"bob","password":"{{overBody}}"}""")).Status);
        Assert.Equal(0, (await server.Send(Get, "/v1/saves/X", token: token)).Body.GetProperty("version").GetInt64());

        // Exactly 1024 bytes are accepted: the limit is inclusive.
        Assert.Equal(200, (await server.Send(Put, "/v1/saves/X", Commit(justFits, 0, "keep-base"), token)).Status);
        Assert.Equal(justFits, (await server.Send(Get, "/v1/saves/X", token: token)).Body.GetProperty("data").GetString());
    }

    /// <summary>
    /// Each row has one thing wrong: a missing field, an unknown policy, bad base64, a negative
    /// version, a number sent as a string, a bad name in the path, a count that is absent, out of
    /// range or not a number. An achievement call must carry either progress or steps, so both
    /// together or neither is refused. A well-formed request for an unknown achievement answers
    /// 404, not 400.
    /// </summary>
    [Theory]
    [InlineData("PUT", "/v1/saves/X", """{"baseVersion":0,"policy":"keep-base"}""", 400)]
    [InlineData("PUT", "/v1/saves/X", """{"data":"AA==","policy":"keep-base"}""", 400)]
    [InlineData("PUT", "/v1/saves/X", """{"data":"AA==","baseVersion":0}""", 400)]
    [InlineData("PUT", "/v1/saves/X", """{"data":"AA==","baseVersion":0,"policy":"newest"}""", 400)]
    [InlineData("PUT", "/v1/saves/X", """{"data":"not base64!","baseVersion":0,"policy":"keep-base"}""", 400)]
    [InlineData("PUT", "/v1/saves/X", """{"data":"AA==","baseVersion":-1,"policy":"keep-base"}""", 400)]
    [InlineData("PUT", "/v1/saves/X", """{"data":"AA==","baseVersion":"0","policy":"keep-base"}""", 400)]
    [InlineData("PUT", "/v1/saves/bad%20name", """{"data":"AA==","baseVersion":0,"policy":"keep-base"}""", 400)]
    [InlineData("GET", "/v1/saves/bad%20name", null, 400)]
    [InlineData("PUT", "/v1/saves/X", "", 400)]
    [InlineData("POST", "/v1/leaderboard/scores", """{"score":-1}""", 400)]
    [InlineData("POST", "/v1/leaderboard/scores", """{"score":1.5}""", 400)]
    [InlineData("POST", "/v1/leaderboard/scores", """{}""", 400)]
    [InlineData("GET", "/v1/leaderboard/top", null, 400)]
    [InlineData("GET", "/v1/leaderboard/top?count=0", null, 400)]
    [InlineData("GET", "/v1/leaderboard/top?count=101", null, 400)]
    [InlineData("GET", "/v1/leaderboard/top?count=ten", null, 400)]
    [InlineData("POST", "/v1/achievements/CHR1", """{"progress":100,"steps":1}""", 400)]
    [InlineData("POST", "/v1/achievements/CHR1", """{}""", 400)]
    [InlineData("POST", "/v1/achievements/CHR1", """{"progress":101}""", 400)]
    [InlineData("POST", "/v1/achievements/CHR1", """{"steps":0}""", 400)]
    [InlineData("POST", "/v1/achievements/CHR9", """{"progress":100}""", 404)]
    public async Task ABadRequestIsRefusedWithItsStatus(string method, string path, string? body, int expected)
    {
        await using var server = await RunningServer.Start();
        string token = await server.CreateAccount("ann");
        var (status, answer) = await server.Send(new HttpMethod(method), path, body, token);
        Assert.Equal(expected, status);
        // Each refusal must come with a JSON body that has a non-empty error text; GetProperty
        // throws if the field is absent.
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("error").GetString()));
        // The three reads run for each row whatever it aimed at, so a refused request that still
        // wrote something would be noticed.
        Assert.Equal(0, (await server.Send(Get, "/v1/saves/X", token: token)).Body.GetProperty("version").GetInt64());
        Assert.Equal(0, (await server.Send(Get, "/v1/leaderboard/me", token: token)).Body.GetProperty("score").GetInt64());
        Assert.All(Achievements((await server.Send(Get, "/v1/achievements", token: token)).Body), a => Assert.Equal(0, a.Progress));
    }

    [Fact]
    public async Task ScoresKeepTheBestAndAchievementsCountSteps()
    {
        await using var server = await RunningServer.Start();
        string token = await server.CreateAccount("ann");
        Assert.Equal(12, (await server.Send(Post, "/v1/leaderboard/scores", """{"score":12}""", token)).Body.GetProperty("score").GetInt64());
        // The answer is the player's best score and not the one just posted: 4 after 12 still
        // gives 12.
        Assert.Equal(12, (await server.Send(Post, "/v1/leaderboard/scores", """{"score":4}""", token)).Body.GetProperty("score").GetInt64());
        Assert.Equal(12, (await server.Send(Get, "/v1/leaderboard/me", token: token)).Body.GetProperty("score").GetInt64());

        // Steps add up, and each counts as one percent here: 60 steps give progress 60 and not
        // done, and 40 more reach 100 and complete it.
        var step = await server.Send(Post, "/v1/achievements/CHR3", """{"steps":60}""", token);
        Assert.Equal((60.0, 60L, false), (step.Body.GetProperty("progress").GetDouble(), step.Body.GetProperty("steps").GetInt64(), step.Body.GetProperty("done").GetBoolean()));
        step = await server.Send(Post, "/v1/achievements/CHR3", """{"steps":40}""", token);
        Assert.True(step.Body.GetProperty("done").GetBoolean());
    }

    /// <summary>
    /// Reads the list into tuples that tests can compare. ToArray runs the query at once, so a
    /// missing field fails here and not later inside an assertion.
    /// </summary>
    private static IEnumerable<(string Id, double Progress, bool Done)> Achievements(JsonElement body) =>
        body.GetProperty("achievements").EnumerateArray()
            .Select(a => (a.GetProperty("id").GetString()!, a.GetProperty("progress").GetDouble(), a.GetProperty("done").GetBoolean()))
            .ToArray();
}
