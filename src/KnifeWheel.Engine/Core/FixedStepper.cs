namespace KnifeWheel.Engine.Core;

/// <summary>
/// Fixed physics steps: frame time accumulates and each whole step runs the fixed-step systems, then the
/// routines waiting for a physics step.
/// </summary>
internal sealed class FixedStepper
{
    private readonly World world;
    private readonly RoutineRunner routines;
    private readonly List<IFixedStepSystem> systems = new();
    private double accumulator;

    internal FixedStepper(World world, RoutineRunner routines)
    {
        this.world = world;
        this.routines = routines;
    }

    /// <summary>Number of fixed steps taken so far.</summary>
    internal int StepCount { get; private set; }

    /// <summary>True while the systems run (trigger callbacks happen then), before the step is counted.</summary>
    internal bool InStep { get; private set; }

    /// <summary>Upper limit of steps in one frame, so a long frame cannot snowball.</summary>
    internal int MaxStepsPerFrame { get; set; } = 8;

    internal void Add(IFixedStepSystem system) => systems.Add(system);

    /// <summary>Runs the steps the frame's time adds up to.</summary>
    internal void Run(float deltaTime)
    {
        float step = world.Clock.FixedDeltaTime;
        accumulator += deltaTime;
        int steps = 0;
        // the margin keeps a 1/60 s frame from missing its 1/60 s step through rounding
        while (accumulator + 1e-7 >= step && steps < MaxStepsPerFrame)
        {
            accumulator -= step;
            steps++;
            InStep = true;
            foreach (IFixedStepSystem system in systems)
            {
                try
                {
                    system.FixedStep(step);
                }
                catch (Exception e)
                {
                    world.ReportException(e, $"{system.GetType().Name}.FixedStep");
                }
            }
            InStep = false;
            StepCount++;
            routines.RunDue(afterPhysicsStep: true);
        }
        if (steps == MaxStepsPerFrame) accumulator = Math.Min(accumulator, step);
    }
}
