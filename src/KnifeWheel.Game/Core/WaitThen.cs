using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Core;

/// <summary>
/// A pause on the owner's wait, then one call: the shape of the routines the game starts at every revive, game
/// over and piece of music. A kept body, so starting one makes nothing when its call is a delegate made once.
/// </summary>
public sealed class WaitThen : ReusableRoutine
{
    private WaitForSeconds wait = null!;
    private float seconds;
    private Action then = null!;
    private bool waited;

    public WaitThen Arm(WaitForSeconds ownerWait, float delay, Action call)
    {
        Take();
        wait = ownerWait;
        seconds = delay;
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
        then();
        return false;
    }

    protected override void Forget()
    {
        wait = null!;
        then = null!;
    }
}
