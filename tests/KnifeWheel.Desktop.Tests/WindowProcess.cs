using System.Diagnostics;
using System.Text;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The built game executable running under the test's display, with its output collected.</summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly object gate = new();

    /// <summary>Starts the game on a data folder; the consent form counts as answered unless the arguments say otherwise.</summary>
    public WindowProcess(string dataDir, params string[] args) : this(ExecutablePath(), dataDir, consentAnswered: true, args)
    {
    }

    /// <param name="consentAnswered">
    /// Passes --consent agreed (unless the arguments give --consent), so that on a fresh data folder the consent
    /// form does not cover the window and take the test's clicks; false starts the game as a player would.
    /// </param>
    public WindowProcess(string dataDir, bool consentAnswered, params string[] args) : this(ExecutablePath(), dataDir, consentAnswered, args)
    {
    }

    /// <summary>Runs the given build of the game (a copy with altered content, say).</summary>
    public WindowProcess(string executable, string dataDir, string[] args) : this(executable, dataDir, consentAnswered: true, args)
    {
    }

    /// <summary>Starts the game with some of its environment set (a sound driver that records, say).</summary>
    public WindowProcess(string dataDir, IReadOnlyDictionary<string, string> environment, params string[] args)
        : this(ExecutablePath(), dataDir, consentAnswered: true, args, environment)
    {
    }

    private WindowProcess(string executable, string dataDir, bool consentAnswered, string[] args, IReadOnlyDictionary<string, string>? environment = null)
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
        if (consentAnswered && !args.Contains("--consent"))
        {
            info.ArgumentList.Add("--consent");
            info.ArgumentList.Add("agreed");
        }
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["DISPLAY"] = Display.Name;
        // Never the player's own game services: a run's services folder lives in its data folder unless a test
        // names one, and there the player is signed out, so a sign-in's restore (which rebuilds home and may
        // take the level from the leaderboard) shows only in the tests about it.
        if (!args.Contains("--services-dir")) SignedOutServices(Path.Combine(dataDir, "services"));
        info.Environment["KNIFEWHEEL_SERVICES_DIR"] = Path.Combine(dataDir, "services");
        // Nor the player's server: a test that plays against one names it with --services-url.
        info.Environment.Remove(KnifeWheel.Engine.Hosting.ServicesAddress.EnvironmentVariable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private static void SignedOutServices(string folder)
    {
        string settings = Path.Combine(folder, KnifeWheel.Game.Platform.GameServicesSettings.FileName);
        if (File.Exists(settings) || File.Exists(Path.Combine(folder, "services.db"))) return;
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(settings, "{\"signedOut\": true}");
        }
        catch (IOException)
        {
            // a data folder a test made unusable on purpose: the game reports it before any sign-in
        }
        catch (UnauthorizedAccessException)
        {
        }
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

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit((int)timeout.TotalMilliseconds)) return false;
        // Only the wait without a timeout also waits for the last redirected output lines.
        process.WaitForExit();
        return true;
    }

    public int ExitCode => process.ExitCode;

    /// <summary>The game's process id (its window carries it, so a window of an earlier run is not taken for it).</summary>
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
        if (Display.Name != null) info.Environment["DISPLAY"] = Display.Name;
        using Process p = Process.Start(info)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout);
    }
}

/// <summary>
/// Decides whether window tests can run, and on which display: each test gets an Xvfb of its own when
/// Xvfb is installed, else the session's DISPLAY.
/// </summary>
internal static class Display
{
    private static readonly AsyncLocal<PrivateDisplay?> own = new();

    /// <summary>The display the calling test's windows and xdotool use.</summary>
    public static string? Name => own.Value?.Name ?? Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>
    /// Gives the calling test its display; skips it, saying why, when there is none; fails it instead when
    /// CI requires one.
    /// </summary>
    public static void Require()
    {
        string? problem = null;
        if (PrivateDisplay.FindOnPath("xdotool") == null) problem = "xdotool is not installed";
        else if (own.Value == null)
        {
            own.Value = PrivateDisplay.TryStart();
            if (own.Value == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) problem = "Xvfb is not installed and no DISPLAY is set";
        }
        if (problem == null) return;
        if (Environment.GetEnvironmentVariable("KNIFEWHEEL_REQUIRE_DISPLAY") == "1")
            Assert.Fail($"window test needs a display but {problem} (KNIFEWHEEL_REQUIRE_DISPLAY=1)");
        Assert.Skip($"window test needs a display but {problem}; ./test.sh installs xdotool and Xvfb");
    }

    /// <summary>Stops the calling test's own display, if it has one.</summary>
    public static void Release()
    {
        own.Value?.Dispose();
        own.Value = null;
    }
}

/// <summary>Drives the game window with xdotool.</summary>
internal static class Xdo
{
    /// <summary>The id of the window titled KnifeWheel (of the given process, when given), waiting for it to appear.</summary>
    public static string FindWindow(TimeSpan patience, WindowProcess? of = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < patience)
        {
            var (code, stdout) = of == null
                ? WindowProcess.Run("xdotool", "search", "--name", "^KnifeWheel$")
                : WindowProcess.Run("xdotool", "search", "--pid", of.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^KnifeWheel$");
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
