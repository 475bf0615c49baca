using System.Text.Json;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// Switches of the local game services for offline players and tests, kept in "services-settings.json"
/// in the services folder, every field optional:
/// <c>{"signedOut": true, "latencyMs": 100, "fail": ["open", "read", "commit", "scorePost", "scoreLoad", "achievementsLoad"]}</c>.
/// </summary>
public sealed record GameServicesSettings
{
    public const string FileName = "services-settings.json";

    /// <summary>A network's answer time, so the game meets its callbacks frames later, as it would online.</summary>
    public static readonly TimeSpan DefaultLatency = TimeSpan.FromMilliseconds(100);

    /// <summary>The names of the operations that "fail" may list.</summary>
    public static IReadOnlyList<string> FailureNames { get; } = ["open", "read", "commit", "scorePost", "scoreLoad", "achievementsLoad"];

    /// <summary>Signed out and the failure per operation.</summary>
    public ServicesSettings Services { get; init; } = ServicesSettings.Online;

    /// <summary>How long after a request its answer reaches the game at the earliest.</summary>
    public TimeSpan Latency { get; init; } = DefaultLatency;

    /// <summary>Signed in, nothing failing, the default latency.</summary>
    public static GameServicesSettings Default { get; } = new();

    /// <summary>The settings file of the folder; without one the defaults, and a file that cannot be read gives the defaults and a warning.</summary>
    public static GameServicesSettings Read(string folder, Action<string> warn) =>
        SettingsFile.Read(Path.Combine(folder, FileName), Parse, Default, "game services settings", "signed in, nothing failing", warn);

    /// <summary>Parses the settings' JSON; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static GameServicesSettings Parse(string json)
    {
        var services = ServicesSettings.Online;
        TimeSpan latency = DefaultLatency;
        SettingsFile.ParseObject(json, field =>
        {
            switch (field.Name)
            {
                case "signedOut":
                    if (field.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("\"signedOut\" is true or false");
                    services = services with { SignedOut = field.Value.GetBoolean() };
                    break;
                case "latencyMs":
                    if (!field.Value.TryGetInt32(out int ms) || ms < 0 || ms > 60_000) throw new FormatException("\"latencyMs\" is a whole number from 0 to 60000");
                    latency = TimeSpan.FromMilliseconds(ms);
                    break;
                case "fail":
                    if (field.Value.ValueKind != JsonValueKind.Array) throw new FormatException("\"fail\" is a list of operation names");
                    foreach (JsonElement name in field.Value.EnumerateArray()) services = Failing(services, name.ValueKind == JsonValueKind.String ? name.GetString()! : name.ToString());
                    break;
                default:
                    throw new FormatException($"unknown field \"{field.Name}\"");
            }
        });
        return new GameServicesSettings { Services = services, Latency = latency };
    }

    private static ServicesSettings Failing(ServicesSettings s, string operation) => operation switch
    {
        "open" => s with { FailOpen = true },
        "read" => s with { FailRead = true },
        "commit" => s with { FailCommit = true },
        "scorePost" => s with { FailScorePost = true },
        "scoreLoad" => s with { FailScoreLoad = true },
        "achievementsLoad" => s with { FailAchievementsLoad = true },
        _ => throw new FormatException($"\"fail\" names \"{operation}\"; the operations are {string.Join(", ", FailureNames)}"),
    };
}
