using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Target;

/// <summary>Pools of the coin-hit and wheel-hit particle effects; each effect switches itself off after its lifetime.</summary>
public sealed class EffectManager : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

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
        ReusableRoutines<PlayParticle>.In(World).Reserve(MostTargetEffectsAtOnce + Math.Clamp(coins, 0, MostCoinEffectsAtOnce));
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
    private IEnumerator CRPlayParticle(ParticleEffect par) => ReusableRoutines<PlayParticle>.In(World).Next().Arm(this, par);

    // Plays the effect, then switches it off once its start lifetime is over and the last particle has died.
    private sealed class PlayParticle : ReusableRoutine
    {
        private EffectManager manager = null!;
        private ParticleEffect par = null!;
        private bool started;

        public PlayParticle Arm(EffectManager owner, ParticleEffect effect)
        {
            Take();
            manager = owner;
            par = effect;
            started = false;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            if (!started)
            {
                started = true;
                par.Play();
                yielded = manager.wait.For(par.StartLifetime);
                return true;
            }
            // A later burst outlives the start lifetime: switch off only once the last particle has died.
            if (par.IsPlaying) return true;
            par.GameObject.SetActive(false);
            return false;
        }

        protected override void Forget()
        {
            manager = null!;
            par = null!;
        }
    }
}
