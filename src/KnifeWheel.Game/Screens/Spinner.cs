using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>Turns its object steadily while it is shown, so a waiting screen never looks frozen.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float degreesPerSecond = -180f;

    protected override void Update() =>
        Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = Transform.LocalEulerAngles.Z + degreesPerSecond * World.Clock.DeltaTime };
}
