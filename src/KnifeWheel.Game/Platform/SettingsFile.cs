using System.Text.Json;

namespace KnifeWheel.Game.Platform;

/// <summary>The small JSON settings files of the platform services: read whole, every field checked by its owner.</summary>
internal static class SettingsFile
{
    /// <summary>
    /// The settings of the file at <paramref name="path"/>; without a file the defaults, and a file that cannot
    /// be read or parsed gives the defaults and a warning naming the file, the fault and what the defaults mean.
    /// </summary>
    public static T Read<T>(string path, Func<string, T> parse, T defaults, string what, string defaultsMean, Action<string> warn)
    {
        if (!File.Exists(path)) return defaults;
        try
        {
            return parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            warn($"{what} {path} not used ({e.Message}); {defaultsMean}");
            return defaults;
        }
    }

    /// <summary>Hands each field of a JSON object to <paramref name="field"/>; throws <see cref="FormatException"/> for anything but an object.</summary>
    public static void ParseObject(string json, Action<JsonProperty> field)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (JsonProperty property in document.RootElement.EnumerateObject()) field(property);
        }
    }
}
