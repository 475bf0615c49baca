using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Target;

/// <summary>One knife of the level's queue: glides to the ready position and is thrown.</summary>
public sealed class DynamicKnifeController : Component
{
    public bool IsReadyToShoot { get; private set; }

    public float LastShootSpeed { get; private set; }

    public void ShootUp(float speed)
    {
        IsReadyToShoot = false;
        LastShootSpeed = speed;
    }

    public void MoveToReadyPosition()
    {
        IsReadyToShoot = false;
        StartRoutine(CRSnapingToPos());
    }

    private System.Collections.IEnumerator CRSnapingToPos()
    {
        yield return new WaitForSeconds(0.15f);
        yield return null;
        IsReadyToShoot = true;
    }
}
