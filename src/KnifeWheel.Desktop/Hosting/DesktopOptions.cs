using System.Globalization;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Desktop.Hosting;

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

/// <summary>Command-line options of the desktop executable; the game's Program parses with this too.</summary>
public sealed class DesktopOptions
{
    /// <summary>Usage text printed for bad options.</summary>
    public const string Usage =
        "options: --data-dir DIR  --seed N  --scene NAME  --max-frames N  --capture-dir DIR --capture-frames 1,30,60|every:N  --stats  --level N (testing: play level N, nothing saved)";

    /// <summary>Data folder from --data-dir (null: KNIFEWHEEL_DATA_DIR or the default).</summary>
    public string? DataDir { get; private set; }

    /// <summary>Fixed random seed from --seed.</summary>
    public int? Seed { get; private set; }

    /// <summary>First scene from --scene.</summary>
    public string? Scene { get; private set; }

    /// <summary>Quit after this many frames (--max-frames).</summary>
    public int? MaxFrames { get; private set; }

    /// <summary>Folder for captured frames (--capture-dir).</summary>
    public string? CaptureDir { get; private set; }

    /// <summary>Frames to capture (--capture-frames); with a capture folder and no list, frame 1.</summary>
    public CaptureSchedule? CaptureFrames { get; private set; }

    /// <summary>Testing level from --level: played instead of the saved one, and completing it saves nothing.</summary>
    public int? Level { get; private set; }

    /// <summary>Print frame timing and allocation figures at exit (--stats).</summary>
    public bool Stats { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--seed":
                    string seed = Value();
                    o.Seed = int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)
                        ? s
                        : throw new ArgumentException($"--seed: \"{seed}\" is not a whole number");
                    break;
                case "--scene": o.Scene = Value(); break;
                case "--max-frames": o.MaxFrames = CaptureSchedule.ParsePositive(Value(), arg); break;
                case "--capture-dir": o.CaptureDir = Value(); break;
                case "--capture-frames": o.CaptureFrames = CaptureSchedule.Parse(Value()); break;
                case "--stats": o.Stats = true; break;
                case "--level": o.Level = CaptureSchedule.ParsePositive(Value(), arg); break;
                default: throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        if (o.CaptureFrames != null && o.CaptureDir == null) throw new ArgumentException("--capture-frames needs --capture-dir");
        if (o.CaptureDir != null && o.CaptureFrames == null) o.CaptureFrames = CaptureSchedule.Parse("1");
        return o;
    }

    /// <summary>The resolved data folder (created when missing).</summary>
    public string ResolveDataFolder() => DataFolder.Resolve(DataDir);
}
