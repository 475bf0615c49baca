using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Game.Tests.Target;

/// <summary>
/// Watches effects being switched off: each frame it reads their live particles after they have moved and
/// before the routines that switch effects off run, and notes any effect switched off with particles alive.
/// </summary>
internal sealed class ParticleWatch : Component
{
    private readonly Dictionary<ParticleEffect, int> aliveBeforeRoutines = new();

    /// <summary>The effects to watch, asked again every frame.</summary>
    public Func<IEnumerable<ParticleEffect>> Effects = Enumerable.Empty<ParticleEffect>;

    /// <summary>How many times a watched effect was switched off.</summary>
    public int SwitchedOff { get; private set; }

    /// <summary>Particles that were still alive when their effect was switched off, one entry per switch-off.</summary>
    public List<int> CutShort { get; } = new();

    public override int ExecutionOrder => int.MaxValue;

    public static ParticleWatch Start(World world, Func<IEnumerable<ParticleEffect>> effects)
    {
        ParticleWatch watch = world.CreateObject("ParticleWatch").AddComponent<ParticleWatch>();
        watch.Effects = effects;
        world.DontDestroyOnLoad(watch.GameObject);
        return watch;
    }

    protected override void Update()
    {
        foreach (ParticleEffect effect in Effects())
        {
            bool active = effect.GameObject.ActiveInHierarchy;
            // Active when last read, inactive now: switched off after that reading.
            if (!active && aliveBeforeRoutines.TryGetValue(effect, out int alive) && alive >= 0)
            {
                SwitchedOff++;
                if (alive > 0) CutShort.Add(alive);
            }
            aliveBeforeRoutines[effect] = active ? effect.ParticleCount : -1;
        }
    }
}
