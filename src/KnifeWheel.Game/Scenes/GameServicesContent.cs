using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Scenes;

/// <summary>What the game-services project holds for this game: its leaderboard, and an achievement for every knife character after the first.</summary>
public static class GameServicesContent
{
    private const int AchievementCount = 19;

    /// <summary>
    /// The characters an achievement unlocks, in carousel order, with their knife pictures. Until the
    /// character table is read, character i is named "KnifeWheelKnife" and its number in three digits and shows knife i.
    /// </summary>
    public static IReadOnlyList<AchievementCharacter> Characters(GameContent content) =>
        Enumerable.Range(1, AchievementCount)
            .Select(i => new AchievementCharacter("KnifeWheelKnife" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), content.Art.Knife(i)))
            .ToArray();

    /// <summary>The store's configuration: our leaderboard and the characters' achievements.</summary>
    public static ServicesConfiguration Configuration(GameContent content) =>
        new(PlayGamesController.LeaderboardId, Characters(content).Select(c => c.Id));
}
