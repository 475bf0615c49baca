using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Core;

/// <summary>A knife character that an achievement unlocks: the achievement's identifier (also the character's name and unlock key) and the knife it shows.</summary>
public sealed record AchievementCharacter(string Id, Sprite Knife);
