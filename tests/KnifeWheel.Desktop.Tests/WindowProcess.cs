using System.Diagnostics;
using System.Text;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The built game executable running under the test's display, with its output collected.</summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly object gate = new();

    public WindowProcess(string dataDir, params string[] args) : this(ExecutablePath(), dataDir, args)
    {
    }

    /// <summary>Runs the given build of the game (a copy with altered content, say).</summary>
    public WindowProcess(string executable, string dataDir, string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(executable);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (gate) return output.ToString(); }
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (gate) output.AppendLine(line);
    }

    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit((int)timeout.TotalMilliseconds);

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    /// <summary>Sends a signal (by its name, as kill takes it) to the game.</summary>
    public void Signal(string name) => Assert.Equal(0, Run("kill", "-s", name, process.Id.ToString()).Code);

    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Output.Contains(text)) return true;
            if (process.HasExited)
            {
                process.WaitForExit();
                return Output.Contains(text);
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    /// <summary>The desktop project's output of the same configuration as this test assembly.</summary>
    public static string ExecutablePath()
    {
        string baseDir = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(baseDir).Parent!.Name; // .../bin/<Configuration>/net10.0/
        var dir = new DirectoryInfo(baseDir);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found above " + baseDir);
        string path = Path.Combine(dir.FullName, "src", "KnifeWheel.Desktop", "bin", configuration, "net10.0", "KnifeWheel.dll");
        if (!File.Exists(path)) throw new InvalidOperationException("game executable not built: " + path);
        return path;
    }

    /// <summary>Runs a command to its end and returns its standard output.</summary>
    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout);
    }
}

/// <summary>Decides whether window tests can run: they need an X display and xdotool.</summary>
internal static class Display
{
    /// <summary>Skips the calling test, saying why, when there is no display; fails it instead when CI requires one.</summary>
    public static void Require()
    {
        string? problem = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) problem = "no DISPLAY is set";
        else if (!OnPath("xdotool")) problem = "xdotool is not installed";
        if (problem == null) return;
        if (Environment.GetEnvironmentVariable("KNIFEWHEEL_REQUIRE_DISPLAY") == "1")
            Assert.Fail($"window test needs a display but {problem} (KNIFEWHEEL_REQUIRE_DISPLAY=1)");
        Assert.Skip($"window test needs a display but {problem}; ./test.sh installs xdotool and starts Xvfb");
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

/// <summary>Drives the game window with xdotool.</summary>
internal static class Xdo
{
    /// <summary>The id of the window titled KnifeWheel, waiting for it to appear.</summary>
    public static string FindWindow(TimeSpan patience)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < patience)
        {
            var (code, stdout) = WindowProcess.Run("xdotool", "search", "--name", "^KnifeWheel$");
            string? id = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null && long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window titled KnifeWheel appeared");
    }

    /// <summary>Runs one xdotool command line and fails the test if it fails.</summary>
    public static void Run(ITestOutputHelper output, string command)
    {
        var (code, stdout) = WindowProcess.Run("xdotool", command.Split(' '));
        output.WriteLine($"xdotool {command} -> {code} {stdout}");
        Assert.Equal(0, code);
    }

    /// <summary>A 50 ms click at a window pixel.</summary>
    public static void Click(ITestOutputHelper output, string window, int x, int y) =>
        Run(output, $"mousemove --window {window} {x} {y} mousedown 1 sleep 0.05 mouseup 1");
}
