using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Rendering;

/// <summary>A number of particles emitted at a time after the effect starts playing.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector2 Position;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float RotationSpeed;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Random factor on the size curve, around 1.</summary>
    public float SizeFactor;

    /// <summary>Fraction of its life that has passed, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Bursts of sprite particles simulated in world space: a wood-chip hit, a coin sparkle, an explosion.
/// Particles live in an array sized once from the bursts, so playing and updating allocate nothing.
/// The effect draws its own random numbers, leaving the game's shared random sequence untouched.
/// </summary>
public sealed class ParticleEffect : Component, ISortedRenderable
{
    private Particle[] particles = Array.Empty<Particle>();
    private bool[] burstDone = Array.Empty<bool>();
    private int alive;
    private float elapsed;
    private bool emitting;
    private uint rng;
    private int sortingOrder;

    /// <summary>Seconds a particle lives at most, from its own burst; a later burst's particles outlive this time after <see cref="Play"/>.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Fraction by which a particle's lifetime may randomly fall short of <see cref="StartLifetime"/> (0..1).</summary>
    public float LifetimeVariation { get; set; }

    /// <summary>Particles emitted at given times after <see cref="Play"/>.</summary>
    public ParticleBurst[] Bursts { get; set; } = { new(0f, 12) };

    /// <summary>Slowest start speed, world units per second.</summary>
    public float MinSpeed { get; set; } = 1f;

    /// <summary>Fastest start speed, world units per second.</summary>
    public float MaxSpeed { get; set; } = 3f;

    /// <summary>Centre of the emission cone in degrees (0 = up, counter-clockwise), added to the object's rotation.</summary>
    public float Direction { get; set; }

    /// <summary>Full width of the emission cone in degrees; 360 throws all round.</summary>
    public float SpreadAngle { get; set; } = 360f;

    /// <summary>Radius of the disc particles start in, world units.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Acceleration in world units per second squared (for example (0, -9.8)).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float Drag { get; set; }

    /// <summary>Particle width in world units when emitted.</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Particle width in world units at the end of its life.</summary>
    public float EndSize { get; set; } = 0.2f;

    /// <summary>Fraction by which a particle's size may randomly differ (0..1).</summary>
    public float SizeVariation { get; set; }

    /// <summary>Colour when emitted.</summary>
    public Color4 StartColor { get; set; } = Color4.White;

    /// <summary>Colour at the end of life (fade out with a clear end colour).</summary>
    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    /// <summary>Slowest spin, degrees per second (negative turns clockwise).</summary>
    public float MinRotationSpeed { get; set; }

    /// <summary>Fastest spin, degrees per second.</summary>
    public float MaxRotationSpeed { get; set; }

    /// <summary>Whether each particle starts at a random angle.</summary>
    public bool RandomStartRotation { get; set; }

    /// <summary>Picture of one particle.</summary>
    public Sprite? ParticleSprite { get; set; }

    /// <summary>Shared material; its main texture, when set, replaces the particle sprite's texture.</summary>
    public Material? Material { get; set; }

    /// <summary>Starts playing each time the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Seed of the effect's own random numbers; 0 derives one from the creation rank.</summary>
    public uint Seed { get; set; }

