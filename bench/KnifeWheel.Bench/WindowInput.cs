using System.Diagnostics;
using System.Globalization;

namespace KnifeWheel.Bench;

/// <summary>xdotool on the current display.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool to its end and returns what it printed; empty when it is not installed.</summary>
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    /// <summary>The id of the window titled exactly <paramref name="title"/>, or null while there is none.</summary>
    public static string? FindWindow(string title) =>
        Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();

    // a plain click is lost (MonoGame polls): hold the button down for a few frames
    public static void Click(string window, int x, int y) =>
        Run("mousemove", "--window", window, Num(x), Num(y), "mousedown", "1", "sleep", "0.05", "mouseup", "1");

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Clicks a point of a window at a steady pace from a background thread, until disposed.</summary>
internal sealed class Clicker : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    /// <summary>Starts clicking (x, y) of the window titled exactly <paramref name="title"/> every <paramref name="everyMs"/> ms, once it is there.</summary>
    public Clicker(string title, int x, int y, int everyMs)
    {
        thread = new Thread(() =>
        {
            string? window = null;
            while (!stop.Token.WaitHandle.WaitOne(everyMs))
            {
                window ??= Xdotool.FindWindow(title);
                if (window != null) Xdotool.Click(window, x, y);
            }
        }) { IsBackground = true };
        thread.Start();
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join();
    }
}

/// <summary>Clicks points of a window once each, at given times after the window appeared, from a background thread.</summary>
internal sealed class TimedClicks : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    public TimedClicks(string title, params (double Seconds, int X, int Y)[] clicks)
    {
        thread = new Thread(() =>
        {
            string? window = null;
            while (window == null && !stop.Token.WaitHandle.WaitOne(50)) window = Xdotool.FindWindow(title);
            var since = Stopwatch.StartNew();
            foreach (var (seconds, x, y) in clicks)
            {
                TimeSpan wait = TimeSpan.FromSeconds(seconds) - since.Elapsed;
                if (wait > TimeSpan.Zero && stop.Token.WaitHandle.WaitOne(wait)) return;
                if (stop.IsCancellationRequested) return;
                Xdotool.Click(window!, x, y);
            }
        }) { IsBackground = true };
        thread.Start();
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join();
    }
}

/// <summary>
/// Holds the left button down on a window and moves the pointer left and right, 12 pixels a step at about
/// a step a frame, from a background thread until disposed. The moves are relative: xdotool's absolute
/// moves do not reach SDL while a button is held, a mouse's (and these) do.
/// </summary>
internal sealed class Dragger : IDisposable
{
    private const int StepsEachWay = 15;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    /// <summary>Starts the drag at (x, y) of the window titled exactly <paramref name="title"/>, <paramref name="delaySeconds"/> after it appeared.</summary>
    public Dragger(string title, int x, int y, double delaySeconds)
    {
        var swing = new List<string>();
        foreach (string dx in new[] { "-12", "12" })
        {
            for (int i = 0; i < StepsEachWay; i++) swing.AddRange(["mousemove_relative", "--", dx, "0", "sleep", "0.016"]);
        }
        thread = new Thread(() =>
        {
            string? window = null;
            while (window == null && !stop.Token.WaitHandle.WaitOne(50)) window = Xdotool.FindWindow(title);
            if (stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(delaySeconds))) return;
            Xdotool.Run("mousemove", "--window", window!, Xdotool.Num(x), Xdotool.Num(y), "mousedown", "1");
            while (!stop.IsCancellationRequested) Xdotool.Run(swing.ToArray());
            Xdotool.Run("mouseup", "1");
        }) { IsBackground = true };
        thread.Start();
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join();
    }
}
