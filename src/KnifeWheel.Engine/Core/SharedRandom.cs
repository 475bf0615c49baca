namespace KnifeWheel.Engine.Core;

/// <summary>The game's one random source: seedable, with the bounds rules the game relies on.</summary>
public sealed class SharedRandom
{
    // 2^24 steps keep every float in [0, 1] exactly representable and make both ends reachable.
    private const int FractionSteps = 1 << 24;
    private Random random;

    /// <summary>Creates a source with the given seed, or a time-based one when the seed is null.</summary>
    public SharedRandom(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        random = new Random(Seed);
    }

    /// <summary>The seed the current sequence started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Whole number uniform in [min, max); returns min when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Fraction uniform in [0, 1], both ends included.</summary>
    public float Value => FractionFromStep(random.Next(0, FractionSteps + 1));

    /// <summary>Float uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Draw from an explicit step index, for tests that need the ends: step 0 is 0, the last step is 1.</summary>
    public static float FractionFromStep(int step) => step / (float)FractionSteps;

    /// <summary>Number of distinct steps of <see cref="Value"/> minus one.</summary>
    public static int FractionStepCount => FractionSteps;
}
