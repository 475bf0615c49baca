using KnifeWheel.Desktop.Demo;
using KnifeWheel.Desktop.Hosting;
using KnifeWheel.Game.Platform;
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
                GameContent content = GameScenes.Register(world, options.Level ?? 0);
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
}
