using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Economy;

namespace KnifeWheel.Game.Tests.Economy;

/// <summary>Bare character templates for tests that only need a character's picture.</summary>
internal static class CharacterTemplates
{
    /// <summary>Character i showing knife picture i, its picture on a child as the game builds it.</summary>
    public static CharacterInforController Knife(World world, int i)
    {
        GameObject template = world.CreateTemplate("Character" + i);
        SpriteRenderer picture = template.CreateChild("Knife").AddComponent<SpriteRenderer>(r => r.Sprite = GameArt.Shared.Knife(i));
        return template.AddComponent<CharacterInforController>(c =>
        {
            c.characterName = "CHR" + i;
            c.sequenceNumber = i;
            c.spriteRenderer = picture;
        });
    }

    public static CharacterInforController[] Knives(World world, int count) =>
        Enumerable.Range(0, count).Select(i => Knife(world, i)).ToArray();
}
