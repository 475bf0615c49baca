/*
 * Collects durations from concurrent tasks and reduces them to one printed line. Both Time
 * overloads run an operation and pass its elapsed milliseconds to Add; Line sorts a copy and
 * computes its summary from that. Callers may run at once, so each access to the list takes its
 * lock.
 */
using System.Globalization;

namespace KnifeWheel.Services.Bench;

/// <summary>Timings of one kind of operation, in milliseconds, and their summary line.</summary>
public sealed class Figures(string name)
{
    private readonly List<double> millis = [];

    public string Name { get; } = name;

    public int Count
    {
        get
        {
            lock (millis) return millis.Count;
        }
    }

    public void Add(double milliseconds)
    {
        lock (millis) millis.Add(milliseconds);
    }

    public T Time<T>(Func<T> operation)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        T result = operation();
        // Reached only when the operation returned, so one that throws leaves no sample.
        Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return result;
    }

    public async Task<T> Time<T>(Func<Task<T>> operation)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        T result = await operation();
        Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return result;
    }

    /// <summary>"name  count  mean  p50  p99  max" with an optional rate over the given seconds.</summary>
    public string Line(double? overSeconds = null)
    {
        double[] sorted;
        lock (millis) sorted = millis.Order().ToArray();
        if (sorted.Length == 0) return $"  {Name,-22} no samples";
        string rate = overSeconds is double seconds ? string.Create(CultureInfo.InvariantCulture, $" {sorted.Length / seconds,8:F1}/s") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"  {Name,-22} n={sorted.Length,7}{rate}  mean {sorted.Average(),8:F3} ms  p50 {Percentile(sorted, 0.50),8:F3} ms  p99 {Percentile(sorted, 0.99),8:F3} ms  max {sorted[^1],8:F3} ms");
    }

    /// <summary>
    /// Nearest rank as an index: with 5 samples p50 is Ceiling(2.5) - 1 = 2, the third smallest;
    /// with 10, p99 is index 9, the maximum. Needs at least one sample, which Line checks first.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
