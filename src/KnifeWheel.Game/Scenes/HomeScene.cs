using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>The "Home" scene: a background, golden rays turning behind the home view's title, two of the selected knives, and the home controller.</summary>
public static class HomeScene
{
    // The portrait view is 10 world units tall over 1920 canvas units.
    private const float WorldUnitsPerCanvasUnit = Camera.DefaultHeight / 1920f;

    public static void Build(World world, GameContent content)
    {
        GameArt art = content.Art;
        Camera.Main(world);

        SpriteRenderer background = world.CreateObject("Background").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Background(1);
            r.SortingOrder = IngameScene.BackgroundOrder;
        });
        Vector2 size = art.Background(1).WorldSize;
        background.Transform.LocalScale = new Vector3(10f * 9f / 16f / size.X, 10f / size.Y, 1f);

        GameObject rays = world.CreateObject("Rays");
        rays.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Sunburst;
            r.Color = new Color4(1f, 1f, 1f, 0.55f);
            r.SortingOrder = IngameScene.BackgroundOrder + 1;
        });
        rays.Transform.Position = new Vector3(0f, HomeViewBuilder.EmblemCentreY * WorldUnitsPerCanvasUnit, 0f);
        rays.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1f);

        // Knives leaning in on both sides of the play button, in the selected character's look.
        var knives = new List<SpriteRenderer>();
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject knife = world.CreateObject("Knife");
            knives.Add(knife.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = art.Knife(0);
                r.SortingOrder = IngameScene.PieceOrder;
            }));
            knife.Transform.Position = new Vector3(side * 2.05f, HomeViewBuilder.PlayButtonCentreY * WorldUnitsPerCanvasUnit + 0.2f, 0f);
            knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, side * 18f);
        }

        world.CreateObject("Home").AddComponent<HomeManager>(m =>
        {
            m.targetTrans = rays.Transform;
            m.knivesRenders = knives.ToArray();
        });
    }
}
