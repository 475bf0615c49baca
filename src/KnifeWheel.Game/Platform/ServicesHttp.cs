using System.Buffers;
using System.Net.Http.Headers;
using System.Text.Json;

namespace KnifeWheel.Game.Platform;

/// <summary>How a request to the server ended.</summary>
internal enum HttpOutcome
{
    /// <summary>The server answered with a status (and maybe JSON).</summary>
    Answered,

    /// <summary>No connection: the server is down, or the address leads nowhere.</summary>
    Unreachable,

    /// <summary>No whole answer within the timeout.</summary>
    TimedOut,
}

/// <summary>One answer of the server: its status and its JSON body, null when the body is empty or not JSON.</summary>
internal readonly record struct HttpAnswer(HttpOutcome Outcome, int Status, JsonElement? Body, string Detail)
{
    /// <summary>The JSON object answered with the given status, or null.</summary>
    public JsonElement? ObjectWith(int status) =>
        Outcome == HttpOutcome.Answered && Status == status && Body is { ValueKind: JsonValueKind.Object } body ? body : null;
}

/// <summary>
/// Synchronous JSON requests to the game-services server, for the services' worker thread: every request
/// either answers or fails within the timeout, and nothing is thrown for a server that is down, slow or
/// answers something else.
/// </summary>
internal sealed class ServicesHttp : IDisposable
{
    // Far above any answer of ours (a saved game is a few bytes); a larger one is not our server's.
    private const int MaxAnswerBytes = 1024 * 1024;

    private readonly HttpClient client;

    /// <param name="server">The checked base address, its path ending in "/".</param>
    public ServicesHttp(Uri server, TimeSpan timeout)
    {
        Timeout = timeout;
        // No redirects: a token goes only to the address the player chose.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout };
        client = new HttpClient(handler) { BaseAddress = server, Timeout = timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    /// <summary>Time allowed for one request.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Sends a request; <paramref name="body"/> writes the fields of a JSON object, <paramref name="token"/> signs it.</summary>
    /// <param name="path">Relative to the server's address, such as "v1/leaderboard/me".</param>
    public HttpAnswer Send(HttpMethod method, string path, Action<Utf8JsonWriter>? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = Json(body);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using HttpResponseMessage response = client.Send(request);
            using var stream = response.Content.ReadAsStream();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return new HttpAnswer(HttpOutcome.Answered, (int)response.StatusCode, Parse(copy.ToArray()), "");
        }
        catch (OperationCanceledException)
        {
            // HttpClient's own timeout; nothing else cancels these requests.
            return new HttpAnswer(HttpOutcome.TimedOut, 0, null, "");
        }
        catch (HttpRequestException e)
        {
            return new HttpAnswer(HttpOutcome.Unreachable, 0, null, e.Message);
        }
        catch (IOException e)
        {
            // The connection broke while the answer came in.
            return new HttpAnswer(HttpOutcome.Unreachable, 0, null, e.Message);
        }
    }

    public void Dispose() => client.Dispose();

    private static ByteArrayContent Json(Action<Utf8JsonWriter> fields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        }
        var content = new ByteArrayContent(buffer.WrittenSpan.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    private static JsonElement? Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
