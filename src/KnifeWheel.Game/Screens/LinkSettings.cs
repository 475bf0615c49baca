using System.Text.Json;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The web addresses the screens open: the game's store page and the page of the maker's other games.
/// Authored in content/links.json, never taken from saved data; the browser still opens only http(s).
/// </summary>
public sealed record LinkSettings(string StorePage, string OtherGames)
{
    public const string FileName = "links.json";

    /// <summary>No addresses: every link is refused when pressed.</summary>
    public static readonly LinkSettings None = new("", "");

    /// <summary>The shipped file next to the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Reads the file; a missing or broken file, or a missing address, is logged and leaves that address empty.</summary>
    public static LinkSettings Load(string path, Log log)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"no links: {path} cannot be read ({e.Message})");
            return None;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"no links: {path} does not hold an object");
                return None;
            }
            return new LinkSettings(Read(doc.RootElement, "storePage", path, log), Read(doc.RootElement, "otherGames", path, log));
        }
        catch (JsonException e)
        {
            log.Warning($"no links: {path} is not valid JSON ({e.Message})");
            return None;
        }
    }

    private static string Read(JsonElement root, string name, string path, Log log)
    {
        if (root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String) return value.GetString() ?? "";
        log.Warning($"{path} has no address \"{name}\"");
        return "";
    }
}
