/*
 * Gives static access to state that belongs to the current world: each property forwards to the
 * same-named field of a private Mirror object taken from the world's registry. The rows of
 * CloudValueTable wrap these properties in getter and setter lambdas, which lets CloudValueRow
 * treat each value as text. Setting a property changes memory only, so the caller must also write
 * the preference key or cloud save where that is needed.
 */
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>
/// The 22 values mirrored to cloud saves, one set per running world. Plain storage only: the cloud
/// controller fills them from the preference store and keeps them in step.
/// </summary>
public static class CloudVariables
{
    /// <summary>
    /// The row parses text before this setter runs, so "500" arrives as 500 and text that fails to
    /// parse leaves the old number in place.
    /// </summary>
    public static int coins { get => Values.coins; set => Values.coins = value; }
    public static int selectedChar { get => Values.selectedChar; set => Values.selectedChar = value; }
    public static int music { get => Values.music; set => Values.music = value; }
    public static int sound { get => Values.sound; set => Values.sound = value; }

    /// <summary>
    /// Held as a number because its stored text is "1" for claimed and "0" for not claimed.
    /// </summary>
    public static int isClaimed_Day1 { get => Values.isClaimed_Day1; set => Values.isClaimed_Day1 = value; }
    public static int isClaimed_Day2 { get => Values.isClaimed_Day2; set => Values.isClaimed_Day2 = value; }
    public static int isClaimed_Day3 { get => Values.isClaimed_Day3; set => Values.isClaimed_Day3 = value; }
    public static int isClaimed_Day4 { get => Values.isClaimed_Day4; set => Values.isClaimed_Day4 = value; }
    public static int isClaimed_Day5 { get => Values.isClaimed_Day5; set => Values.isClaimed_Day5 = value; }
    public static int isClaimed_Day6 { get => Values.isClaimed_Day6; set => Values.isClaimed_Day6 = value; }
    public static int isClaimed_Day7 { get => Values.isClaimed_Day7; set => Values.isClaimed_Day7 = value; }
    public static int isClaimed_Day8 { get => Values.isClaimed_Day8; set => Values.isClaimed_Day8 = value; }
    public static int isClaimed_Day9 { get => Values.isClaimed_Day9; set => Values.isClaimed_Day9 = value; }

    /// <summary>
    /// Day times skip number parsing, so a malformed time is stored here unchanged.
    /// </summary>
    public static string DayTime_Day1 { get => Values.DayTime_Day1; set => Values.DayTime_Day1 = value; }
    public static string DayTime_Day2 { get => Values.DayTime_Day2; set => Values.DayTime_Day2 = value; }
    public static string DayTime_Day3 { get => Values.DayTime_Day3; set => Values.DayTime_Day3 = value; }
    public static string DayTime_Day4 { get => Values.DayTime_Day4; set => Values.DayTime_Day4 = value; }
    public static string DayTime_Day5 { get => Values.DayTime_Day5; set => Values.DayTime_Day5 = value; }
    public static string DayTime_Day6 { get => Values.DayTime_Day6; set => Values.DayTime_Day6 = value; }
    public static string DayTime_Day7 { get => Values.DayTime_Day7; set => Values.DayTime_Day7 = value; }
    public static string DayTime_Day8 { get => Values.DayTime_Day8; set => Values.DayTime_Day8 = value; }
    public static string DayTime_Day9 { get => Values.DayTime_Day9; set => Values.DayTime_Day9 = value; }

    /// <summary>
    /// Looked up on every access; a reference cached in a static field would carry one world's
    /// values into the next.
    /// </summary>
    private static Mirror Values => WorldRegistry.Current.GetOrAdd<Mirror>();

    // A new world starts with every value 0 or empty.
    private sealed class Mirror
    {
        /// <summary>
        /// Stays 0 until LoadLocal runs in the controller's Start; with no stored key it then
        /// becomes 500.
        /// </summary>
        public int coins;
        public int selectedChar;
        public int music;
        public int sound;
        public int isClaimed_Day1;
        public int isClaimed_Day2;
        public int isClaimed_Day3;
        public int isClaimed_Day4;
        public int isClaimed_Day5;
        public int isClaimed_Day6;
        public int isClaimed_Day7;
        public int isClaimed_Day8;
        public int isClaimed_Day9;
        /// <summary>
        /// Initialised so that a read before LoadLocal gets a non-null string.
        /// </summary>
        public string DayTime_Day1 = "";
        public string DayTime_Day2 = "";
        public string DayTime_Day3 = "";
        public string DayTime_Day4 = "";
        public string DayTime_Day5 = "";
        public string DayTime_Day6 = "";
        public string DayTime_Day7 = "";
        public string DayTime_Day8 = "";
        public string DayTime_Day9 = "";
    }
}
