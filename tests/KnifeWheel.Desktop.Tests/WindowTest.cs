
namespace KnifeWheel.Desktop.Tests;

/// <summary>What every window test has: the test output, a fresh data folder removed afterwards, and its patience.</summary>
public abstract class WindowTest : IDisposable
{
    protected internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    protected readonly ITestOutputHelper output;
    protected readonly string dataDir = Path.Combine(Path.GetTempPath(), "kw-window-" + Guid.NewGuid().ToString("N"));

    protected WindowTest(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        Display.Release();
        // KNIFEWHEEL_KEEP_WINDOW_DATA=1 keeps the folder (its captures and log) to look at.
        if (Environment.GetEnvironmentVariable("KNIFEWHEEL_KEEP_WINDOW_DATA") == "1")
        {
            output.WriteLine("kept " + dataDir);
            return;
        }
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
