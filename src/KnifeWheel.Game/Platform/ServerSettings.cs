using System.Text.Json;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// Which game-services server the game plays against, kept in "services-server.json" in the data folder,
/// every field optional: <c>{"servicesUrl": "https://games.example", "timeoutMs": 4000}</c>. The command
/// line's --services-url and KNIFEWHEEL_SERVICES_URL come before the file's address.
/// </summary>
public sealed record ServerSettings
{
    public const string FileName = "services-server.json";

    /// <summary>How long a request may take before it counts as failed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    /// <summary>The server's address as written (checked when the game picks its platform), or null for the local store.</summary>
    public string? ServicesUrl { get; init; }

    /// <summary>Time allowed for one request, answer included.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>No server named, the default timeout.</summary>
    public static ServerSettings Default { get; } = new();

    /// <summary>The file of the data folder; without one the defaults, and a file that cannot be read gives the defaults and a warning.</summary>
    public static ServerSettings Read(string folder, Action<string> warn) =>
        SettingsFile.Read(Path.Combine(folder, FileName), Parse, Default, "game services server settings", "no server, default timeout", warn);

    /// <summary>Parses the settings' JSON; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static ServerSettings Parse(string json)
    {
        var settings = Default;
        SettingsFile.ParseObject(json, field =>
        {
            switch (field.Name)
            {
                case "servicesUrl":
                    if (field.Value.ValueKind != JsonValueKind.String) throw new FormatException("\"servicesUrl\" is an address in quotes");
                    settings = settings with { ServicesUrl = field.Value.GetString() };
                    break;
                case "timeoutMs":
                    if (!field.Value.TryGetInt32(out int ms) || ms < 100 || ms > 60_000) throw new FormatException("\"timeoutMs\" is a whole number from 100 to 60000");
                    settings = settings with { Timeout = TimeSpan.FromMilliseconds(ms) };
                    break;
                default:
                    throw new FormatException($"unknown field \"{field.Name}\"");
            }
        });
        return settings;
    }
}