    /// <summary>Lower values draw first; ties draw in creation order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (IsActiveAndEnabled) ParticleRegistry.Of(World).MarkDirty();
        }
    }

    /// <inheritdoc />
    public long CreationRank => Sequence;

    /// <summary>Between <see cref="Play"/> and the moment every burst is out and every particle has died (or <see cref="Stop"/>).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether particles are still alive (they outlive a <see cref="Stop"/> without clearing).</summary>
    public bool IsAlive => alive > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => alive;

    /// <summary>The live particles, for drawing; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float Time => elapsed;

    /// <summary>Restarts the effect: clears live particles and emits the bursts from time 0.</summary>
    public void Play()
    {
        EnsureCapacity();
        if (rng == 0) rng = Seed != 0 ? Seed : (uint)(Sequence * 2654435761L) | 1u;
        alive = 0;
        elapsed = 0f;
        Array.Clear(burstDone);
        emitting = true;
        IsPlaying = true;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        IsPlaying = false;
        if (clear) alive = 0;
    }

    /// <summary>Size of a particle now, world units.</summary>
    public float SizeOf(in Particle p) => (StartSize + (EndSize - StartSize) * p.NormalizedAge) * p.SizeFactor;

    /// <summary>Colour of a particle now.</summary>
    public Color4 ColorOf(in Particle p) => Color4.Lerp(StartColor, EndColor, p.NormalizedAge);

    /// <summary>The texture particles are drawn with: the material's main texture, else the sprite's.</summary>
    public Texture? DrawTexture => Material?.MainTexture ?? ParticleSprite?.Texture;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        ParticleRegistry.Of(World).Add(this);
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        ParticleRegistry.Of(World).Remove(this);
        Stop(clear: true);
    }

    /// <inheritdoc />
    protected internal override void OnCloned(CloneMap map)
    {
        // each clone simulates its own particles, in room made now: a pooled clone's first play allocates nothing
        particles = Array.Empty<Particle>();
        burstDone = Array.Empty<bool>();
        Bursts = (ParticleBurst[])Bursts.Clone();
        EnsureCapacity();
        alive = 0;
        rng = 0;
        IsPlaying = false;
        emitting = false;
    }

    /// <inheritdoc />
    protected internal override void Update() => Simulate(World.Clock.DeltaTime);

    /// <summary>Advances the particles by a time step (the frame's time when called by the world).</summary>
    public void Simulate(float deltaTime)
    {
        if (!IsPlaying && alive == 0) return;
        if (emitting)
        {
            elapsed += deltaTime;
            EmitDueBursts();
        }
        Vector2 gravity = Gravity;
        float damping = Math.Max(0f, 1f - Drag * deltaTime);
        int i = 0;
        while (i < alive)
        {
            ref Particle p = ref particles[i];
            p.Age += deltaTime;
            // the margin lets a 1 s particle die on the 60th 1/60 s frame despite float rounding
            if (p.Age + 1e-5f >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * deltaTime) * damping;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.RotationSpeed * deltaTime;
            i++;
        }
        if (emitting && AllBurstsDone()) emitting = false;
        if (!emitting && alive == 0) IsPlaying = false;
    }

    private void EnsureCapacity()
    {
        int needed = 0;
        foreach (ParticleBurst b in Bursts) needed += Math.Max(0, b.Count);
        if (particles.Length < needed) particles = new Particle[needed];
        if (burstDone.Length != Bursts.Length) burstDone = new bool[Bursts.Length];
    }

    private bool AllBurstsDone()
    {
        foreach (bool done in burstDone)
        {
            if (!done) return false;
        }
        return true;
    }

    private void EmitDueBursts()
    {
        for (int b = 0; b < Bursts.Length; b++)
        {
            if (burstDone[b] || Bursts[b].Time > elapsed + 1e-6f) continue;
            burstDone[b] = true;
            for (int n = 0; n < Bursts[b].Count && alive < particles.Length; n++) Emit();
        }
    }

    private void Emit()
    {
        Vector3 origin = Transform.Position;
        float baseAngle = Transform.EulerAngles.Z + Direction;
        float angle = (baseAngle + (Next() - 0.5f) * SpreadAngle) * MathF.PI / 180f;
        // 0 degrees points up, counter-clockwise positive
        var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        float speed = MinSpeed + (MaxSpeed - MinSpeed) * Next();
        float r = EmitRadius * MathF.Sqrt(Next());
        float a = Next() * MathF.Tau;
        ref Particle p = ref particles[alive++];
        p.Position = new Vector2(origin.X + r * MathF.Cos(a), origin.Y + r * MathF.Sin(a));
        p.Velocity = dir * speed;
        p.Rotation = RandomStartRotation ? Next() * 360f : 0f;
        p.RotationSpeed = MinRotationSpeed + (MaxRotationSpeed - MinRotationSpeed) * Next();
        p.Age = 0f;
        p.Lifetime = StartLifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * Next());
        p.SizeFactor = 1f + Math.Clamp(SizeVariation, 0f, 1f) * (Next() * 2f - 1f);
    }

    // xorshift32: cheap, allocation-free, and independent of the game's shared random source
    private float Next()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
