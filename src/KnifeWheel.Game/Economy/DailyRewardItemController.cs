using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// One day's tile of the reward calendar. It owns the day's two stored values, its claimed flag and the
/// time stamp its waiting time runs from, and works out how long the day still has to wait.
/// </summary>
public sealed class DailyRewardItemController : Component
{
    /// <summary>How long a day waits after the day before it was claimed.</summary>
    public static readonly TimeSpan WaitingTime = TimeSpan.FromHours(24);

    public Text? rewardDayTxt;
    public Text? rewardedCoinTxt;
    public GameObject? claimedPanel;
    public DayItem dayItem;

    // The stamp last warned about, so a bad stamp read every frame is reported once.
    private string? warnedStamp;
    // The stamp as last read, of which day and at which revision of the store: it is read again only after a write.
    private (long Revision, DayItem Day)? stampReadAt;
    private string stampText = "";
    private DateTime? stamp;

    public string IS_CLAIMED_PPK => PrefKeys.DayClaimedKey(dayItem);

    public string SAVED_DAY_TIME_PPK => PrefKeys.DayTimeKey(dayItem);

    public bool IsClaimed => StoredNumber.TryParse(World.Prefs.GetString(IS_CLAIMED_PPK, PrefKeys.DayNotClaimed), out int value) && value == 1;

    public void SetValues(DayItem dayItem, int rewardedCoins)
    {
        this.dayItem = dayItem;
        string name = dayItem.ToString();
        if (rewardDayTxt != null) rewardDayTxt.Value = "天 " + name[(name.IndexOf('_') + 1)..].ToUpperInvariant();
        if (rewardedCoinTxt != null) rewardedCoinTxt.Value = rewardedCoins.ToString(CultureInfo.InvariantCulture);
        claimedPanel?.SetActive(IsClaimed);
        // A cloud restore may leave day 1's stamp empty; day 1 never waits, so any stamp mends it.
        if (dayItem == DayItem.DAY_1 && World.Prefs.HasKey(SAVED_DAY_TIME_PPK) && World.Prefs.GetString(SAVED_DAY_TIME_PPK, "").Length == 0)
            SetDayTimeValue();
    }

    /// <summary>Stamps the day with the local wall-clock time now: its waiting time starts here.</summary>
    public void SetDayTimeValue()
    {
        DateTime now = PlatformServices.WallClock(World).Now;
        string stamp = string.Create(CultureInfo.InvariantCulture, $"{now.Year}:{now.Month}:{now.Day}:{now.Hour}:{now.Minute}:{now.Second}");
        World.Prefs.SetString(SAVED_DAY_TIME_PPK, stamp);
        SavedGameManager.Instance?.SaveSavedDayTime();
        World.Log.Warning("-_- " + SAVED_DAY_TIME_PPK);
        World.Log.Warning("-_- " + stamp);
    }

    public void SetClaimReward()
    {
        World.Prefs.SetString(IS_CLAIMED_PPK, PrefKeys.DayClaimed);
        claimedPanel?.SetActive(true);
        SavedGameManager.Instance?.SaveIsClaimed();
    }

    /// <summary>Makes the day unclaimed again; its time stamp stays.</summary>
    public void ResetValues()
    {
        World.Prefs.SetString(IS_CLAIMED_PPK, PrefKeys.DayNotClaimed);
        claimedPanel?.SetActive(false);
        SavedGameManager.Instance?.SaveIsClaimed();
    }

    /// <summary>
    /// Seconds until the day can be claimed, never below 0. The wait is measured between two readings of
    /// the local wall clock taken as plain date-times, so a day whose wait spans a daylight-saving change
    /// waits 23 or 25 real hours, and moving the clock shortens or lengthens it. Day 1 never waits.
    /// </summary>
    public double TimeRemains()
    {
        ReadStamp();
        if (dayItem == DayItem.DAY_1) return 0;
        if (stamp is not DateTime start)
        {
            // Never written by the game; a restore may bring one. It counts as a day never stamped.
            if (warnedStamp != stampText)
            {
                warnedStamp = stampText;
                World.Log.Warning($"{SAVED_DAY_TIME_PPK} holds \"{stampText}\", not a date and time; the day counts as never stamped");
            }
            return 0;
        }
        TimeSpan elapsed = PlatformServices.WallClock(World).Now - start;
        double seconds = (WaitingTime - elapsed).TotalSeconds;
        return seconds > 0 ? seconds : 0;
    }

    // The countdown asks every frame; the store changes far less often.
    private void ReadStamp()
    {
        var at = (World.Prefs.Revision, dayItem);
        if (stampReadAt == at) return;
        stampReadAt = at;
        stampText = World.Prefs.GetString(SAVED_DAY_TIME_PPK, PrefKeys.DayTimeNotSet);
        stamp = TryParseStamp(stampText, out DateTime parsed) ? parsed : null;
    }

    /// <summary>Reads year:month:day:hour:minute:second, six decimal integers forming a valid date and time.</summary>
    public static bool TryParseStamp(string text, out DateTime stamp)
    {
        stamp = default;
        string[] fields = text.Split(':');
        if (fields.Length != 6) return false;
        Span<int> v = stackalloc int[6];
        for (int i = 0; i < 6; i++)
            if (!StoredNumber.TryParse(fields[i], out v[i])) return false;
        if (v[0] < 1 || v[0] > 9999 || v[1] < 1 || v[1] > 12) return false;
        if (v[2] < 1 || v[2] > DateTime.DaysInMonth(v[0], v[1])) return false;
        if (v[3] < 0 || v[3] > 23 || v[4] < 0 || v[4] > 59 || v[5] < 0 || v[5] > 59) return false;
        stamp = new DateTime(v[0], v[1], v[2], v[3], v[4], v[5], DateTimeKind.Unspecified);
        return true;
    }
}
