using System.Collections.Concurrent;
using System.Diagnostics;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// One background thread that runs game-services work in the order it was asked for, and hands each
/// answer to the main thread no earlier than the latency after its request. The requests of one moment
/// share one wait, so a burst of them costs the latency once, not once each.
/// </summary>
internal sealed class ServicesWorker
{
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<(long AskedAt, Func<Action?> Work)> jobs = new();
    private readonly Action<Action> post;
    private readonly Log log;
    private readonly Thread thread;
    private long latencyTicks;

    /// <param name="post">Hands an answer to the main thread.</param>
    public ServicesWorker(Action<Action> post, Log log, TimeSpan latency)
    {
        this.post = post;
        this.log = log;
        Latency = latency;
        thread = new Thread(Run) { IsBackground = true, Name = "game services" };
        thread.Start();
    }

    /// <summary>Time from a request to its answer at the earliest; may be changed from any thread.</summary>
    public TimeSpan Latency
    {
        get => TimeSpan.FromSeconds(Interlocked.Read(ref latencyTicks) / (double)Stopwatch.Frequency);
        set => Interlocked.Exchange(ref latencyTicks, (long)(value.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>Queues work for the worker; the answer it returns, if any, runs on the main thread.</summary>
    public void Enqueue(Func<Action?> work)
    {
        try
        {
            jobs.Add((Stopwatch.GetTimestamp(), work));
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // Closed: the run is ending and nothing would receive the answer.
        }
    }

    private void Run()
    {
        foreach (var (askedAt, work) in jobs.GetConsumingEnumerable())
        {
            Action? answer;
            try
            {
                answer = work();
            }
            catch (Exception e)
            {
                // One broken request must not end the thread that serves every later one.
                log.Error($"game services: a request failed unexpectedly: {e}");
                continue;
            }
            if (answer == null) continue;
            long wait = askedAt + Interlocked.Read(ref latencyTicks) - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            post(answer);
        }
    }

    /// <summary>Takes no more work, lets the queued work finish (commits included) and stops; false when it did not finish in time.</summary>
    public bool Drain()
    {
        jobs.CompleteAdding();
        if (thread.Join(DrainTimeout))
        {
            jobs.Dispose();
            return true;
        }
        log.Warning("game services: requests were still running at exit and were left unfinished");
        return false;
    }
}
