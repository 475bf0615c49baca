/*
 * Tests account creation, sign-in, token lifetime and the handling of secrets over HTTP. Each test
 * starts its own RunningServer, creates an account to get a token, and then judges the server by
 * status codes and bodies. Time moves only through the server's ManualClock, which lets a token
 * expire at once. The last test goes past the API and searches the collected logs and the raw
 * database bytes.
 */
using System.Security.Cryptography;
using System.Text;
using KnifeWheel.Server;

namespace KnifeWheel.Services.Tests.Server;

public sealed class AccountApiTests
{
    private static readonly HttpMethod Post = HttpMethod.Post;

    [Fact]
    public async Task AccountsAreCreatedOnceAndSignInTakesTheRightPassword()
    {
        await using var server = await RunningServer.Start();
        // Names ignore case: the account made as Ann_1 blocks ann_1 with 409 and accepts a sign-in
        // as ANN_1.
        string first = await server.CreateAccount("Ann_1", "correct horse");

        Assert.Equal(409, (await server.Send(Post, "/v1/accounts", """{"name":"ann_1","password":"other password"}""")).Status);
        var signIn = await server.Send(Post, "/v1/sessions", """{"name":"ANN_1","password":"correct horse"}""");
        Assert.Equal(200, signIn.Status);
        string second = signIn.Body.GetProperty("token").GetString()!;
        Assert.NotEqual(first, second);
        // The token is unpadded URL-safe base64. 32 bytes take 43 characters, so one "=" brings it
        // to 44, a multiple of four, before decoding.
        Assert.Equal(32, Convert.FromBase64String(second.Replace('-', '+').Replace('_', '/') + "=").Length);
        // Unlike the name, the password is case-sensitive. A wrong password answers 401 and an
        // unknown name 404.
        Assert.Equal(401, (await server.Send(Post, "/v1/sessions", """{"name":"ann_1","password":"Correct horse"}""")).Status);
        Assert.Equal(404, (await server.Send(Post, "/v1/sessions", """{"name":"bob","password":"correct horse"}""")).Status);
        // Both tokens are good for the same player.
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/v1/leaderboard/me", token: first)).Status);
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/v1/leaderboard/me", token: second)).Status);
    }

    /// <summary>
    /// The cases cover a missing field, a name too short or with a forbidden character, a password
    /// too short or of the wrong JSON type, an array in place of an object, text that breaks off
    /// inside a string, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ann"}""")]
    [InlineData("""{"password":"correct horse"}""")]
    [InlineData("""{"name":"an","password":"correct horse"}""")]
    [InlineData("""{"name":"ann smith","password":"correct horse"}""")]
    [InlineData("""{"name":"ann/../x","password":"correct horse"}""")]
    [InlineData("""{"name":"ann","password":"short"}""")]
    [InlineData("""{"name":"ann","password":12345678}""")]
    [InlineData("""["ann","correct horse"]""")]
    [InlineData("""{"name":"ann","password":"correct horse\""")]
    [InlineData("")]
    public async Task ABadAccountBodyIs400AndCreatesNothing(string body)
    {
        await using var server = await RunningServer.Start();
        Assert.Equal(400, (await server.Send(Post, "/v1/accounts", body)).Status);
        // A sign-in answers 404 only when the name is unknown; had ann been created, the answer
        // would be 200 or 401.
        Assert.Equal(404, (await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"correct horse"}""")).Status);
    }

    [Fact]
    public async Task SignInAndAccountCreationAreRateLimitedPerClientAddress()
    {
        // These options come after the defaults in RunningServer.Start, so the limit of 3 replaces
        // 1000.
        await using var server = await RunningServer.Start("--auth-rate-limit", "3", "--auth-rate-window-seconds", "600");
        // Creating an account uses up the same allowance as signing in: this is call one, the
        // wrong password call two and the right one call three.
        string token = await server.CreateAccount("ann");
        Assert.Equal(401, (await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"wrong password"}""")).Status);
        Assert.Equal(200, (await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"correct horse"}""")).Status);

        // The fourth call is refused although its password is right, and creating another account
        // is refused as well.
        Assert.Equal(429, (await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"correct horse"}""")).Status);
        Assert.Equal(429, (await server.Send(Post, "/v1/accounts", """{"name":"bob","password":"correct horse"}""")).Status);
        // The limit guards the password checks only; a signed-in player plays on.
        for (int i = 0; i < 5; i++) Assert.Equal(200, (await server.Send(HttpMethod.Get, "/v1/leaderboard/me", token: token)).Status);
    }

    [Fact]
    public async Task ATokenExpiresAfterItsLifetime()
    {
        await using var server = await RunningServer.Start("--token-lifetime-minutes", "60");
        string token = await server.CreateAccount("ann");

        server.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/v1/saves/TOTAL_COINS_SAVE_KEY", token: token)).Status);
        // This brings the token's age to exactly 60 minutes, and it is already refused: the
        // lifetime excludes its last instant.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(401, (await server.Send(HttpMethod.Get, "/v1/saves/TOTAL_COINS_SAVE_KEY", token: token)).Status);

        // An expired token does not harm the account; a new sign-in gives a token counted from the
        // advanced clock.
        var signIn = await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"correct horse"}""");
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/v1/saves/TOTAL_COINS_SAVE_KEY", token: signIn.Body.GetProperty("token").GetString())).Status);
    }

    [Fact]
    public async Task NeitherPasswordsNorTokensAreLoggedOrStoredInTheClear()
    {
        const string password = "Sup3r-secret pass";
        string token, second;
        string[] logs;
        byte[] stored;
        // Logs and database bytes are copied out inside the block, because disposing the server
        // also disposes its folder.
        await using (var server = await RunningServer.Start())
        {
            token = await server.CreateAccount("ann", password);
            second = (await server.Send(Post, "/v1/sessions", $$"""{"name":"ann","password":"{{password}}"}""")).Body.GetProperty("token").GetString()!;
            // The wrong guess here and the bogus token below send secrets down the failure paths
            // too, where a log line might quote its input.
            await server.Send(Post, "/v1/sessions", """{"name":"ann","password":"a wrong guess"}""");
            await server.Send(HttpMethod.Put, "/v1/saves/X", """{"data":"AA==","baseVersion":0,"policy":"keep-base"}""", token);
            await server.Send(HttpMethod.Get, "/v1/saves/X", token: "not-a-token");
            logs = server.Logs.Messages.ToArray();
            string database = server.Folder.File(ServerHost.DatabaseFileName);
            // With write-ahead logging, SQLite can hold recent commits in the -wal file before
            // they reach the main file, so both are searched.
            stored = File.ReadAllBytes(database).Concat(File.Exists(database + "-wal") ? File.ReadAllBytes(database + "-wal") : []).ToArray();
        }

        // Proves that log lines were collected at all; without it the absence checks below would
        // pass on an empty list.
        Assert.Contains(logs, line => line.Contains("account ann created", StringComparison.Ordinal));
        foreach (string secret in new[] { password, "a wrong guess", token, second, "not-a-token" })
        {
            Assert.DoesNotContain(logs, line => line.Contains(secret, StringComparison.Ordinal));
            Assert.False(Contains(stored, Encoding.UTF8.GetBytes(secret)), $"\"{secret}\" is in the database file");
        }
        byte[] rawToken = Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=");
        Assert.False(Contains(stored, rawToken));
        // The hash is taken over the 32 decoded bytes, not the token's text. Finding it also shows
        // that the search covers the place where tokens are kept.
        Assert.True(Contains(stored, SHA256.HashData(rawToken)), "the token's hash is what is stored");
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
