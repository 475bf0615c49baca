/*
 * Pins the text StoredNumber takes as an integer: ASCII digits with an optional leading minus,
 * within the range of int, and nothing around them.
 */
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Tests.Persistence;

public class StoredNumberTests
{
    /// <summary>
    /// Leading zeros and "-0" are allowed, and both ends of the int range are included.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("500", 500)]
    [InlineData("-7", -7)]
    [InlineData("-0", 0)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void Accepts_plain_decimal_text(string text, int expected)
    {
        Assert.True(StoredNumber.TryParse(text, out int value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// 2147483648 and -2147483649 lie one step outside the range and must be refused, not wrapped.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("+5")]
    [InlineData(" 5")]
    [InlineData("5 ")]
    [InlineData("5\n")]
    [InlineData("1,000")]
    [InlineData("1.0")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData("--1")]
    [InlineData("1-")]
    [InlineData("١٢")] // Arabic-Indic digits
    [InlineData("１２")] // full-width digits
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    [InlineData("abc")]
    public void Rejects_anything_else(string? text)
    {
        Assert.False(StoredNumber.TryParse(text, out int value));
        Assert.Equal(0, value);
        // 42 differs from the 0 of a failed parse, so the result must be the caller's fallback.
        Assert.Equal(42, StoredNumber.ParseOr(text, 42));
    }
}
