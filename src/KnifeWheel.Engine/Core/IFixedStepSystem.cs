namespace KnifeWheel.Engine.Core;

/// <summary>A system stepped at the fixed physics rate (the physics world implements it).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step.</summary>
    void FixedStep(float deltaTime);
}
