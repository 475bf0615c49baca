namespace KnifeWheel.Game.Persistence;

/// <summary>
/// Process-wide copies of the 22 values mirrored to cloud saves. Plain storage only: the cloud
/// controller fills them from the preference store and keeps them in step.
/// </summary>
public static class CloudVariables
{
    public static int coins { get; set; }
    public static int selectedChar { get; set; }
    public static int music { get; set; }
    public static int sound { get; set; }

    public static int isClaimed_Day1 { get; set; }
    public static int isClaimed_Day2 { get; set; }
    public static int isClaimed_Day3 { get; set; }
    public static int isClaimed_Day4 { get; set; }
    public static int isClaimed_Day5 { get; set; }
    public static int isClaimed_Day6 { get; set; }
    public static int isClaimed_Day7 { get; set; }
    public static int isClaimed_Day8 { get; set; }
    public static int isClaimed_Day9 { get; set; }

    public static string DayTime_Day1 { get; set; } = "";
    public static string DayTime_Day2 { get; set; } = "";
    public static string DayTime_Day3 { get; set; } = "";
    public static string DayTime_Day4 { get; set; } = "";
    public static string DayTime_Day5 { get; set; } = "";
    public static string DayTime_Day6 { get; set; } = "";
    public static string DayTime_Day7 { get; set; } = "";
    public static string DayTime_Day8 { get; set; } = "";
    public static string DayTime_Day9 { get; set; } = "";

    // Statics outlive a test; tests start from the process-start state.
    internal static void ResetForTests()
    {
        coins = 0;
        selectedChar = 0;
        music = 0;
        sound = 0;
        isClaimed_Day1 = isClaimed_Day2 = isClaimed_Day3 = isClaimed_Day4 = isClaimed_Day5 = 0;
        isClaimed_Day6 = isClaimed_Day7 = isClaimed_Day8 = isClaimed_Day9 = 0;
        DayTime_Day1 = DayTime_Day2 = DayTime_Day3 = DayTime_Day4 = DayTime_Day5 = "";
        DayTime_Day6 = DayTime_Day7 = DayTime_Day8 = DayTime_Day9 = "";
    }
}
