using KnifeWheel.Engine.Core;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Platform;

/// <summary>The checks both game-services platforms make before they answer, with the warning each logs.</summary>
internal static class GameServicesChecks
{
    /// <summary>Whether the id names the game's one leaderboard; any other is logged and refused.</summary>
    public static bool IsOurLeaderboard(World world, ServicesConfiguration configuration, string leaderboardId)
    {
        if (leaderboardId == configuration.LeaderboardId) return true;
        world.Log.Warning($"game services: unknown leaderboard \"{leaderboardId}\"");
        return false;
    }

    /// <summary>The game's views of the leaderboard and achievements, or null with a warning when it has none.</summary>
    public static IGameServicesViews? Views(World world, string what)
    {
        IGameServicesViews? views = world.GetService<IGameServicesViews>();
        if (views == null) world.Log.Warning($"{what} view not shown: the game has no view for it");
        return views;
    }
}
