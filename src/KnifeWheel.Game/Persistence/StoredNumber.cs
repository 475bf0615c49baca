namespace KnifeWheel.Game.Persistence;

/// <summary>
/// Strict reading of numbers kept as decimal text: an optional leading '-', then ASCII digits only,
/// within the 32-bit range. No spaces, signs '+', exponents or other scripts' digits, whatever the
/// culture, so a value altered from outside is noticed instead of half-read.
/// </summary>
public static class StoredNumber
{
    public static bool TryParse(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;

        bool negative = text[0] == '-';
        int start = negative ? 1 : 0;
        if (start == text.Length) return false;

        long magnitude = 0;
        long limit = negative ? 2147483648L : int.MaxValue;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c < '0' || c > '9') return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > limit) return false;
        }

        value = (int)(negative ? -magnitude : magnitude);
        return true;
    }

    /// <summary>The parsed value, or the fallback when the text is not strict decimal.</summary>
    public static int ParseOr(string? text, int fallback) => TryParse(text, out int value) ? value : fallback;
}
