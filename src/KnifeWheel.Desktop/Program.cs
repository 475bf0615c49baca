using KnifeWheel.Desktop.Demo;
using KnifeWheel.Desktop.Hosting;

namespace KnifeWheel.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.RunMain(args, (world, _) =>
        {
            // the game's own scenes will register here; until then the window opens on the demo
            DemoScene.Register(world);
            BenchScene.Register(world);
        }, DemoScene.Name);
}
