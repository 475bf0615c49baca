/*
 * Checks how the coin total is read from the preference store, changed, stored and announced. Each
 * test may put a value in the store first, then calls BuildPersistent, which reads it, and steps
 * frames to let announcements and counted changes happen. CoinEvents collects the announced totals
 * and StoredCoins shows the stored text, so the shown balance, the store and the events can be
 * compared.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Tests.Screens;

namespace KnifeWheel.Game.Tests.Economy;

public class CoinManagerTests : IDisposable
{
    private readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void FirstStartStoresFiveHundredAndAnnouncesItAtCreationAndOnTheFirstFrame()
    {
        f.BuildPersistent();
        Assert.Equal(500, f.Wallet.TotalCoins);
        Assert.Equal("500", f.StoredCoins);
        Assert.Equal(new[] { 500 }, f.CoinEvents);

        // The second 500 comes from the first frame; the three frames after it must add nothing,
        // so the count stays at two.
        f.Step();
        Assert.Equal(new[] { 500, 500 }, f.CoinEvents);
        f.Step(3);
        Assert.Equal(2, f.CoinEvents.Count);
    }

    /// <summary>
    /// A minus sign is accepted, but a leading space, trailing letters or empty text make the total
    /// fall back to 500 with a warning. The rejected text stays in the store.
    /// </summary>
    [Theory]
    [InlineData("1234", 1234, false)]
    [InlineData("-40", -40, false)]
    [InlineData("12abc", 500, true)]
    [InlineData(" 77", 500, true)]
    [InlineData("", 500, true)]
    public void AStoredTotalIsReadStrictlyAndLeftAsItIs(string stored, int expected, bool warns)
    {
        f.Test.Prefs.SetString("TOTAL_COINS_SAVE_KEY", stored);
        f.BuildPersistent();

        Assert.Equal(expected, f.Wallet.TotalCoins);
        Assert.Equal(stored, f.StoredCoins);
        Assert.Empty(f.CoinEvents); // a total read from the store is announced on the first frame only
        Assert.Equal(warns, f.World.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("coin total")));
        f.Step();
        Assert.Equal(new[] { expected }, f.CoinEvents);
    }

    [Fact]
    public void EveryChangeOfTheTotalIsStoredAsTextAndAnnouncedWhileCollectedCoinsAreNeither()
    {
        f.BuildPersistent();
        f.Step();
        // Drops the announcements made while starting, so that the list below holds only the
        // changes under test.
        f.CoinEvents.Clear();

        f.Wallet.AddTotalCoins(25);
        Assert.Equal("525", f.StoredCoins);
        // 525 - 600 would be -75, so the total stops at 0.
        f.Wallet.RemoveTotalCoins(600);
        Assert.Equal("0", f.StoredCoins); // callers check before they spend; a stray one stops at nothing
        f.Wallet.SetTotalCoins(9);
        Assert.Equal("9", f.StoredCoins);
        Assert.Equal(new[] { 525, 0, 9 }, f.CoinEvents);

        f.Wallet.AddCollectedCoins(5);
        f.Wallet.RemoveCollectedCoins(2);
        Assert.Equal(3, f.Wallet.CollectedCoins);
        f.Wallet.SetCollectedCoins(40);
        Assert.Equal(40, f.Wallet.CollectedCoins);
        f.Wallet.ResetCollectedCoins();
        Assert.Equal(0, f.Wallet.CollectedCoins);
        Assert.Equal(3, f.CoinEvents.Count);
        Assert.Equal("9", f.StoredCoins);
    }

    /// <summary>
    /// Only 47 more coins fit on 2147483600, so adding 1000 must end at 2147483647 and not wrap
    /// round to a negative number. A drop logs what was really taken: removing 80 from 50 logs 50.
    /// </summary>
    public static TheoryData<string, string, int, string?> Saturations => new()
    {
        // stored, change, then stored and shown, and the log line of a drop
        { "2147483647", "add 1", 2147483647, null },
        { "2147483600", "add 1000", 2147483647, null },
        { "2147483600", "count 1000", 2147483647, null },
        { "50", "remove 80", 0, "spent 50 coins, 0 left" },
        { "30", "count -100", 0, "spent 30 coins, 0 left" },
        { "700", "remove 100", 600, "spent 100 coins, 600 left" },
    };

    [Theory]
    [MemberData(nameof(Saturations))]
    public void TheBalanceSaturatesAtItsLargestValueAndAtZeroAndEveryDropIsLogged(string stored, string change, int expected, string? logged)
    {
        f.Test.Prefs.SetString("TOTAL_COINS_SAVE_KEY", stored);
        f.BuildPersistent();
        f.Step();
        f.CoinEvents.Clear();
        string[] words = change.Split(' ');
        int amount = int.Parse(words[1]);

        switch (words[0])
        {
            case "add": f.Wallet.AddTotalCoins(amount); break;
            case "remove": f.Wallet.RemoveTotalCoins(amount); break;
            // "count" goes through Rewards, which may take several frames. The sign picks the
            // call: "count -100" fails this guard, reaches the default case and is passed on as a
            // removal of 100.
            case "count" when amount > 0: f.Rewards.RewardTotalCoins(amount, 0f); break;
            default: f.Rewards.RemoveTotalCoins(-amount, 0f); break;
        }
        // the store holds the result at once, counted or not
        Assert.Equal(expected.ToString(), f.StoredCoins);
        // Sixty frames let a counted change finish before the shown total is compared with the
        // stored one.
        f.Step(60);

        Assert.Equal(expected, f.Wallet.TotalCoins);
        Assert.Equal(expected, f.Wallet.FinalTotalCoins);
        Assert.Equal(expected.ToString(), f.StoredCoins);
        // Each announced total must lie between the old and the new balance, for example 0 to 30
        // when 30 drops to 0, so a count that overshoots or wraps is caught.
        Assert.All(f.CoinEvents, c => Assert.InRange(c, Math.Min(int.Parse(stored), expected), Math.Max(int.Parse(stored), expected)));
        var drops = f.World.Log.Entries.Where(e => e.Message.StartsWith("spent ")).Select(e => e.Message).ToArray();
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, drops);
    }

    [Fact]
    public void ATotalStoredAsAnIntegerIsStillTheBalance()
    {
        f.Test.Prefs.SetInt("TOTAL_COINS_SAVE_KEY", 1234);
        f.BuildPersistent();
        Assert.Equal(1234, f.Wallet.TotalCoins);

        // The next change turns the integer entry into text, as the stored "1235" shows.
        f.Wallet.AddTotalCoins(1);
        Assert.Equal("1235", f.StoredCoins);
    }
}
