using System.Text.Json;
using System.Text.Json.Serialization;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>The window's size and fullscreen flag, remembered between runs in window.json of the data folder.</summary>
public sealed class WindowSettings
{
    /// <summary>File name inside the data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>Default window width (9:16 portrait).</summary>
    public const int DefaultWidth = 540;

    /// <summary>Default window height.</summary>
    public const int DefaultHeight = 960;

    /// <summary>Smallest window kept, so a bad file cannot make the game unusable.</summary>
    public const int MinSide = 120;

    /// <summary>Largest window side kept.</summary>
    public const int MaxSide = 8192;

    /// <summary>Window client width in pixels.</summary>
    [JsonPropertyName("width")]
    public int Width { get; set; } = DefaultWidth;

    /// <summary>Window client height in pixels.</summary>
    [JsonPropertyName("height")]
    public int Height { get; set; } = DefaultHeight;

    /// <summary>Whether the window covers the screen.</summary>
    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; set; }

    /// <summary>Reads the file; defaults when it is missing or unreadable (a broken file is never fatal).</summary>
    public static WindowSettings Load(string dataFolder, Action<string>? warn = null)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            WindowSettings s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path)) ?? new WindowSettings();
            s.Clamp();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warn?.Invoke($"{FileName} unreadable, using the default window: {e.Message}");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the file through a temporary file, so a crash mid-write leaves the old one.</summary>
    public void Save(string dataFolder, Action<string>? warn = null)
    {
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"{FileName} not saved: {e.Message}");
        }
    }

    private void Clamp()
    {
        Width = Width is < MinSide or > MaxSide ? DefaultWidth : Width;
        Height = Height is < MinSide or > MaxSide ? DefaultHeight : Height;
    }
}
