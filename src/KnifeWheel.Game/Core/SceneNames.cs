/*
 * Names the scenes as compile-time constants, so callers share one spelling.
 */
namespace KnifeWheel.Game.Core;

public static class SceneNames
{
    public const string Home = "Home";
    public const string Ingame = "Ingame";
    public const string Character = "Character";
    public const string Loading = "Loading";
}
