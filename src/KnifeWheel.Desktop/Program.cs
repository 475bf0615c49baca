using KnifeWheel.Desktop.Demo;
using KnifeWheel.Desktop.Hosting;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.StandIns;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LocalGameServicesPlatform? gameServices = null;
        try
        {
            return DesktopHost.RunMain(args, (world, options) =>
            {
                // The real outside services, before the first scene; the others keep their stand-ins.
                world.Runtime.Version = AppVersion.Of(typeof(Program).Assembly);
                if (OperatingSystem.IsLinux()) world.SetService<IBrowser>(new XdgOpenBrowser(world.Log));
                world.SetService<IClipboard>(new SdlClipboard());
                RegisterStandIns(world, options);
                GameContent content = GameScenes.Register(world, options.Level ?? 0, firstScene: options.Scene ?? GameScenes.FirstScene);
                gameServices = new LocalGameServicesPlatform(world, options.ResolveServicesFolder(), GameServicesContent.Configuration(content));
                world.SetService<IGameServices>(gameServices);
                DemoScene.Register(world);
                BenchScene.Register(world);
            }, GameScenes.FirstScene);
        }
        finally
        {
            // After the window: saves still on their way to the store land before the process ends.
            gameServices?.Dispose();
        }
    }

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
