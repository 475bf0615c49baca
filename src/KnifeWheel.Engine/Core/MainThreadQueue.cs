using System.Collections.Concurrent;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// Work handed to the main thread from anywhere (platform callbacks, finished background jobs). It runs at
/// the start of the next frame, after the input latch, in the order it was posted.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly World world;

    internal MainThreadQueue(World world) => this.world = world;

    internal void Post(Action action) => pending.Enqueue(action);

    internal void RunPosted()
    {
        // Only what was posted before this frame: work posting more work waits for the next frame.
        int n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                world.ReportException(e, "posted callback");
            }
        }
    }
}
