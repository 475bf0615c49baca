using System.Globalization;

namespace KnifeWheel.BareWindow;

/// <summary>Command-line options of the bare window.</summary>
internal sealed class BareOptions
{
    public const string Usage = "options: --sprites N (default 110)  --draw-calls N (texture runs, default 15)  --max-frames N  --stats";

    /// <summary>Sprites drawn each frame.</summary>
    public int Sprites { get; private set; } = 110;

    /// <summary>Runs of one texture each; every run after the first is a texture switch and so one more draw call.</summary>
    public int DrawCalls { get; private set; } = 15;

    /// <summary>Quit after this many updates.</summary>
    public int? MaxFrames { get; private set; }

    /// <summary>Print frame figures at exit.</summary>
    public bool Stats { get; private set; }

    public static BareOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BareOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            int Positive()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value");
                string text = args[++i];
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
                    ? n
                    : throw new ArgumentException($"{arg}: \"{text}\" is not a positive whole number");
            }
            switch (arg)
            {
                case "--sprites": o.Sprites = Positive(); break;
                case "--draw-calls": o.DrawCalls = Positive(); break;
                case "--max-frames": o.MaxFrames = Positive(); break;
                case "--stats": o.Stats = true; break;
                default: throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        if (o.DrawCalls > o.Sprites) throw new ArgumentException("--draw-calls cannot exceed --sprites");
        return o;
    }
}
