namespace KnifeWheel.Game; internal static class GameAssembly { }
