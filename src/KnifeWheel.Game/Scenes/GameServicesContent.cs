using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Scenes;

/// <summary>What the game-services project holds for this game: its leaderboard, and an achievement for every knife character after the first.</summary>
public static class GameServicesContent
{
    /// <summary>The characters an achievement unlocks (every one but the first), in carousel order, with their knife pictures.</summary>
    public static IReadOnlyList<AchievementCharacter> Characters(GameContent content) =>
        content.Characters.Skip(1).Select(c => new AchievementCharacter(c.Name, c.Sprite)).ToArray();

    /// <summary>The store's configuration: our leaderboard and the characters' achievements.</summary>
    public static ServicesConfiguration Configuration(GameContent content) =>
        new(PlayGamesController.LeaderboardId, Characters(content).Select(c => c.Id));
}
