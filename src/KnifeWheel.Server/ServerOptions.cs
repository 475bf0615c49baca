/*
 * Turns the merged configuration into one checked, immutable record before the server starts. From
 * reads each setting through Text, Number or Flag, and the first missing or unusable value stops
 * it with a ServerStartException that names the problem. The achievement ids come from a
 * characters file or, without one, from a setting, and are passed with the leaderboard id and save
 * limit to ServicesConfiguration, which makes its own checks.
 */
using System.Globalization;
using System.Text.Json;
using KnifeWheel.Services;
using Microsoft.Extensions.Configuration;

namespace KnifeWheel.Server;

/// <summary>
/// The server's settings, read from appsettings.json, then environment, then the command line
/// (<c>--data-dir DIR</c>, <c>--postgres CONN</c>, <c>--password-iterations N</c>, ...).
/// </summary>
public sealed record ServerOptions
{
    /// <summary>
    /// Read only when the postgres setting is missing or empty.
    /// </summary>
    public const string PostgresVariable = "KNIFEWHEEL_POSTGRES";
    /// <summary>
    /// A relative path, so it is looked up from the process's working directory.
    /// </summary>
    public const string DefaultCharactersFile = "content/characters.json";

    /// <summary>Folder of the SQLite database, used when no PostgreSQL connection is set.</summary>
    public required string DataDir { get; init; }

    /// <summary>A PostgreSQL connection string; null for SQLite.</summary>
    public string? Postgres { get; init; }

    /// <summary>
    /// Accounts hashed under another count still verify, because PasswordHasher stores the count
    /// with each hash.
    /// </summary>
    public required int PasswordIterations { get; init; }

    /// <summary>
    /// SessionTokens stores a fixed expiry at issue, so a new lifetime does not change tokens
    /// already handed out.
    /// </summary>
    public required TimeSpan TokenLifetime { get; init; }

    /// <summary>Sign-ins and account creations allowed per client address in each window.</summary>
    public required int AuthRateLimit { get; init; }

    public required TimeSpan AuthRateWindow { get; init; }

    /// <summary>
    /// Saved games arrive as base64 inside JSON, four characters for every three bytes: a save of
    /// 16,777,216 bytes takes 22,369,624 characters of body before the other fields.
    /// </summary>
    public required int MaxBodyBytes { get; init; }

    /// <summary>
    /// The same number is given to Services as its saved game limit.
    /// </summary>
    public required int MaxSaveBytes { get; init; }

    /// <summary>Lets plain HTTP listen on addresses other than loopback.</summary>
    public bool AllowInsecureRemote { get; init; }

    /// <summary>Takes the client address and scheme from a reverse proxy's X-Forwarded-For and X-Forwarded-Proto.</summary>
    public bool ForwardedHeaders { get; init; }

    public required ServicesConfiguration Services { get; init; }

    /// <summary>Where the achievement ids came from, for the start-up log line.</summary>
    public required string AchievementSource { get; init; }

    /// <summary>
    /// The numbers and leaderboard-id must be set; the flags, data-dir, postgres and characters may
    /// be left out.
    /// </summary>
    public static ServerOptions From(IConfiguration configuration)
    {
        // An empty setting falls back to the environment variable. One made of spaces does not,
        // but it becomes null below and so selects SQLite.
        string? postgres = Text(configuration, "postgres") ?? Environment.GetEnvironmentVariable(PostgresVariable);
        int maxSave = Number(configuration, "max-save-bytes", 1, 16 * 1024 * 1024);
        var (achievements, source) = AchievementIds(configuration);
        string leaderboard = Text(configuration, "leaderboard-id") ?? throw new ServerStartException("no leaderboard-id is set");
        ServicesConfiguration services;
        try
        {
            services = new ServicesConfiguration(leaderboard, achievements, maxSavedGameBytes: maxSave);
        }
        catch (ArgumentException e)
        {
            // Rethrown so that a bad id or limit is reported like any other configuration error.
            throw new ServerStartException(e.Message);
        }
        // A relative data-dir is made absolute here, against the working directory at this moment.
        return new ServerOptions
        {
            DataDir = Path.GetFullPath(Text(configuration, "data-dir") ?? DefaultDataDir()),
            Postgres = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            PasswordIterations = Number(configuration, "password-iterations", 1000, 100_000_000),
            TokenLifetime = TimeSpan.FromMinutes(Number(configuration, "token-lifetime-minutes", 1, 366 * 24 * 60)),
            AuthRateLimit = Number(configuration, "auth-rate-limit", 1, 1_000_000),
            AuthRateWindow = TimeSpan.FromSeconds(Number(configuration, "auth-rate-window-seconds", 1, 24 * 3600)),
            MaxBodyBytes = Number(configuration, "max-body-bytes", 1024, 64 * 1024 * 1024),
            MaxSaveBytes = maxSave,
            AllowInsecureRemote = Flag(configuration, "allow-insecure-remote"),
            ForwardedHeaders = Flag(configuration, "forwarded-headers"),
            Services = services,
            AchievementSource = source,
        };
    }

