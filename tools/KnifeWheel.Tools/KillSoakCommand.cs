/*
 * Turns the command line into KillSoakOptions, runs KillSoak with its progress going to the
 * console, and maps the report to an exit code. Arguments, display and game executable are checked
 * in that order before the soak starts, and a failure in these checks returns 2, which keeps a bad
 * setup apart from a soak that found violations.
 */
using System.Globalization;
using KnifeWheel.Tooling.Soak;

// kill-soak [--kills N] [--data-dir DIR] [--seed N] [--longest-delay S] [--exe PATH]: plays the built game on one
// data folder with xdotool under the current DISPLAY and SIGKILLs it at random moments, checking the saved
// progress after each kill. Exit code 1 when any check failed.
internal static class KillSoakCommand
{
    private const string Usage = "usage: kill-soak [--kills N] [--data-dir DIR] [--seed N] [--longest-delay SECONDS] [--exe KnifeWheel.dll]";

    public static int Run(string[] args)
    {
        int kills = 200;
        string? dataDir = null, exe = null;
        // Differs from run to run unless --seed is given.
        int seed = Environment.TickCount;
        double longest = 10;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's own step then reaches the next option: in
                // "--kills 50 --seed 3", i goes from 0 to 1 here and to 2 in the loop. An option
                // at the very end throws, and the catch below prints the usage.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--kills": kills = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--data-dir": dataDir = Value(); break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--longest-delay": longest = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--exe": exe = Value(); break;
                    default: throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            if (kills < 1 || longest <= 0.2) throw new ArgumentException("--kills must be at least 1 and --longest-delay above 0.2");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("kill-soak needs an X display and xdotool: run it under xvfb-run -a");
            return 2;
        }
        // The search runs only when --exe was not given.
        exe ??= GameExecutable.Find();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine($"the game is not built ({exe ?? "no repository found"}): dotnet build KnifeWheel.slnx");
            return 2;
        }
        // The GUID gives each run without --data-dir a new folder, so it starts with no saved
        // progress.
        dataDir ??= Path.Combine(Path.GetTempPath(), "knifewheel-soak-" + Guid.NewGuid().ToString("N"));

        KillSoakReport report = new KillSoak(new KillSoakOptions
        {
            Kills = kills,
            DataFolder = Path.GetFullPath(dataDir),
            Executable = exe,
            Seed = seed,
            LongestKillDelay = longest,
        }).Run(Console.Out);
        return report.Violations.Count == 0 ? 0 : 1;
    }
}
