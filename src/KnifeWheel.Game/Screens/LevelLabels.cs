using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The level label ("关卡: 12") of the level being played, shared by the play and game-over views of a world:
/// made as the level is built, so that play beginning or ending shows it without making it again.
/// </summary>
public sealed class LevelLabels
{
    private NumberedText label;

    /// <summary>The labels of the given world.</summary>
    public static LevelLabels In(World world) => world.Registry.GetOrAdd<LevelLabels>();

    /// <summary>Makes the label of the level ahead, while it is built.</summary>
    public void Prepare(int forLevel) => Of(forLevel);

    /// <summary>The label of the level: the one made last when it is the same level.</summary>
    public string Of(int forLevel) => label.Of(forLevel, PlayingViewController.LevelText);
}
