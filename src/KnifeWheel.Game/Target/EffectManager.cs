using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Target;

/// <summary>Pools of the coin-hit and wheel-hit particle effects; each effect switches itself off after its lifetime.</summary>
public sealed class EffectManager : Component
{
    public ParticleEffect? hitCoinEffectTemplate;
    public ParticleEffect? hitTargetEffectTemplate;
    public ComponentPool<ParticleEffect> listHitCoinEffect = new();
    public ComponentPool<ParticleEffect> listHitTargetEffect = new();

    public static EffectManager? Instance => SingleInstance.Live<EffectManager>();

    protected override void Awake() => SingleInstance.RegisterNewestWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    // A chip burst lasts half a second and a knife can stick every fifth of one; a coin's sparkle lasts about as
    // long, and a knife can take two coins at once.
    private const int MostTargetEffectsAtOnce = 4;
    private const int MostCoinEffectsAtOnce = 6;

    /// <summary>
    /// Makes, while the level is built, the effects it can have playing at once: cloning one in the frame of a
    /// level's first stick or coin was that frame's garbage. Sparkles only for coins the level has.
    /// </summary>
    public void MakeRoom(int coins)
    {
        listHitTargetEffect.MakeRoom(hitTargetEffectTemplate, MostTargetEffectsAtOnce);
        listHitCoinEffect.MakeRoom(hitCoinEffectTemplate, Math.Clamp(coins, 0, MostCoinEffectsAtOnce));
        // One more run for a boss's explosion, which ends the same way while the last stick's chips still fly.
        ReusableRoutines<ParticleLifetime>.In(World).Reserve(MostTargetEffectsAtOnce + Math.Clamp(coins, 0, MostCoinEffectsAtOnce) + 1);
    }

    /// <summary>Plays the coin sparkle at a point.</summary>
    public void CreateHitCoinEffect(Vector2 pos) => PlayAt(listHitCoinEffect, hitCoinEffectTemplate, pos);

    /// <summary>Plays the wood chips of a knife sticking at a point.</summary>
    public void CreateHitTargetEffect(Vector2 pos) => PlayAt(listHitTargetEffect, hitTargetEffectTemplate, pos);

    private void PlayAt(ComponentPool<ParticleEffect> pool, ParticleEffect? template, Vector2 pos)
    {
        ParticleEffect? par = pool.Take(template);
        if (par == null)
        {
            World.Log.Warning("no hit effect template; the hit shows no particles");
            return;
        }
        par.GameObject.SetActive(true);
        par.Transform.Position = new Vector3(pos.X, pos.Y, 0f);
        StartRoutine(CRPlayParticle(par));
    }

    // Runs on every stick and coin: a kept body rather than an iterator, so a hit makes no garbage.
    private IEnumerator CRPlayParticle(ParticleEffect par) => ReusableRoutines<ParticleLifetime>.In(World).Next().Arm(par, playFirst: true);
}
