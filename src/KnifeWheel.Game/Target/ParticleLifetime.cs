using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Game.Target;

/// <summary>
/// A particle effect's run to its end: played here or already playing, then switched off once its start lifetime
/// is over and the last particle has died (a later burst outlives the start lifetime). A kept body, so the chips
/// of every stick, the sparkle of every coin and a boss's explosion make no garbage.
/// </summary>
internal sealed class ParticleLifetime : ReusableRoutine
{
    // The body's own wait: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);
    private ParticleEffect effect = null!;
    private bool play;
    private bool started;

    /// <summary>Arms the run; <paramref name="playFirst"/> plays the effect in its first step, else it is already playing.</summary>
    public ParticleLifetime Arm(ParticleEffect particles, bool playFirst)
    {
        Take();
        effect = particles;
        play = playFirst;
        started = false;
        return this;
    }

    protected override bool Step(out object? yielded)
    {
        yielded = null;
        if (!started)
        {
            started = true;
            if (play) effect.Play();
            yielded = wait.For(effect.StartLifetime);
            return true;
        }
        if (effect.IsPlaying) return true;
        effect.GameObject.SetActive(false);
        return false;
    }

    protected override void Forget() => effect = null!;
}
