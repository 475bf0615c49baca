/*
 * Runs the game without a window on a fixed random seed, so that draws repeat from run to run. The
 * constructor creates the folder, opens the store in it and hands that store to the host.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Game.Tests;

/// <summary>A headless host over a real preference database in a fresh temporary folder.</summary>
internal sealed class GameTestHost : IDisposable
{
    private readonly SqlitePreferenceStore prefs;

    public GameTestHost(int seed = 12345)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "kw-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        prefs = new SqlitePreferenceStore(DataFolder, new Log { WriteToConsole = false });
        Host = new HeadlessHost(new HostSettings { Seed = seed, Prefs = prefs, LogToConsole = false });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public IPreferenceStore Prefs => prefs;

    public string DataFolder { get; }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Dispose()
    {
        // Reverse order of creation: the host uses the store, and the store's database lies in the
        // folder. An IOException only leaves the folder behind and does not fail the test.
        Host.Dispose();
        prefs.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
