using System.Collections;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// A timed routine started on a component: a handle to an IEnumerator stepped by the host. Handles are values;
/// one kept after its routine ended stays ended, whatever the engine runs next.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineState? state;
    private readonly int generation;

    internal Routine(Component owner, RoutineState? state)
    {
        Owner = owner;
        this.state = state;
        generation = state?.Generation ?? 0;
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    /// <summary>Whether the routine is still running (not finished and not stopped).</summary>
    public bool IsRunning => state != null && state.Generation == generation && state.IsRunning;

    internal void Stop()
    {
        if (IsRunning) state!.Stop();
    }
}

/// <summary>
/// The stepping state of one running routine. Its runner takes it back once the routine has ended and hands it
/// to a later one, so starting routines allocates no more than their bodies; the generation tells the handles
/// of its earlier routines apart.
/// </summary>
internal sealed class RoutineState
{
    private enum WaitKind { None, NextFrame, Seconds, PhysicsStep, Operation, Routine }

    // The running body, and the routines it is nested in (made only when a routine yields another).
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    private WaitKind waitKind;
    private int waitFrame;
    private double waitUntil;
    private int waitPhysicsStep;
    private AsyncOperation? waitOperation;
    private Routine waitRoutine;

    /// <summary>Makes the state ready for a new routine.</summary>
    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
        waitKind = WaitKind.None;
        IsRunning = true;
    }

    /// <summary>Ends the state's use by its routine: every handle to it now reads as ended.</summary>
    internal void Release()
    {
        Stop();
        Owner = null!;
        Generation++;
    }

    internal int Generation { get; private set; }

    internal Component Owner { get; private set; } = null!;

    internal bool IsRunning { get; private set; }

    internal void Stop()
    {
        IsRunning = false;
        (top as ReusableRoutine)?.Ended();
        top = null;
        if (outer != null)
        {
            foreach (IEnumerator enclosing in outer) (enclosing as ReusableRoutine)?.Ended();
            outer.Clear();
        }
        waitOperation = null;
        waitRoutine = default;
    }

    // Seconds waits compare against summed frame time; the margin absorbs float steps such as 30 x (1/60f).
    private const double TimeMargin = 1e-6;

    internal bool IsDue(World world, bool afterPhysicsStep)
    {
        return waitKind switch
        {
            WaitKind.None => true,
            WaitKind.NextFrame => !afterPhysicsStep && world.Clock.FrameCount > waitFrame,
            WaitKind.Seconds => !afterPhysicsStep && world.Clock.Time + TimeMargin >= waitUntil,
            WaitKind.PhysicsStep => afterPhysicsStep && world.PhysicsStepCount > waitPhysicsStep,
            WaitKind.Operation => !afterPhysicsStep && waitOperation!.IsDone,
            WaitKind.Routine => !afterPhysicsStep && !waitRoutine.IsRunning,
            _ => false,
        };
    }

    /// <summary>Runs steps until the routine yields a wait that is not yet over, or finishes.</summary>
    internal void Step(World world)
    {
        while (IsRunning)
        {
            if (top == null)
            {
                IsRunning = false;
                return;
            }
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                world.ReportException(e, $"routine on {Owner.GetType().Name} ({Owner.GameObject.Name})");
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                (top as ReusableRoutine)?.Ended();
                top = outer != null && outer.Count > 0 ? outer.Pop() : null;
                continue; // the enclosing routine goes on in the same frame
            }
            object? yielded = top!.Current;
            switch (yielded)
            {
                case null:
                case WaitForNextFrame:
                    waitKind = WaitKind.NextFrame;
                    waitFrame = world.Clock.FrameCount;
                    return;
                case WaitForSeconds seconds:
                    waitKind = WaitKind.Seconds;
                    waitUntil = world.Clock.Time + seconds.Seconds;
                    waitFrame = world.Clock.FrameCount;
                    // even a zero wait resumes no earlier than the next frame
                    if (seconds.Seconds <= 0) waitKind = WaitKind.NextFrame;
                    return;
                case WaitForPhysicsStep:
                    waitKind = WaitKind.PhysicsStep;
                    // Started inside a step (from a trigger callback), the step under way is not the next one.
                    waitPhysicsStep = world.PhysicsStepCount + (world.InPhysicsStep ? 1 : 0);
                    return;
                case AsyncOperation operation:
                    if (operation.IsDone) continue;
                    waitKind = WaitKind.Operation;
                    waitOperation = operation;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    waitKind = WaitKind.Routine;
                    waitRoutine = other;
                    return;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>()).Push(top);
                    top = nested;
                    continue;
                default:
                    // unknown yields behave like a frame wait rather than spinning
                    waitKind = WaitKind.NextFrame;
                    waitFrame = world.Clock.FrameCount;
                    return;
            }
        }
    }
}
