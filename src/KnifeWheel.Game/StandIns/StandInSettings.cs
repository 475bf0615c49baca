using System.Globalization;
using System.Text.Json;
using KnifeWheel.Engine.Logging;

using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.StandIns;

/// <summary>How the stand-in advertising serves: every load fills, every load fails, loads fill but showing fails, or no network at all.</summary>
public enum AdsMode
{
    Fill,
    FailLoad,
    FailShow,
    None,
}

/// <summary>
/// The desktop stand-ins' settings, read from stand-ins.json in the data folder (absent: the defaults):
/// <code>{ "ads": { "mode": "fill", "loadLatencySeconds": 0.5, "rewardSeconds": 5 },
///   "consent": { "failInfoUpdate": false, "failFormLoad": false } }</code>
/// Any key may be left out. A file that cannot be read, or holds a value of the wrong kind, is reported in one
/// line and all defaults are used, so a typo never half-applies.
/// </summary>
public sealed record StandInSettings
{
    public const string FileName = "stand-ins.json";

    public AdsMode AdsMode { get; init; } = AdsMode.Fill;

    /// <summary>Seconds a load of an advertisement takes.</summary>
    public float AdLoadLatency { get; init; } = 0.5f;

    /// <summary>Seconds an advertisement runs before it rewards the viewer.</summary>
    public float AdRewardSeconds { get; init; } = 5f;

    /// <summary>Every consent-information update fails.</summary>
    public bool ConsentFailInfoUpdate { get; init; }

    /// <summary>Every consent-form load fails.</summary>
    public bool ConsentFailFormLoad { get; init; }

    private static readonly (AdsMode Mode, string Name)[] ModeNames =
        [(AdsMode.Fill, "fill"), (AdsMode.FailLoad, "fail-load"), (AdsMode.FailShow, "fail-show"), (AdsMode.None, "none")];

    /// <summary>A mode by the name the file and the --ads option give it, or null.</summary>
    public static AdsMode? ParseAdsMode(string? name)
    {
        foreach ((AdsMode mode, string n) in ModeNames)
        {
            if (n == name) return mode;
        }
        return null;
    }

    /// <summary>The name of a mode as the file and the --ads option write it.</summary>
    public static string NameOf(AdsMode mode) => ModeNames.First(m => m.Mode == mode).Name;

    /// <summary>Reads the settings of a data folder; an --ads option, when given, overrides the file's mode.</summary>
    public static StandInSettings Load(string dataFolder, Log log, string? adsOption = null)
    {
        StandInSettings settings = Read(Path.Combine(dataFolder, FileName), log);
        AdsMode? forced = ParseAdsMode(adsOption);
        return forced is AdsMode mode ? settings with { AdsMode = mode } : settings;
    }

    private static StandInSettings Read(string path, Log log)
    {
        if (!File.Exists(path))
        {
            log.Info($"no {FileName} in the data folder: the stand-in advertising, consent and review use their defaults");
            return new StandInSettings();
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement root = Object(doc.RootElement, "the file");
            JsonElement? ads = Section(root, "ads");
            JsonElement? consent = Section(root, "consent");
            string? modeName = ads is JsonElement a ? StringOf(a, "mode") : null;
            AdsMode mode = modeName == null ? AdsMode.Fill
                : ParseAdsMode(modeName) ?? throw new FormatException($"ads.mode \"{modeName}\" is not fill, fail-load, fail-show or none");
            return new StandInSettings
            {
                AdsMode = mode,
                AdLoadLatency = ads is JsonElement l ? Seconds(l, "loadLatencySeconds", 0.5f) : 0.5f,
                AdRewardSeconds = ads is JsonElement r ? Seconds(r, "rewardSeconds", 5f) : 5f,
                ConsentFailInfoUpdate = consent is JsonElement c && Flag(c, "failInfoUpdate"),
                ConsentFailFormLoad = consent is JsonElement f && Flag(f, "failFormLoad"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            log.Warning($"{FileName} unreadable ({e.Message}): the stand-ins use their defaults");
            return new StandInSettings();
        }
    }

    private static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException(what + " is not an object");

    private static JsonElement? Section(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement e) ? Object(e, name) : null;

    private static string? StringOf(JsonElement section, string name)
    {
        if (!section.TryGetProperty(name, out JsonElement e)) return null;
        return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new FormatException(name + " is not a text");
    }

    private static float Seconds(JsonElement section, string name, float fallback)
    {
        if (!section.TryGetProperty(name, out JsonElement e)) return fallback;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || v < 0 || v > 600)
            throw new FormatException($"{name} {e.GetRawText()} is not a number of seconds from 0 to 600");
        return (float)v;
    }

    private static bool Flag(JsonElement section, string name)
    {
        if (!section.TryGetProperty(name, out JsonElement e)) return false;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException(name + " is not true or false"),
        };
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "ads {0}, loads take {1} s, reward after {2} s", NameOf(AdsMode), AdLoadLatency, AdRewardSeconds);
}

/// <summary>The small files the stand-ins keep in the data folder: read whole, written through a temporary file.</summary>
internal static class StandInFile
{
    /// <summary>The file's JSON object, or null when it is absent; throws for a file that is not a JSON object.</summary>
    public static JsonDocument? ReadObject(string path)
    {
        if (!File.Exists(path)) return null;
        JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new FormatException("not a JSON object");
    }

    /// <summary>Writes the text; a failure is logged once and the caller keeps its value for this run.</summary>
    public static void Write(string path, string json, Log log)
    {
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Path.GetFileName(path)} not saved ({e.Message}); it holds only for this run");
        }
    }
}
