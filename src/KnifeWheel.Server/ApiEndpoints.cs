/*
 * Maps the version 1 routes to handlers and turns whatever a handler returns or throws into one
 * JSON answer. Open sends a handler through Respond, which catches refusals and storage failures.
 * Authorised does the same after WithPlayer has exchanged the bearer token for a PlayerServices
 * bound to that player. Handlers return an IResult and leave writing it to Respond. They share no
 * state here: the storage, hasher and token services are resolved from the request's service
 * provider.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using KnifeWheel.Services;
using KnifeWheel.Services.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace KnifeWheel.Server;

/// <summary>The version 1 HTTP API: JSON in and out, a bearer token on every call but the two that issue one.</summary>
public static class ApiEndpoints
{
    /// <summary>
    /// The host has to register a rate limiter policy under this same name, as the two
    /// token-issuing routes refer to it by string.
    /// </summary>
    public const string AuthRatePolicy = "sign-in";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Both routes without a token can run the costly password hash for an unknown caller, so
        // both come under the rate limit.
        app.MapPost("/v1/accounts", Open(CreateAccount)).RequireRateLimiting(AuthRatePolicy);
        app.MapPost("/v1/sessions", Open(SignIn)).RequireRateLimiting(AuthRatePolicy);
        app.MapGet("/v1/saves/{name}", Authorised(ReadSave));
        app.MapPut("/v1/saves/{name}", Authorised(CommitSave));
        app.MapPost("/v1/leaderboard/scores", Authorised(PostScore));
        app.MapGet("/v1/leaderboard/me", Authorised(LoadScore));
        app.MapGet("/v1/leaderboard/top", Authorised(TopScores));
        app.MapGet("/v1/achievements", Authorised(LoadAchievements));
        app.MapPost("/v1/achievements/{id}", Authorised(ReportAchievement));
    }

    private static async Task<IResult> CreateAccount(HttpContext context)
    {
        // The name and password rules run before the hash, so a malformed request costs no hashing
        // and takes no place in the hasher's queue.
        var body = await ReadBody(context, ApiJson.Default.CredentialsBody);
        // The pattern fails for a null body as well as for a missing field, and below it both
        // values are known to be non-null.
        if (body is not { Name: string name, Password: string password }) return Error(400, "a name and a password are needed");
        if (!NameRules.IsAccountName(name)) return Error(400, "an account name is 3 to 32 of A-Z a-z 0-9 _ -");
        if (!NameRules.IsNewPassword(password))
            return Error(400, $"a password has {NameRules.MinPasswordLength} to {NameRules.MaxPasswordLength} characters");

        var services = context.RequestServices;
        PasswordRecord hash = await services.GetRequiredService<PasswordHasher>().Hash(password, context.RequestAborted);
        // The storage's own answer, null for a taken name, decides. There is no earlier look-up
        // that another request could make stale before the insert.
        long? id = services.GetRequiredService<IServicesStorage>().CreateAccount(name, hash);
        if (id is not long playerId) return Error(409, $"the name {name} is taken");
        Logger(context).LogInformation("account {Name} created", name);
        string token = services.GetRequiredService<SessionTokens>().Issue(playerId);
        return Results.Json(new TokenAnswer(token), ApiJson.Default.TokenAnswer, statusCode: 201);
    }

    private static async Task<IResult> SignIn(HttpContext context)
    {
        var body = await ReadBody(context, ApiJson.Default.CredentialsBody);
        if (body is not { Name: string name, Password: string password }) return Error(400, "a name and a password are needed");
        if (!NameRules.IsAccountName(name)) return Error(400, "an account name is 3 to 32 of A-Z a-z 0-9 _ -");

        var services = context.RequestServices;
        AccountRecord? account = services.GetRequiredService<IServicesStorage>().FindAccount(name);
        if (account is null) return Error(404, $"no account is named {name}");
        // The order matters: Verify reads the stored salt and count, so a null record must be
        // ruled out first, and an overlong password is refused before it costs a hash. Each of the
        // three cases gives the same 401.
        if (account.Password is null || password.Length > NameRules.MaxPasswordLength
            || !await services.GetRequiredService<PasswordHasher>().Verify(password, account.Password, context.RequestAborted))
        {
            return Error(401, "wrong password");
        }
        string token = services.GetRequiredService<SessionTokens>().Issue(account.Id);
        return Results.Json(new TokenAnswer(token), ApiJson.Default.TokenAnswer);
    }

    private static Task<IResult> ReadSave(HttpContext context, PlayerServices player)
    {
        // The policy given here does not reach the client: the answer holds only data and version,
        // and a later commit names its own policy.
        SavedGame game = player.Open(RouteText(context, "name"), ConflictPolicy.KeepBase);
        return Task.FromResult(Results.Json(new SaveAnswer(game.Data, game.Version), ApiJson.Default.SaveAnswer));
    }

    private static async Task<IResult> CommitSave(HttpContext context, PlayerServices player)
    {
        var body = await ReadBody(context, ApiJson.Default.SaveCommitBody);
        // Only absence is refused here: an empty data string decodes to zero bytes and passes, as
        // does a baseVersion of 0.
        if (body is not { Data: byte[] data, BaseVersion: long baseVersion }) return Error(400, "data and baseVersion are needed");
        // The policy has no default. A missing one is null, which TryParse refuses, and the names
        // match by exact case.
        if (!ConflictPolicyNames.TryParse(body.Policy, out ConflictPolicy policy))
            return Error(400, $"policy is \"{ConflictPolicyNames.KeepUnmerged}\" or \"{ConflictPolicyNames.KeepBase}\"");
        CommitResult result = player.Commit(RouteText(context, "name"), data, baseVersion, policy);
        return Results.Json(new CommitAnswer(result.Version, result.Stored), ApiJson.Default.CommitAnswer);
    }

    private static async Task<IResult> PostScore(HttpContext context, PlayerServices player)
    {
        var body = await ReadBody(context, ApiJson.Default.ScoreBody);
        // The field is nullable so that a missing score differs from 0, which passes this check.
        if (body is not { Score: long score }) return Error(400, "a score is needed");
        return Results.Json(new ScoreAnswer(player.PostScore(score)), ApiJson.Default.ScoreAnswer);
    }

    private static Task<IResult> LoadScore(HttpContext context, PlayerServices player) =>
        Task.FromResult(Results.Json(new ScoreAnswer(player.LoadScore()), ApiJson.Default.ScoreAnswer));

    private static Task<IResult> TopScores(HttpContext context, PlayerServices player)
    {
        string? text = context.Request.Query["count"];
        // NumberStyles.None takes digits only, so "10" and "0" pass while "-1", "+5" and " 5" are
        // refused, as is a number too large for an int. A missing count is null, and a repeated
        // one is joined with a comma ("5,6"); both get the 400 too.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return Task.FromResult(Error(400, "count is a whole number"));
        var rows = player.TopScores(count).Select(row => new LeaderboardRowAnswer(row.Rank, row.PlayerName, row.Score)).ToArray();
        return Task.FromResult(Results.Json(new TopAnswer(rows), ApiJson.Default.TopAnswer));
    }

    private static Task<IResult> LoadAchievements(HttpContext context, PlayerServices player)
    {
        var states = player.LoadAchievements().Select(Answer).ToArray();
        return Task.FromResult(Results.Json(new AchievementsAnswer(states), ApiJson.Default.AchievementsAnswer));
    }

    private static async Task<IResult> ReportAchievement(HttpContext context, PlayerServices player)
    {
        var body = await ReadBody(context, ApiJson.Default.AchievementBody);
        string id = RouteText(context, "id");
        // Exactly one field selects the operation: {"progress":50} reports a percentage and
        // {"steps":3} adds steps. Both, neither or a null body throws BadValue, which Respond
        // answers with 400.
        AchievementState state = body switch
        {
            { Progress: double progress, Steps: null } => player.ReportProgress(id, progress),
            { Progress: null, Steps: int steps } => player.IncrementSteps(id, steps),
            _ => throw new ServicesRequestException(ServicesRequestError.BadValue, "either progress or steps is needed, not both"),
        };
        return Results.Json(Answer(state), ApiJson.Default.AchievementAnswer);
    }

    private static AchievementAnswer Answer(AchievementState state) => new(state.Id, state.Progress, state.Steps, state.Done);

    private static RequestDelegate Open(Func<HttpContext, Task<IResult>> handler) => context => Respond(context, handler);

    /// <summary>
    /// The token check runs inside Respond, so a storage failure while looking up the session also
    /// becomes a 503.
    /// </summary>
    private static RequestDelegate Authorised(Func<HttpContext, PlayerServices, Task<IResult>> handler) => Open(WithPlayer(handler));

    /// <summary>Runs the handler for the player the bearer token signs in; 401 without a valid token.</summary>
    private static Func<HttpContext, Task<IResult>> WithPlayer(Func<HttpContext, PlayerServices, Task<IResult>> handler) =>
        context =>
        {
            // A missing header gives an empty string, which fails the scheme test below and ends
            // in the 401.
            string header = context.Request.Headers.Authorization.ToString();
            const string scheme = "Bearer ";
            // The scheme matches in any case and spaces around the token are dropped, so "bearer
            // abc " looks up "abc".
            long? playerId = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
                ? context.RequestServices.GetRequiredService<SessionTokens>().PlayerOf(header[scheme.Length..].Trim())
                : null;
            if (playerId is not long id)
            {
                context.Response.Headers.WWWAuthenticate = "Bearer";
                return Task.FromResult(Error(401, "a valid bearer token is needed"));
            }
            var services = context.RequestServices;
            // A new instance per request, tied to the token's player. Handlers take no player id
            // from the request, which keeps a caller to their own saves, scores and achievements.
            var player = new PlayerServices(services.GetRequiredService<IServicesStorage>(), services.GetRequiredService<ServicesConfiguration>(),
                services.GetRequiredService<IServicesLog>(), id);
            return handler(context, player);
        };

    /// <summary>Turns refusals into their status codes; storage trouble is a 503 with a log line.</summary>
    private static async Task Respond(HttpContext context, Func<HttpContext, Task<IResult>> handler)
    {
        // The result is only chosen inside the try and is executed after it, so a failure while
        // writing the response is not caught and answered a second time.
        IResult result;
        try
        {
            result = await handler(context);
        }
        catch (ServicesRequestException e)
        {
            // Refusals without a case of their own, BadValue among them, are answered with 400.
            int status = e.Error switch
            {
                ServicesRequestError.UnknownName => 404,
                ServicesRequestError.TooLarge => 413,
                _ => 400,
            };
            result = Error(status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals, such as a body over the size limit (413).
            result = Error(e.StatusCode, e.Message);
        }
        catch (JsonException)
        {
            // Covers an empty body, broken syntax, a value of the wrong type and data that is not
            // base64.
            result = Error(400, "the body is not the JSON this call takes");
        }
        catch (Exception e) when (e is DbException or ServicesStorageException)
        {
            // The exception's message goes to the log only; the client gets a fixed text.
            // Exceptions of other types, such as a cancelled request, pass through to the host.
            Logger(context).LogError("storage failed on {Method} {Path}: {Message}", context.Request.Method, context.Request.Path, e.Message);
            result = Error(503, "storage is unavailable");
        }
        await result.ExecuteAsync(context);
    }

    /// <summary>
    /// Returns null only when the body is the JSON literal null, so callers must match against
    /// null. An empty body throws JsonException instead.
    /// </summary>
    private static async Task<T?> ReadBody<T>(HttpContext context, JsonTypeInfo<T> type) where T : class =>
        await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted);

    /// <summary>
    /// The key must be spelled as in the route template; otherwise the result is an empty string,
    /// not an exception.
    /// </summary>
    private static string RouteText(HttpContext context, string key) => context.Request.RouteValues[key] as string ?? "";

    private static IResult Error(int status, string message) => Results.Json(new ErrorAnswer(message), ApiJson.Default.ErrorAnswer, statusCode: status);

    /// <summary>
    /// A static class cannot be a type argument, so the log category is given as text.
    /// </summary>
    private static ILogger Logger(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("KnifeWheel.Server.Api");
}
