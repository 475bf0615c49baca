using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace KnifeWheel.Game.Tests.Platform;

/// <summary>The real game-services server in this process, on a loopback port, over a temporary SQLite folder.</summary>
internal sealed class TestServer : IDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient client;
    private bool stopped;

    /// <param name="options">Server options after the defaults (fast password hashing, no practical rate limit).</param>
    public TestServer(int? port = null, params string[] options)
    {
        Folder = Directory.CreateTempSubdirectory("kw-server-").FullName;
        Port = port ?? FreePort();
        string[] args =
        [
            "--urls", $"http://127.0.0.1:{Port}", "--data-dir", Folder, "--password-iterations", "1000", "--auth-rate-limit", "1000",
            "--leaderboard-id", PlayGamesController.LeaderboardId, .. options,
        ];
        app = ServerHost.Build(args, builder => builder.Logging.ClearProviders());
        app.StartAsync().GetAwaiter().GetResult();
        client = new HttpClient { BaseAddress = new Uri(Url) };
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public string Folder { get; }

    /// <summary>A loopback port nothing listens on (just now).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Creates an account as another device would, and answers its token.</summary>
    public string CreateAccount(string name, string password = "correct horse")
    {
        using var response = client.Send(new HttpRequestMessage(HttpMethod.Post, "v1/accounts")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { name, password }), Encoding.UTF8, "application/json"),
        });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        using var body = JsonDocument.Parse(response.Content.ReadAsStream());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>Stops the server; its port is free again.</summary>
    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        client.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A listener on a loopback port that takes connections and either never answers or answers what is not our server's JSON.</summary>
internal sealed class BrokenServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly List<TcpClient> held = new();
    private readonly CancellationTokenSource stop = new();

    /// <param name="reply">Bytes written to each connection; null never answers.</param>
    public BrokenServer(int port, string? reply)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient connection;
                try
                {
                    connection = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                lock (held) held.Add(connection);
                if (reply != null) _ = Answer(connection, reply);
            }
        });
    }

    private static async Task Answer(TcpClient connection, string reply)
    {
        try
        {
            var buffer = new byte[4096];
            // Reads the request's start, then answers whatever it asked.
            _ = await connection.GetStream().ReadAsync(buffer);
            await connection.GetStream().WriteAsync(Encoding.ASCII.GetBytes(reply));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) held.ForEach(c => c.Dispose());
    }
}
