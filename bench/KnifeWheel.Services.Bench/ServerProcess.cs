/*
 * Launches the built server as a child process and hands it back only once it answers HTTP. Start
 * builds the command line, drains both output pipes and polls until a request without credentials
 * is refused with 401, so a caller can send real requests as soon as the task completes. The
 * caller owns the result: Kill ends the process abruptly, and Dispose does the same only if it is
 * still running. FreePorts can be called first when several servers need different ports.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace KnifeWheel.Services.Bench;

/// <summary>The real server as a child process on a free loopback port.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static Task<ServerProcess> Start(string dataDir, string? postgres, params string[] options) =>
        Start(FreePorts(1)[0], dataDir, postgres, options);

    /// <summary>Starts the server on the given loopback port.</summary>
    public static async Task<ServerProcess> Start(int port, string dataDir, string? postgres, params string[] options)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "KnifeWheel.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the server is not built beside the benchmark", dll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The port is formatted with the invariant culture, and ArgumentList passes each entry as
        // one argument, so a data folder or connection string with spaces needs no quoting.
        var arguments = new List<string> { dll, "--urls", $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", "--data-dir", dataDir, "--Logging:LogLevel:Default", "Warning" };
        if (postgres is not null) arguments.AddRange(["--postgres", postgres]);
        arguments.AddRange(options);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        // Drained so a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("fail", StringComparison.Ordinal)) Console.WriteLine("  server: " + line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.WriteLine("  server: " + line); };
        // The handlers above receive nothing until these two calls start the asynchronous reads.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
        // A probe that hangs is cut off after 2 s and surfaces as TaskCanceledException, which the
        // loop below treats like a refused connection: it waits 50 ms and tries again.
        using var probe = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A server that dies while starting ends the wait at once, with its exit code, instead
            // of using up the 60 s.
            if (process.HasExited) throw new InvalidOperationException($"the server exited with code {process.ExitCode} at start");
            try
            {
                using var response = await probe.GetAsync("/v1/leaderboard/me");
                if (response.StatusCode == HttpStatusCode.Unauthorized) return new ServerProcess(process, address);
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("the server did not answer within 60 s");
    }

    /// <summary>SIGKILL: no shutdown, no flush, no checkpoint.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Process.Kill returns before the process is gone; waiting here lets callers rely on it
        // being dead.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    /// <summary>Distinct free loopback ports: the listeners are all open at once while the ports are picked.</summary>
    public static int[] FreePorts(int count)
    {
        var listeners = new TcpListener[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                listeners[i] = new TcpListener(IPAddress.Loopback, 0);
                listeners[i].Start();
            }
            // ToArray reads the ports now, while the listeners are open; a lazy query would run
            // after the finally block had stopped them.
            return listeners.Select(listener => ((IPEndPoint)listener.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            // Entries are still null if opening a listener failed partway.
            foreach (var listener in listeners) listener?.Stop();
        }
    }
}
