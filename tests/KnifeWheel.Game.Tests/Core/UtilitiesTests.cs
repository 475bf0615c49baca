using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public class UtilitiesTests
{
    [Theory]
    [InlineData(86399.0, "23:59:59")]
    [InlineData(83107.0, "23:5:7")]
    [InlineData(1800.0, "0:30:0")]
    [InlineData(90061.0, "25:1:1")]
    [InlineData(0.4, "0:0:0")]
    [InlineData(58.5, "0:0:58")] // halves to even
    [InlineData(59.4, "0:0:59")]
    [InlineData(59.6, "0:1:0")] // a remainder rounding to 60 carries into the minutes
    [InlineData(119.5, "0:2:0")]
    [InlineData(3599.6, "1:0:0")] // and on into the hours
    [InlineData(3e11, "83333333:20:0")] // a stamp far in the future
    public void ACountdownShowsHoursMinutesAndRoundedSecondsWithoutLeadingZeros(double seconds, string text) =>
        Assert.Equal(text, Utilities.SecondsToTimeFormat(seconds));
}
