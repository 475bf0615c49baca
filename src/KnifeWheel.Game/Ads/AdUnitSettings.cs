using System.Text.Json;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Ads;

/// <summary>
/// The advertising account's settings shipped with the game (content/ads.json): the rewarded ad unit. They
/// belong to the operator's account, not to the code.
/// </summary>
public static class AdUnitSettings
{
    public const string FileName = "ads.json";

    /// <summary>content/ads.json under the application folder.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The rewarded ad unit; empty, with one logged line, when the file is missing or unreadable (every load then fails).</summary>
    public static string ReadRewardedAdUnitId(string path, Log log)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("rewardedAdUnitId", out JsonElement id)
                && id.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(id.GetString()))
            {
                return id.GetString()!;
            }
            log.Error($"{path} names no \"rewardedAdUnitId\"; no rewarded ad can load");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"{path} unreadable ({e.Message}); no rewarded ad can load");
        }
        return "";
    }
}
