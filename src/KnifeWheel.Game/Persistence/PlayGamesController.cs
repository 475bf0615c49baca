using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>
/// The cloud-save controller. At creation it creates every missing first-time flag as 1, so that on a
/// fresh install the first successful cloud read of each value restores it; the reads and writes
/// themselves come with sign-in.
/// </summary>
public sealed class PlayGamesController : Component
{
    protected override void Awake()
    {
        foreach (string flag in PrefKeys.FirstTimeFlags) PrefKeys.Get(flag).CreateIfMissing(World.Prefs);
    }
}
