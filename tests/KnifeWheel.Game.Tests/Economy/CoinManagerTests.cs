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

        f.Step();
        Assert.Equal(new[] { 500, 500 }, f.CoinEvents);
        f.Step(3);
        Assert.Equal(2, f.CoinEvents.Count);
    }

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
        f.CoinEvents.Clear();

        f.Wallet.AddTotalCoins(25);
        Assert.Equal("525", f.StoredCoins);
        f.Wallet.RemoveTotalCoins(600);
        Assert.Equal("-75", f.StoredCoins); // no lower bound: callers check before they spend
        f.Wallet.SetTotalCoins(9);
        Assert.Equal("9", f.StoredCoins);
        Assert.Equal(new[] { 525, -75, 9 }, f.CoinEvents);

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
}
