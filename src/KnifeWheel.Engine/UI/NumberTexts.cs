using System.Globalization;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>
/// Decimal texts of whole numbers, kept for the numbers asked for lately: a counter that shows and stores the
/// same number takes one string for both, and numbers made ready ahead cost nothing when they come.
/// </summary>
public sealed class NumberTexts
{
    // Enough for a level's coin totals and the few other counters on screen at once.
    private const int Capacity = 64;

    private readonly int[] numbers = new int[Capacity];
    private readonly string?[] texts = new string?[Capacity];
    // Where the next new number goes: the oldest one made is the one replaced.
    private int next;

    /// <summary>The texts of the given world.</summary>
    public static NumberTexts In(World world) => world.Registry.GetOrAdd<NumberTexts>();

    /// <summary>The invariant decimal text of the number, made only when it is not kept.</summary>
    public string Of(int number)
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (numbers[i] == number && texts[i] is string kept) return kept;
        }
        string made = number.ToString(CultureInfo.InvariantCulture);
        numbers[next] = number;
        texts[next] = made;
        next = (next + 1) % Capacity;
        return made;
    }

    /// <summary>Makes the texts of <paramref name="count"/> numbers from <paramref name="first"/> on ready now (at most as many as are kept).</summary>
    public void Prepare(int first, int count)
    {
        count = Math.Min(count, Capacity);
        for (int i = 0; i < count; i++)
        {
            Of(first + i);
            if (first + i == int.MaxValue) break;
        }
    }
}
