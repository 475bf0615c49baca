using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Tests;

/// <summary>A local wall clock the test sets to any moment.</summary>
internal sealed class TestWallClock : IWallClock
{
    public DateTime Now { get; set; } = new(2024, 5, 7, 9, 3, 0, DateTimeKind.Local);

    public void Set(int year, int month, int day, int hour, int minute, int second, int millisecond = 0) =>
        Now = new DateTime(year, month, day, hour, minute, second, millisecond, DateTimeKind.Local);
}
