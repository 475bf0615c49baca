using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Services;
using KnifeWheel.Game.Tests.Screens;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>
/// One device of a player: a data folder with its preference store (fresh, or one an earlier run left),
/// the game's real persistent objects, and the game's services adapter over a services folder that other
/// devices may share. Answers come without latency; <see cref="Settle"/> runs frames until all are in.
/// </summary>
internal sealed class CloudDevice : IDisposable
{
    private readonly SqlitePreferenceStore prefs;
    private readonly bool ownsData;

    /// <param name="dataFolder">An earlier run's data folder (kept on dispose); null makes a fresh install.</param>
    /// <param name="before">Writes to the preference store before anything of the game starts.</param>
    public CloudDevice(string servicesFolder, string? dataFolder = null, ServicesSettings? settings = null, Action<IPreferenceStore>? before = null)
    {
        ownsData = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("kw-device-").FullName;
        prefs = new SqlitePreferenceStore(DataFolder, new Log { WriteToConsole = false });
        before?.Invoke(prefs);
        Host = new HeadlessHost(new HostSettings { Prefs = prefs, LogToConsole = false });
        Platform = new LocalGameServicesPlatform(World, servicesFolder, CloudStore.Configuration,
            new GameServicesSettings { Services = settings ?? ServicesSettings.Online, Latency = TimeSpan.Zero });
        Services = new TrackingGameServices(Platform);
        World.SetService<IGameServices>(Services);
        World.Build(() => PersistentObjects.Ensure(World, ScreensFixture.Content));
        Controller.achievementIds = CloudStore.Achievements;
        Controller.showLoadingDataCircle = () => IndicatorShown++;
        Controller.hideLoadingDataCircle = () => IndicatorHidden++;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public IPreferenceStore Prefs => prefs;

    public string DataFolder { get; }

    public LocalGameServicesPlatform Platform { get; }

    public TrackingGameServices Services { get; }

    public PlayGamesController Controller => World.Registry.Get<PlayGamesController>()!;

    public CoinManager Wallet => World.Registry.Get<ServicesManager>()!.CoinManager;

    public CharacterContainer Characters => World.Registry.Get<ServicesManager>()!.CharacterContainer;

    public int IndicatorShown { get; private set; }

    public int IndicatorHidden { get; private set; }

    /// <summary>Makes this device's world the one static lookups see (stepping it does the same).</summary>
    public CloudDevice In()
    {
        World.MakeCurrent();
        return this;
    }

    /// <summary>Runs a frame, then frames until every request the game made has been answered (the store works in real time, frames do not).</summary>
    public void Settle()
    {
        Host.Step();
        RealTime.StepUntil(Host, "every request answered", () => Services.Pending == 0, () =>
            $"; {Services.Pending} unanswered of: {string.Join(", ", Services.Requests)}\nlog:\n" + string.Join("\n", World.Log.Entries.Select(l => $"[{l.Level}] {l.Message}")));
    }

    public string Stored(string key) => prefs.GetString(key, "absent");

    public void Dispose()
    {
        Host.Dispose();
        Platform.Dispose();
        prefs.Dispose();
        if (!ownsData) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
