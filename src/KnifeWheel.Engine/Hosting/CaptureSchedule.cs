using System.Globalization;

namespace KnifeWheel.Engine.Hosting;

/// <summary>Which frames to write as pictures: listed frame numbers, or every Nth frame.</summary>
public sealed class CaptureSchedule
{
    private readonly SortedSet<int> frames = new();

    /// <summary>Every Nth frame (frames N, 2N, ...), or 0 when frames are listed.</summary>
    public int Every { get; private init; }

    /// <summary>The listed frame numbers.</summary>
    public IReadOnlyCollection<int> Frames => frames;

    /// <summary>Whether a frame is to be captured.</summary>
    public bool Includes(int frame) => Every > 0 ? frame > 0 && frame % Every == 0 : frames.Contains(frame);

    /// <summary>The last listed frame, or null for a repeating schedule.</summary>
    public int? Last => Every > 0 || frames.Count == 0 ? null : frames.Max;

    /// <summary>Reads "1,30,60" (those frames) or "every:10" (every tenth frame).</summary>
    public static CaptureSchedule Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith("every:", StringComparison.OrdinalIgnoreCase))
        {
            int n = ParsePositive(text["every:".Length..], "--capture-frames");
            return new CaptureSchedule { Every = n };
        }
        var schedule = new CaptureSchedule();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            schedule.frames.Add(ParsePositive(part, "--capture-frames"));
        if (schedule.frames.Count == 0) throw new ArgumentException("--capture-frames needs frame numbers, e.g. 1,30,60 or every:10");
        return schedule;
    }

    internal static int ParsePositive(string text, string option)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{option}: \"{text}\" is not a positive whole number");
        return n;
    }
}
