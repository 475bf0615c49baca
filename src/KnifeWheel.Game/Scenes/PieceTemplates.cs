using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Scenes;

/// <summary>The templates of the thrown knife and of the pieces the wheel carries.</summary>
public static class PieceTemplates
{
    public static DynamicKnifeController Knife(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("Knife");
        template.Tag = "Finish";
        template.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Knife(0);
            r.SortingOrder = IngameScene.PieceOrder;
        });
        return template.AddComponent<DynamicKnifeController>();
    }

    public static StaticKnifeController StaticKnife(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("StaticKnife");
        template.Tag = "Finish";
        return template.AddComponent<StaticKnifeController>();
    }

    public static ObstacleController Obstacle(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("Obstacle");
        template.Tag = "Finish";
        return template.AddComponent<ObstacleController>();
    }

    public static CoinController Coin(World world, GameArt art) =>
        world.CreateTemplate("Coin").AddComponent<CoinController>();
}
