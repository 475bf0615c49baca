using System.Text.Json;

namespace KnifeWheel.Game.Platform;

/// <summary>A player signed in to a server: the account name and the bearer token the server issued.</summary>
public sealed class SavedSignIn(string name, string token)
{
    public string Name { get; } = name;

    public string Token { get; } = token;

    // Never the token: this may end up in a log line.
    public override string ToString() => "sign-in of " + Name;
}

/// <summary>
/// The sign-in kept between runs, "services-token.json" in the data folder: the server's address, the
/// player's name and the token (never the password). It counts only for the server it was issued by, and
/// is written whole or not at all, readable by its owner alone.
/// </summary>
public static class ServicesTokenFile
{
    public const string FileName = "services-token.json";

    /// <summary>The sign-in saved for this server, or null (none, another server's, or a file that cannot be read, which is reported).</summary>
    public static SavedSignIn? Read(string folder, Uri server, Action<string> warn)
    {
        string path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"game services: the saved sign-in {path} cannot be read ({e.Message}); not signed in");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object && Text(root, "url") is string url && Text(root, "name") is string name
                && Text(root, "token") is { Length: > 0 } token)
            {
                return url == server.AbsoluteUri ? new SavedSignIn(name, token) : null;
            }
        }
        catch (JsonException)
        {
            // Reported below without the parser's words, which may quote the file.
        }
        warn($"game services: the saved sign-in {path} is not one this game wrote; not signed in");
        return null;
    }

    /// <summary>Replaces the saved sign-in; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder refuses it.</summary>
    public static void Write(string folder, Uri server, SavedSignIn signIn)
    {
        string path = Path.Combine(folder, FileName);
        string partial = path + ".partial";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Created owner-only, so the token is never readable by others, not even for a moment.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(partial, options))
        {
            // A leftover partial file of a crashed write keeps its mode: set it again.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteString("url", server.AbsoluteUri);
                writer.WriteString("name", signIn.Name);
                writer.WriteString("token", signIn.Token);
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>Removes the saved sign-in, if any; a file that cannot be removed is reported.</summary>
    public static void Delete(string folder, Action<string> warn)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"game services: the saved sign-in {path} cannot be removed ({e.Message})");
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
