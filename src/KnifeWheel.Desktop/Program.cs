using KnifeWheel.Desktop.Demo;
using KnifeWheel.Desktop.Hosting;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.RunMain(args, (world, options) =>
        {
            GameScenes.Register(world, options.Level ?? 0, firstScene: options.Scene ?? GameScenes.FirstScene);
            DemoScene.Register(world);
            BenchScene.Register(world);
        }, GameScenes.FirstScene);
}
