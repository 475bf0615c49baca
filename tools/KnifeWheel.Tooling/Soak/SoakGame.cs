using System.Diagnostics;
using System.Text;

namespace KnifeWheel.Tooling.Soak;

/// <summary>
/// One run of the real game executable under the current display, with its console output collected line by
/// line; a line can be waited for, and the run can be killed with SIGKILL.
/// </summary>
public sealed class SoakGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly object gate = new();
    private readonly ManualResetEventSlim lineArrived = new();

    public SoakGame(string executable, string? display, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(executable);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        if (display != null) info.Environment["DISPLAY"] = display;
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Started = Stopwatch.StartNew();
    }

    /// <summary>Time since the process was started.</summary>
    public Stopwatch Started { get; }

    public int ProcessId => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>The output so far, one entry per line.</summary>
    public string[] Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public string Output
    {
        get
        {
            var text = new StringBuilder();
            foreach (string line in Lines) text.AppendLine(line);
            return text.ToString();
        }
    }

    /// <summary>How many output lines contain the text.</summary>
    public int Count(string text)
    {
        lock (gate) return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits until a line containing one of the texts appears after the first <paramref name="after"/> lines; false at the timeout or the process's end.</summary>
    public bool WaitForLine(IReadOnlyList<string> texts, int after, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lineArrived.Reset();
            lock (gate)
            {
                for (int i = after; i < lines.Count; i++)
                    if (texts.Any(t => lines[i].Contains(t, StringComparison.Ordinal))) return true;
            }
            TimeSpan left = timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero || process.HasExited) return false;
            lineArrived.Wait(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    public int LineCount
    {
        get { lock (gate) return lines.Count; }
    }

    /// <summary>SIGKILL, then waits for the end of its output.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It ended by itself in the meantime.
            }
        }
        WaitForEnd();
    }

    /// <summary>Waits for the process and the last of its output.</summary>
    public void WaitForEnd() => process.WaitForExit();

    private void Add(string? line)
    {
        if (line == null) return;
        lock (gate) lines.Add(line);
        lineArrived.Set();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        lineArrived.Dispose();
    }
}
