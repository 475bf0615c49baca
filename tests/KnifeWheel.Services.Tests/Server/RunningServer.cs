/*
 * Hosts the server inside the test process and carries the JSON requests of the API tests. Start
 * builds the app with its own folder, clock and log collector, so tests share no state, and waits
 * until it listens; only then does the constructor make the client. A test usually takes a token
 * from CreateAccount and passes it to Send. It must dispose the instance to stop the server and
 * remove the folder.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using KnifeWheel.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace KnifeWheel.Services.Tests.Server;

/// <summary>The real server on 127.0.0.1 and a free port, over a temporary SQLite folder, with a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app, TempFolder folder, CollectingLoggerProvider logs, ManualClock clock)
    {
        this.app = app;
        Folder = folder;
        Logs = logs;
        Clock = clock;
        // Port 0 lets the system choose, and the real address is known only after StartAsync, so
        // construct this object after that. Single throws if the options make the server listen on
        // more than one address.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Client = new HttpClient { BaseAddress = new Uri(address) };
    }

    public TempFolder Folder { get; }

    public CollectingLoggerProvider Logs { get; }

    public HttpClient Client { get; }

    /// <summary>The clock the server reads.</summary>
    public ManualClock Clock { get; }

    /// <summary>Starts a server; later options override the defaults (fast password hashing, no practical rate limit).</summary>
    public static async Task<RunningServer> Start(params string[] options)
    {
        var folder = new TempFolder();
        var logs = new CollectingLoggerProvider();
        var clock = new ManualClock();
        // The options go last because, for a repeated command-line key, the later value wins.
        // Tests rely on the three achievements and their order.
        string[] args =
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", folder.Path, "--password-iterations", "1000",
            "--auth-rate-limit", "1000", "--max-save-bytes", "1024", "--max-body-bytes", "4096",
            "--leaderboard-id", "levels", "--achievement-ids", "CHR1,CHR2,CHR3",
            .. options,
        ];
        WebApplication app = ServerHost.Build(args, builder =>
        {
            // Token expiry follows this clock, so a test can age a token with Advance instead of
            // waiting.
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.AddProvider(logs);
        });
        await app.StartAsync(TestContext.Current.CancellationToken);
        return new RunningServer(app, folder, logs, clock);
    }

    /// <summary>
    /// Error statuses are returned and do not throw, so tests can assert on refusals.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> Send(HttpMethod method, string path, string? json = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // An empty string still sends an empty body marked as JSON, while null sends no content.
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage response = await Client.SendAsync(request, TestContext.Current.CancellationToken);
        string text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // An empty answer gives a default element, on which GetProperty throws. Clone frees the
        // element from its parsed document.
        JsonElement body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)response.StatusCode, body);
    }

    /// <summary>Creates the account and answers its token.</summary>
    public async Task<string> CreateAccount(string name, string password = "correct horse")
    {
        // Name and password are pasted in unescaped, so keep quotes and backslashes out of them.
        var (status, body) = await Send(HttpMethod.Post, "/v1/accounts", $$"""{"name":"{{name}}","password":"{{password}}"}""");
        // A failed creation stops the test here, before it goes on without a token.
        Assert.Equal(201, status);
        return body.GetProperty("token").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, since the running app works on the database inside it. Stopping
        // ignores the test's own cancellation, so clean-up also runs after a cancelled test.
        Client.Dispose();
        await app.StopAsync(CancellationToken.None);
        await app.DisposeAsync();
        Folder.Dispose();
    }
}
