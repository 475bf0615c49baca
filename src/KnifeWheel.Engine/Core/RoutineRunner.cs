using System.Collections;

namespace KnifeWheel.Engine.Core;

/// <summary>The running routines of a world: started on a component, stepped once a frame and after each physics step.</summary>
internal sealed class RoutineRunner
{
    // States made with the world, so the first routines of a session make none of their own.
    private const int StatesMadeAhead = 64;
    private readonly World world;
    private readonly List<RoutineState> routines = new(StatesMadeAhead);
    // States of ended routines, handed to the next ones started.
    private readonly Stack<RoutineState> free = new(StatesMadeAhead);
    // A step may start or stop routines: each pass walks a copy, kept in this buffer so a frame allocates nothing.
    private RoutineState[] buffer = new RoutineState[64];
    private readonly Predicate<RoutineState> releaseEnded;

    internal RoutineRunner(World world)
    {
        this.world = world;
        releaseEnded = ReleaseEnded;
        for (int i = 0; i < StatesMadeAhead; i++) free.Push(new RoutineState());
    }

    /// <summary>Starts a routine on the component and runs its first step now; an inactive owner gets a stopped routine.</summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Warning($"routine not started: {owner.GameObject.Name} is inactive");
            (body as ReusableRoutine)?.Ended();
            return new Routine(owner, null);
        }
        RoutineState state = free.Count > 0 ? free.Pop() : new RoutineState();
        state.Begin(owner, body);
        var routine = new Routine(owner, state);
        routines.Add(state);
        state.Step(world);
        return routine;
    }

    /// <summary>Stops every routine started on the component.</summary>
    internal void StopOwnedBy(Component owner)
    {
        foreach (RoutineState r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Stops every routine running on a component of the object.</summary>
    internal void StopBoundTo(GameObject go)
    {
        foreach (RoutineState r in routines)
        {
            if (r.IsRunning && r.Owner.GameObject == go) r.Stop();
        }
    }

    /// <summary>Steps every routine whose wait is over: the frame's pass, or the pass right after a physics step.</summary>
    internal void RunDue(bool afterPhysicsStep)
    {
        int n = routines.Count;
        if (buffer.Length < n) buffer = new RoutineState[Math.Max(n, buffer.Length * 2)];
        routines.CopyTo(0, buffer, 0, n);
        for (int i = 0; i < n; i++)
        {
            RoutineState r = buffer[i];
            buffer[i] = null!;
            if (r.IsRunning && r.IsDue(world, afterPhysicsStep)) r.Step(world);
        }
        routines.RemoveAll(releaseEnded);
    }

    private bool ReleaseEnded(RoutineState r)
    {
        if (r.IsRunning) return false;
        r.Release();
        free.Push(r);
        return true;
    }

    /// <summary>Forgets every routine (the world is shutting down).</summary>
    internal void Clear()
    {
        foreach (RoutineState r in routines) r.Release();
        routines.Clear();
    }
}
