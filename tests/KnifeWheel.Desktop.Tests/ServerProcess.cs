/*
 * Runs the built server under `dotnet` for a test and talks to it over HTTP. Start picks a port,
 * launches the process and polls its output until the listening line appears, so an instance that
 * reaches the caller can take requests at once. The account, save and score helpers go through
 * Send, which asserts the status code and returns the JSON body. Output callbacks fill a locked
 * buffer that the polling and the failure message read. The process runs until Dispose kills it,
 * so callers hold the instance in a using.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The built game-services server as a process of its own on a free loopback port, over a SQLite folder, with a client for it.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the stdout and stderr callbacks on other threads while the test thread polls it,
    /// so reads and appends both lock this builder.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly HttpClient client;

    private ServerProcess(Process process, string url)
    {
        this.process = process;
        Url = url;
        client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Url { get; }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Starts the server (fast password hashing, the game's characters as its achievements) and waits until it answers.</summary>
    public static ServerProcess Start(string dataDir)
    {
        // Port 0 makes the system choose an unused port. The probe has to stop before the server
        // starts, or the server could not bind the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string url = $"http://127.0.0.1:{port}/";
        string dll = BuiltServer();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (string a in new[] { dll, "--urls", url.TrimEnd('/'), "--data-dir", dataDir, "--password-iterations", "1000",
                     "--characters", Path.Combine(RepositoryRoot(), "content", "characters.json") })
        {
            info.ArgumentList.Add(a);
        }
        var server = new ServerProcess(new Process { StartInfo = info }, url);
        // Both handlers are attached before reading begins, so no early line is missed. Both pipes
        // must be drained, or the server would block once one of them filled up.
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!server.Output.Contains("Now listening on"))
        {
            // An early exit ends the wait at once instead of after the full Patience. The caller
            // never receives the instance on this path, so it is disposed here.
            if (server.process.HasExited || clock.Elapsed > WindowTest.Patience)
            {
                string log = server.Output;
                server.Dispose();
                throw new Xunit.Sdk.XunitException("the server did not start\n" + log);
            }
            Thread.Sleep(50);
        }
        return server;
    }

    /// <summary>Creates an account and answers its token.</summary>
    public string CreateAccount(string name, string password = "correct horse")
    {
        JsonElement body = Send(HttpMethod.Post, "v1/accounts", null, JsonSerializer.Serialize(new { name, password }), HttpStatusCode.Created);
        return body.GetProperty("token").GetString()!;
    }

    /// <summary>A saved game's text as the player's token reads it ("" when never written).</summary>
    public string SavedText(string token, string name) =>
        Encoding.ASCII.GetString(Send(HttpMethod.Get, "v1/saves/" + name, token).GetProperty("data").GetBytesFromBase64());

    /// <summary>The player's best score.</summary>
    public long Score(string token) => Send(HttpMethod.Get, "v1/leaderboard/me", token).GetProperty("score").GetInt64();

    /// <summary>
    /// A null token sends no Authorization header and a null json sends no body. A status other
    /// than the expected one fails the test.
    /// </summary>
    private JsonElement Send(HttpMethod method, string path, string? token, string? json = null, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage response = client.Send(request);
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Asserted before parsing, so an error reply that is not JSON shows its status and text
        // instead of a parse exception.
        Assert.True(response.StatusCode == expected, $"{method} {path}: {(int)response.StatusCode} {text}");
        // The clone does not depend on the JsonDocument's lifetime, so callers can keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private void Append(string? line)
    {
        // A null line marks the end of a redirected stream.
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    public void Dispose()
    {
        client.Dispose();
        if (!process.HasExited)
        {
            // The whole tree is killed so that no child process outlives the test.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest folder holding KnifeWheel.slnx; past
        // the filesystem root dir is null and the lookup throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    // The server project's output of the same configuration as this test assembly.
    private static string BuiltServer()
    {
        // From .../bin/Debug/net10.0/ the parent's name is "Debug", which selects the server's own
        // bin/Debug/net10.0 folder.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string path = Path.Combine(RepositoryRoot(), "src", "KnifeWheel.Server", "bin", configuration, "net10.0", "KnifeWheel.Server.dll");
        if (!File.Exists(path)) throw new InvalidOperationException("server not built: " + path);
        return path;
    }
}
