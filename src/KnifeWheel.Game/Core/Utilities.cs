using System.Globalization;

namespace KnifeWheel.Game.Core;

/// <summary>Small formatting helpers shared by the screens.</summary>
public static class Utilities
{
    /// <summary>
    /// A countdown as hours:minutes:seconds, plain numbers without leading zeros (23:5:7). The seconds are
    /// the remainder rounded to whole seconds, halves to even; a remainder that rounds up to 60 carries
    /// into the minutes, so 59.6 s shows 0:1:0 and never 0:0:60.
    /// </summary>
    public static string SecondsToTimeFormat(double seconds) => CountdownText(CountdownParts(seconds));

    /// <summary>The three numbers <see cref="SecondsToTimeFormat"/> shows; a countdown need make its text only when they change.</summary>
    public static (long Hours, long Minutes, long Seconds) CountdownParts(double seconds)
    {
        // Long: a stamp far in the future leaves more seconds than an int holds.
        long whole = (long)Math.Truncate(seconds);
        long secs = (long)Math.Round(seconds % 60.0, MidpointRounding.ToEven);
        if (secs == 60)
        {
            whole = whole - whole % 60 + 60;
            secs = 0;
        }
        return (whole / 3600, whole % 3600 / 60, secs);
    }

    /// <summary>The countdown text of the three numbers, joined by ":".</summary>
    public static string CountdownText((long Hours, long Minutes, long Seconds) parts) =>
        string.Create(CultureInfo.InvariantCulture, $"{parts.Hours}:{parts.Minutes}:{parts.Seconds}");
}
