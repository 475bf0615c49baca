/*
 * Times the synthesis of every sound named by SoundLibrary, one after another: one first render,
 * then five repeats of which the fastest counts. It sums both columns, and finally times fetching
 * every clip once from a new library instance.
 */
using System.Diagnostics;
using KnifeWheel.Game.Audio.Synth;

namespace KnifeWheel.Bench;

/// <summary>Synthesis time of each sound: the first (cold, includes JIT) render and the best of several warm ones.</summary>
internal static class SoundBench
{
    public static void Run()
    {
        Console.WriteLine("sound synthesis (ms): cold = first render in this process, warm = best of 5");
        double coldTotal = 0, warmTotal = 0;
        var all = Stopwatch.StartNew();
        foreach (string name in SoundLibrary.AllNames)
        {
            var sw = Stopwatch.StartNew();
            var clip = SoundLibrary.Synthesise(name);
            // Read before anything is printed, so console output is not part of the render time.
            double cold = sw.Elapsed.TotalMilliseconds;
            double warm = double.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                sw.Restart();
                SoundLibrary.Synthesise(name);
                // The minimum is kept because interruptions by the system only ever add time.
                warm = Math.Min(warm, sw.Elapsed.TotalMilliseconds);
            }
            coldTotal += cold;
            warmTotal += warm;
            Console.WriteLine($"  {name,-15} {clip.Length,6:0.00} s  cold {cold,7:0.0}  warm {warm,7:0.0}");
        }
        Console.WriteLine($"  {"all",-15}          cold {coldTotal,7:0.0}  warm {warmTotal,7:0.0}");

        // The renders above have already compiled the synthesis code, so this pass shows the work
        // without the JIT share.
        var library = new SoundLibrary();
        var sw2 = Stopwatch.StartNew();
        foreach (string name in SoundLibrary.AllNames) library.Get(name);
        Console.WriteLine($"  a fresh library, every clip once (warm JIT): {sw2.Elapsed.TotalMilliseconds:0.0} ms");
    }
}
