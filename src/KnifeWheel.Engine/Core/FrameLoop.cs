namespace KnifeWheel.Engine.Core;

/// <summary>
/// The order of one frame: clock advance, input latch, work posted from other threads, Start of components new since the last frame, Update,
/// timed routines, delayed calls, fixed physics steps (each followed by the routines waiting for one), then
/// the end of the frame: destructions that are due, then a pending scene change.
/// </summary>
internal sealed class FrameLoop
{
    private readonly World world;
    private readonly ComponentLifecycle lifecycle;
    private readonly RoutineRunner routines;
    private readonly DelayedCallScheduler calls;
    private readonly FixedStepper fixedSteps;
    private readonly SceneObjects objects;

    internal FrameLoop(World world)
    {
        this.world = world;
        lifecycle = world.Lifecycle;
        routines = world.Routines;
        calls = world.Calls;
        fixedSteps = world.FixedSteps;
        objects = world.Objects;
    }

    internal void Run(float deltaTime)
    {
        world.MakeCurrent();
        world.Clock.Advance(deltaTime);
        world.Log.Frame = world.Clock.FrameCount;
        world.Input.BeginFrame();
        world.Posted.RunPosted();

        lifecycle.RunStarts();
        lifecycle.RunUpdates();
        routines.RunDue(afterPhysicsStep: false);
        calls.RunDue();
        fixedSteps.Run(deltaTime);

        objects.DestroyDue();
        world.Scenes.ApplyPending();
    }
}
