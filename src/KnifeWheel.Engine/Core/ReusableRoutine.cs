using System.Collections;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// A routine body kept and started again and again, where an iterator method would make a new object per start.
/// A subclass re-arms its fields in its own arming method (which calls <see cref="Take"/>), writes its steps in
/// <see cref="Step"/> and drops its references in <see cref="Forget"/>; the runner hands it back once the run
/// ends, finished or stopped.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    private bool stepping;
    private bool endedWhileStepping;

    /// <summary>Whether the body may be armed for a new run: never armed, or its last run has ended.</summary>
    public bool IsFree { get; private set; } = true;

    /// <summary>What the current step yielded (a wait, null for the next frame, or a nested routine).</summary>
    public object? Current { get; private set; }

    /// <summary>Marks the body as taken by a new run; its arming method calls this before setting its fields.</summary>
    protected void Take()
    {
        if (!IsFree) throw new InvalidOperationException($"{GetType().Name} armed while its run is still going");
        IsFree = false;
        endedWhileStepping = false;
        Current = null;
    }

    /// <summary>Runs the body up to its next yield: returns true with <paramref name="yielded"/> set, or false once done.</summary>
    protected abstract bool Step(out object? yielded);

    /// <inheritdoc />
    public bool MoveNext()
    {
        stepping = true;
        try
        {
            bool more = Step(out object? yielded);
            Current = more ? yielded : null;
            return more;
        }
        finally
        {
            stepping = false;
            // stopped from inside its own step: free only now that the step is over
            if (endedWhileStepping) Release();
        }
    }

    /// <summary>Drops what the last run referred to (its owner, its targets), so a free body keeps no scene alive.</summary>
    protected abstract void Forget();

    /// <summary>Not supported: a body is armed again rather than reset.</summary>
    public void Reset() => throw new NotSupportedException();

    /// <summary>Called by the runner once the run the body was started for has ended.</summary>
    internal void Ended()
    {
        if (stepping) endedWhileStepping = true;
        else Release();
    }

    private void Release()
    {
        endedWhileStepping = false;
        Current = null;
        Forget();
        IsFree = true;
    }
}

/// <summary>
/// The reusable bodies of one routine, kept by the world so the components of a rebuilt scene find them: each start
/// gets a free one, and a new body is made only while every body made so far is still running, so overlapping
/// starts behave as separate routines.
/// </summary>
public sealed class ReusableRoutines<T> where T : ReusableRoutine, new()
{
    private readonly List<T> bodies = new();

    /// <summary>The world's bodies of this routine.</summary>
    public static ReusableRoutines<T> In(World world) => world.Registry.GetOrAdd<ReusableRoutines<T>>();

    /// <summary>Makes bodies ahead, so that this many runs at once make none when they start.</summary>
    public void Reserve(int count)
    {
        if (bodies.Capacity < count) bodies.Capacity = count;
        while (bodies.Count < count) bodies.Add(new T());
    }

    /// <summary>A body free to be armed: the first free one, or a new one.</summary>
    public T Next()
    {
        foreach (T body in bodies)
        {
            if (body.IsFree) return body;
        }
        var made = new T();
        bodies.Add(made);
        return made;
    }
}
