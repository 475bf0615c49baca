using System.Collections;

namespace KnifeWheel.Engine.Core;

/// <summary>The running routines of a world: started on a component, stepped once a frame and after each physics step.</summary>
internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    // A step may start or stop routines: each pass walks a copy, kept in this buffer so a frame allocates nothing.
    private Routine[] buffer = new Routine[64];

    internal RoutineRunner(World world) => this.world = world;

    /// <summary>Starts a routine on the component and runs its first step now; an inactive owner gets a stopped routine.</summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Warning($"routine not started: {owner.GameObject.Name} is inactive");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Step(world);
        return routine;
    }

    /// <summary>Stops every routine started on the component.</summary>
    internal void StopOwnedBy(Component owner)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Stops every routine running on a component of the object.</summary>
    internal void StopBoundTo(GameObject go)
    {
        foreach (Routine r in routines)
        {
            if (r.IsRunning && r.Owner.GameObject == go) r.Stop();
        }
    }

    /// <summary>Steps every routine whose wait is over: the frame's pass, or the pass right after a physics step.</summary>
    internal void RunDue(bool afterPhysicsStep)
    {
        int n = routines.Count;
        if (buffer.Length < n) buffer = new Routine[Math.Max(n, buffer.Length * 2)];
        routines.CopyTo(0, buffer, 0, n);
        for (int i = 0; i < n; i++)
        {
            Routine r = buffer[i];
            buffer[i] = null!;
            if (r.IsRunning && r.IsDue(world, afterPhysicsStep)) r.Step(world);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Forgets every routine (the world is shutting down).</summary>
    internal void Clear() => routines.Clear();
}
