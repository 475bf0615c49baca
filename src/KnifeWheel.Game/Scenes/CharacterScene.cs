using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// The "Character" scene: a background, slow golden rays behind the middle of the carousel, and the
/// carousel itself, which clones the knife characters of the persistent container.
/// </summary>
public static class CharacterScene
{
    /// <summary>Scene to load for the knife characters; the home screen's characters button goes here.</summary>
    public const string SceneName = SceneNames.Character;

    // A knife picture is 1.5 units tall; on this screen it is shown at about a third of the view's height.
    public const float KnifePictureScale = 2.3f;

    // Three knives in view: the middle one larger, a neighbour whole on each side, the rest beyond the edges.
    public const float CharacterSpace = 2.2f;
    public const float CharacterScale = 1.3f;

    public const int RaysOrder = IngameScene.BackgroundOrder + 1;
    public const int CharacterOrder = IngameScene.PieceOrder;

    public static void Build(World world, GameContent content)
    {
        GameArt art = content.Art;
        Camera.Main(world);
        IngameScene.BuildBackground(world, art);

        GameObject rays = world.CreateObject("Rays");
        rays.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Sunburst;
            r.Color = new Color4(1f, 1f, 1f, 0.5f);
            r.SortingOrder = RaysOrder;
        });
        rays.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        rays.AddComponent<Spinner>(s => s.degreesPerSecond = 20f);

        world.CreateObject("Characters").AddComponent<CharacterManager>(m =>
        {
            m.characterSpace = CharacterSpace;
            m.characterScale = CharacterScale;
        });
    }

    /// <summary>The characters' templates, in carousel order: each a knife picture, black until it is bought.</summary>
    public static CharacterInforController[] Templates(World world, GameContent content)
    {
        IReadOnlyList<CharacterRecord> records = content.Characters;
        var templates = new CharacterInforController[records.Count];
        for (int i = 0; i < records.Count; i++)
        {
            CharacterRecord record = records[i];
            GameObject template = world.CreateTemplate("Character " + record.Name);
            GameObject picture = template.CreateChild("Knife");
            picture.Transform.LocalScale = new Vector3(KnifePictureScale, KnifePictureScale, 1f);
            SpriteRenderer renderer = picture.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = record.Sprite;
                r.SortingOrder = CharacterOrder;
            });
            int sequence = i;
            templates[i] = template.AddComponent<CharacterInforController>(c =>
            {
                c.characterName = record.Name;
                c.characterDesc = record.Description;
                c.characterPrice = record.Price;
                c.sequenceNumber = sequence;
                c.spriteRenderer = renderer;
            });
        }
        return templates;
    }
}
