/*
 * Wraps an HttpClient for one player and turns each API call into a request and a parsed JSON
 * answer. CreateAccount or SignIn comes first, since both store the token that Send attaches to
 * later requests. Send returns only successful responses and throws HttpRequestException for other
 * statuses, which the benchmarks catch to end a player's work. Whoever receives a response from
 * Send must dispose it; Json does so for the calls that read a body.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace KnifeWheel.Services.Bench;

/// <summary>
/// One simulated player: its own connection from its own loopback address (so the per-address sign-in
/// limit sees each player apart), and the API calls the game makes.
/// </summary>
public sealed class PlayerClient : IDisposable
{
    private readonly HttpClient http;
    /// <summary>
    /// Null until the first account creation or sign-in; each later sign-in replaces it.
    /// </summary>
    private string? token;

    public PlayerClient(Uri server, int index)
    {
        Name = $"player{index}";
        // The last two bytes run from 1 to 250 and the second goes up every 250 * 250 = 62500
        // players. Index 0 ends in 1, 1, 1 and index 251 in 1, 2, 2, so neighbouring players never
        // share an address.
        var source = new IPAddress(new byte[] { 127, (byte)(1 + index / 62500), (byte)(index / 250 % 250 + 1), (byte)(index % 250 + 1) });
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // lets the system pick a free port.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket and closes it. Until then nothing else
                    // does, so the catch below disposes it when binding or connecting fails.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
    }

    public string Name { get; }

    public const string Password = "bench password";

    public async Task CreateAccount() => token = await TokenFrom(await Send(HttpMethod.Post, "/v1/accounts", $$"""{"name":"{{Name}}","password":"{{Password}}"}"""));

    public async Task SignIn() => token = await TokenFrom(await Send(HttpMethod.Post, "/v1/sessions", $$"""{"name":"{{Name}}","password":"{{Password}}"}"""));

    /// <summary>The saved game's bytes and version.</summary>
    public async Task<(byte[] Data, long Version)> Read(string game)
    {
        using JsonDocument body = await Json(await Send(HttpMethod.Get, "/v1/saves/" + game));
        return (body.RootElement.GetProperty("data").GetBytesFromBase64(), body.RootElement.GetProperty("version").GetInt64());
    }

    /// <summary>Commits; answers the stored version and whether these bytes are the ones stored.</summary>
    public async Task<(long Version, bool Stored)> Commit(string game, byte[] data, long baseVersion, string policy)
    {
        // In a $$ raw string, double braces insert a value and single braces are literal JSON. The
        // bytes travel as base64, and baseVersion tells the server which stored version this
        // commit builds on.
        string json = $$"""{"data":"{{Convert.ToBase64String(data)}}","baseVersion":{{baseVersion}},"policy":"{{policy}}"}""";
        using JsonDocument body = await Json(await Send(HttpMethod.Put, "/v1/saves/" + game, json));
        return (body.RootElement.GetProperty("version").GetInt64(), body.RootElement.GetProperty("stored").GetBoolean());
    }

    /// <summary>
    /// The answer's body is not used, but the response still has to be disposed.
    /// </summary>
    public async Task PostScore(long score) => (await Send(HttpMethod.Post, "/v1/leaderboard/scores", $$"""{"score":{{score}}}""")).Dispose();

    public void Dispose() => http.Dispose();

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // The first account creation or sign-in goes out without this header, as there is no token
        // yet.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        HttpResponseMessage response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
        {
            // The body is read before the response is disposed, so that the server's explanation
            // reaches the exception message along with the status.
            string text = await response.Content.ReadAsStringAsync();
            response.Dispose();
            throw new HttpRequestException($"{method} {path}: {(int)response.StatusCode} {text}", null, response.StatusCode);
        }
        return response;
    }

    private static async Task<JsonDocument> Json(HttpResponseMessage response)
    {
        // Takes over the response and disposes it once parsing has read the stream to its end. The
        // caller must dispose the returned document.
        using (response) return await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync());
    }

    private static async Task<string> TokenFrom(HttpResponseMessage response)
    {
        using JsonDocument body = await Json(response);
        // GetString makes a separate string, so the token outlives the document disposed on
        // return.
        return body.RootElement.GetProperty("token").GetString()!;
    }
}
