namespace KnifeWheel.Game.Platform;

/// <summary>The device's local date and time; the daily calendar reads it, tests set any moment.</summary>
public interface IWallClock
{
    /// <summary>Local wall-clock time now (a plain date-time, no zone arithmetic).</summary>
    DateTime Now { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}
