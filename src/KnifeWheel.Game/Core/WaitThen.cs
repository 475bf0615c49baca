using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Core;

/// <summary>
/// A pause on the owner's wait, then one call on the owner: the shape of the routines the game starts at every
/// revive, game over and piece of music. A kept body, and the call is a static lambda taking the owner, so
/// starting one makes nothing.
/// </summary>
public sealed class WaitThen<TOwner> : ReusableRoutine where TOwner : class
{
    private WaitForSeconds wait = null!;
    private float seconds;
    private TOwner owner = null!;
    private Action<TOwner> then = null!;
    private bool waited;

    public WaitThen<TOwner> Arm(WaitForSeconds ownerWait, float delay, TOwner caller, Action<TOwner> call)
    {
        Take();
        wait = ownerWait;
        seconds = delay;
        owner = caller;
        then = call;
        waited = false;
        return this;
    }

    protected override bool Step(out object? yielded)
    {
        if (!waited)
        {
            waited = true;
            yielded = wait.For(seconds);
            return true;
        }
        yielded = null;
        then(owner);
        return false;
    }

    protected override void Forget()
    {
        wait = null!;
        owner = null!;
        then = null!;
    }
}