    private static string DefaultDataDir()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An unset or empty variable gives .local/share under the user's profile folder.
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "KnifeWheel", "server");
    }

    /// <summary>
    /// The knife characters' names from a characters file (the option, or content/characters.json when
    /// present), all but the first, which is free; otherwise the achievement-ids list.
    /// </summary>
    private static (IReadOnlyList<string> Ids, string Source) AchievementIds(IConfiguration configuration)
    {
        string? file = Text(configuration, "characters");
        // Only the default file may be absent. A file named in the setting is used unchecked, so a
        // wrong path stops the start instead of falling back to the list.
        if (file is null && File.Exists(DefaultCharactersFile)) file = DefaultCharactersFile;
        // File order matters, as the first entry is the one left out: ["A","B","C"] gives B and C.
        if (file is not null) return (ReadCharacterNames(file).Skip(1).ToArray(), file);

        IConfigurationSection section = configuration.GetSection("achievement-ids");
        // A single string wins over an array's children: "a, b,,c" gives a, b and c. With neither
        // present the list is empty.
        IEnumerable<string> ids = section.Value is string list
            ? list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : section.GetChildren().Select(child => child.Value ?? "");
        return (ids.ToArray(), "achievement-ids setting");
    }

    /// <summary>A JSON array whose items are names, or objects with a "name" or, as the game's own file has it, a "characterName".</summary>
    private static IEnumerable<string> ReadCharacterNames(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            JsonElement root = document.RootElement;
            // The array may be the root itself or sit under "characters" in a root object.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("characters", out JsonElement inner)) root = inner;
            if (root.ValueKind != JsonValueKind.Array) throw new ServerStartException($"characters file {file} is not a JSON array of characters");
            // ToArray has to run here, since the elements are unreadable once the document is
            // disposed and a lazy query would also throw outside the try.
            return root.EnumerateArray().Select(item => item.ValueKind switch
            {
                JsonValueKind.String => item.GetString()!,
                JsonValueKind.Object when NameOf(item) is string name => name,
                _ => throw new ServerStartException($"characters file {file} has an item without a name"),
            }).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The ServerStartExceptions thrown above do not match the filter, so they keep their
            // own message.
            throw new ServerStartException($"characters file {file} cannot be read: {e.Message}");
        }
    }

    private static string? NameOf(JsonElement item)
    {
        // "name" wins when it is a string; if it is missing or of another type, "characterName" is
        // tried.
        foreach (string key in new[] { "name", "characterName" })
        {
            if (item.TryGetProperty(key, out JsonElement name) && name.ValueKind == JsonValueKind.String) return name.GetString();
        }
        return null;
    }

    /// <summary>
    /// Treats an empty value as unset, so callers have only null to handle. Spaces are kept.
    /// </summary>
    private static string? Text(IConfiguration configuration, string key) =>
        configuration[key] is { Length: > 0 } value ? value : null;

    private static int Number(IConfiguration configuration, string key, int min, int max)
    {
        string? text = Text(configuration, key) ?? throw new ServerStartException($"no {key} is set");
        // Both bounds are allowed. Surrounding spaces and a sign are accepted, "1,000" and "1.5"
        // are not, and a number too large for an int gets this same message.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new ServerStartException($"{key} must be a whole number from {min} to {max}, not \"{text}\"");
        return value;
    }

    /// <summary>
    /// Unset means false. The match is case-sensitive, and any other text stops the start instead
    /// of counting as false.
    /// </summary>
    private static bool Flag(IConfiguration configuration, string key) =>
        Text(configuration, key) switch
        {
            null or "false" or "0" => false,
            "true" or "1" => true,
            string other => throw new ServerStartException($"{key} must be true or false, not \"{other}\""),
        };
}
