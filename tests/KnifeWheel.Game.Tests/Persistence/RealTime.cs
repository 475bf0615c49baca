using System.Diagnostics;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>Frames run without waiting, but the services store answers in real time: step, and give it a moment between frames.</summary>
internal static class RealTime
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Runs frames until the condition holds; fails with the description and <paramref name="details"/> after <see cref="Patience"/>.</summary>
    public static void StepUntil(HeadlessHost host, string description, Func<bool> condition, Func<string>? details = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) throw new Xunit.Sdk.XunitException($"{description} did not happen within {Patience.TotalSeconds} s{details?.Invoke()}");
            Thread.Sleep(1);
            host.Step();
        }
    }
}
