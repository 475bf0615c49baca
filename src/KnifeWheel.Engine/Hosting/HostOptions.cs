using System.Globalization;

namespace KnifeWheel.Engine.Hosting;

/// <summary>Command-line options of the game's executable.</summary>
public sealed class HostOptions
{
    /// <summary>Usage text printed for bad options.</summary>
    public const string Usage =
        "options: --data-dir DIR  --services-dir DIR  --services-url URL  --seed N  --scene NAME  --max-frames N  --capture-dir DIR --capture-frames 1,30,60|every:N  --stats  --level N (testing: play level N, nothing saved)"
        + "  --ads fill|fail-load|fail-show|none  --consent ask|agreed|declined (testing: how the stand-in advertising and consent behave)";

    /// <summary>The values --ads takes.</summary>
    public static readonly IReadOnlyList<string> AdsValues = ["fill", "fail-load", "fail-show", "none"];

    /// <summary>The values --consent takes.</summary>
    public static readonly IReadOnlyList<string> ConsentValues = ["ask", "agreed", "declined"];

    /// <summary>Data folder from --data-dir (null: KNIFEWHEEL_DATA_DIR or the default).</summary>
    public string? DataDir { get; private set; }

    /// <summary>Game-services folder from --services-dir (null: KNIFEWHEEL_SERVICES_DIR or the default).</summary>
    public string? ServicesDir { get; private set; }

    /// <summary>Game-services server from --services-url, checked by <see cref="ServicesAddress"/> (null: KNIFEWHEEL_SERVICES_URL, else the settings).</summary>
    public string? ServicesUrl { get; private set; }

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

    /// <summary>How the stand-in advertising serves this run (--ads: one of <see cref="AdsValues"/>), or null for its settings.</summary>
    public string? Ads { get; private set; }

    /// <summary>The consent answer the stand-in assumes this run (--consent: one of <see cref="ConsentValues"/>), or null for its saved answer.</summary>
    public string? Consent { get; private set; }

    /// <summary>Print frame timing and allocation figures at exit (--stats).</summary>
    public bool Stats { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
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
                case "--services-dir":
                    o.ServicesDir = Value();
                    if (o.ServicesDir.Trim().Length == 0) throw new ArgumentException("--services-dir needs a folder");
                    break;
                case "--services-url": o.ServicesUrl = ServicesAddress.Check(Value(), arg).AbsoluteUri; break;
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
                case "--ads": o.Ads = OneOf(Value(), arg, AdsValues); break;
                case "--consent": o.Consent = OneOf(Value(), arg, ConsentValues); break;
                default: throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        if (o.CaptureFrames != null && o.CaptureDir == null) throw new ArgumentException("--capture-frames needs --capture-dir");
        if (o.CaptureDir != null && o.CaptureFrames == null) o.CaptureFrames = CaptureSchedule.Parse("1");
        return o;
    }

    private static string OneOf(string value, string option, IReadOnlyList<string> allowed) =>
        allowed.Contains(value) ? value : throw new ArgumentException($"{option}: \"{value}\" is not one of {string.Join(", ", allowed)}");

    /// <summary>The resolved data folder (created when missing).</summary>
    public string ResolveDataFolder() => DataFolder.Resolve(DataDir);

    /// <summary>The resolved game-services folder (not created).</summary>
    public string ResolveServicesFolder() => ServicesFolder.Resolve(ServicesDir);

    /// <summary>
    /// The server from --services-url, else KNIFEWHEEL_SERVICES_URL (checked here: throws <see cref="ArgumentException"/>
    /// when unsafe or malformed), else null.
    /// </summary>
    public string? ResolveServicesUrl()
    {
        if (ServicesUrl != null) return ServicesUrl;
        string? variable = Environment.GetEnvironmentVariable(ServicesAddress.EnvironmentVariable);
        return string.IsNullOrWhiteSpace(variable) ? null : ServicesAddress.Check(variable, ServicesAddress.EnvironmentVariable).AbsoluteUri;
    }

    /// <summary>The host settings these options ask for, over a resolved data folder.</summary>
    public HostSettings ToSettings(string dataFolder, string defaultScene) => new()
    {
        Seed = Seed,
        FirstScene = Scene ?? defaultScene,
        DataFolder = dataFolder,
        MaxFrames = MaxFrames,
    };
}
