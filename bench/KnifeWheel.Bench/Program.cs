using KnifeWheel.Bench;

// Prints figures; asserts nothing. `--window` runs the real window under the current display (name parts to run only
// those: startup, sprites, play, home);
// `--window --vs-bare` runs it against a bare MonoGame window (options --pairs, --seconds, --level, --sprites, --draw-calls).
// Name benchmarks to run only those: startup, prefs, sound, art, rendering, physics, busy-level, busy-play (--frames N, --types), cloud.
Console.WriteLine("KnifeWheel benchmarks");
if (args.Contains("--window")) return args.Contains("--vs-bare") ? VsBareBench.Run(args) : WindowBench.Run(args);

var benches = new (string Name, Action Run)[]
{
    ("startup", StartupBench.Run),
    ("prefs", PrefsBench.Run),
    ("sound", SoundBench.Run),
    ("art", ArtBench.Run),
    ("rendering", RenderingBench.Run),
    ("physics", PhysicsBench.Run),
    ("busy-level", BusyLevelBench.Run),
    ("busy-play", () => BusyPlayBench.Run(args)),
    ("cloud", CloudBench.Run),
};
string[] wanted = args.Where(a => !a.StartsWith("--")).ToArray();
foreach (var (name, run) in benches)
{
    if (wanted.Length == 0 || wanted.Contains(name)) run();
}
return 0;
