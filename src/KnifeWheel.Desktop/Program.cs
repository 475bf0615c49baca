using KnifeWheel.Desktop.Demo;
using KnifeWheel.Desktop.Hosting;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.RunMain(args, (world, options) =>
        {
            // The real outside services, before the first scene; the others keep their stand-ins.
            world.Runtime.Version = AppVersion.Of(typeof(Program).Assembly);
            if (OperatingSystem.IsLinux()) world.SetService<IBrowser>(new XdgOpenBrowser(world.Log));
            world.SetService<IClipboard>(new SdlClipboard());
            GameScenes.Register(world, options.Level ?? 0);
            DemoScene.Register(world);
            BenchScene.Register(world);
        }, GameScenes.FirstScene);
}
