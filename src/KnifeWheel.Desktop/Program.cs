using KnifeWheel.Desktop.Demo;
using KnifeWheel.Desktop.Hosting;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.StandIns;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Services;

namespace KnifeWheel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        IDisposable? gameServices = null;
        ContentCache? contentCache = null;
        try
        {
            return DesktopHost.RunMain(args, (world, options) =>
            {
                // The real outside services, before the first scene; the others keep their stand-ins.
                world.Runtime.Version = AppVersion.Of(typeof(Program).Assembly);
                if (OperatingSystem.IsLinux()) world.SetService<IBrowser>(new XdgOpenBrowser(world.Log));
                world.SetService<IClipboard>(new SdlClipboard());
                RegisterStandIns(world, options);
                // Pictures and music made by an earlier run of this build are read back rather than made again.
                contentCache = ContentCache.OpenDefault(world.Log);
                GameContent content = GameScenes.Register(world, options.Level ?? 0, new GameContent(world.Log, cache: contentCache),
                    options.Scene ?? GameScenes.FirstScene);
                gameServices = RegisterGameServices(world, options, GameServicesContent.Configuration(content));
                DemoScene.Register(world);
                BenchScene.Register(world);
                SignInDemoScene.Register(world);
            }, GameScenes.FirstScene);
        }
        finally
        {
            // After the window: saves still on their way to the store land before the process ends.
            gameServices?.Dispose();
            // Pictures first drawn in this run are still being stored: a short run leaves them too.
            contentCache?.Flush();
        }
    }

    // A server named on the command line, in the environment or in the data folder's settings is played
    // against; without one the local store of the services folder serves, as for a player offline.
    private static IDisposable? RegisterGameServices(World world, HostOptions options, ServicesConfiguration configuration)
    {
        string dataFolder = options.ResolveDataFolder();
        ServerSettings server = ServerSettings.Read(dataFolder, world.Log.Warning);
        // The command line's and the environment's address were checked with the options.
        string? url = options.ResolveServicesUrl();
        if (url == null && server.ServicesUrl != null)
        {
            try
            {
                url = ServicesAddress.Check(server.ServicesUrl, $"\"servicesUrl\" in {Path.Combine(dataFolder, ServerSettings.FileName)}").AbsoluteUri;
            }
            catch (ArgumentException e)
            {
                // Refused as a bad option would be, rather than played signed out without a word.
                world.Log.Error(e.Message);
                world.Post(() => world.Quit(ExitCodes.BadOptions));
                return null;
            }
        }
        if (url == null)
        {
            var local = new LocalGameServicesPlatform(world, options.ResolveServicesFolder(), configuration);
            world.SetService<IGameServices>(local);
            return local;
        }
        var network = new NetworkGameServicesPlatform(world, url, dataFolder, configuration, server.Timeout);
        world.SetService<IGameServices>(network);
        RegisterSignInDialog(world);
        return network;
    }

    /// <summary>
    /// The window's own sign-in dialog, for a game-services platform whose player signs in with a name and a
    /// password; with it registered the home screen shows its account button.
    /// </summary>
    internal static void RegisterSignInDialog(World world) => world.SetService<ISignInDialog>(new DesktopSignInDialog(world));

    // A desktop has no advertising, consent or review platform: the stand-ins play their part in the window.
    private static void RegisterStandIns(World world, HostOptions options)
    {
        string dataFolder = options.ResolveDataFolder();
        StandInSettings settings = StandInSettings.Load(dataFolder, world.Log, options.Ads);
        world.SetService<IAdvertising>(settings.AdsMode == AdsMode.None ? new NoAdvertising(world.Post) : new DesktopAdvertising(world, settings));
        world.SetService<IConsent>(new DesktopConsent(world, dataFolder, settings, options.Consent));
        world.SetService<IReview>(new DesktopReview(world, dataFolder));
    }
}
