using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Scenes;

/// <summary>The "Ingame" scene: background, both wheels, the pools and the in-game controller.</summary>
public static class IngameScene
{
    /// <summary>Centre of the wheels: upper half of the 10-unit-tall view, within 10 units above the ready knife.</summary>
    public static readonly Vector3 WheelPosition = new(0f, 2.1f, 0f);

    public const int BackgroundOrder = -100;
    public const int PieceOrder = -1;
    public const int WheelOrder = 0;

    public static void Build(World world, GameContent content, int testingLevel)
    {
        GameArt art = content.Art;
        Camera.Main(world);

        SpriteRenderer background = world.CreateObject("Background").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Background(1);
            r.SortingOrder = BackgroundOrder;
        });
        // Stretched over the whole 10-unit-tall view.
        Vector2 size = art.Background(1).WorldSize;
        background.Transform.LocalScale = new Vector3(10f * 9f / 16f / size.X, 10f / size.Y, 1f);

        DynamicKnifeController knife = PieceTemplates.Knife(world, art);

        KnifeWheel.Engine.UI.Image knifeIcon = Screens.IngameViewBuilder.KnifeIconTemplate(world, content);
        world.CreateObject("Pools").AddComponent<PoolManager>(p =>
        {
            p.dynamicKnifeControllerTemplate = knife;
            p.knifeIconTemplate = knifeIcon;
        });

        GameObject targetObject = world.CreateObject("Target");
        targetObject.Transform.Position = WheelPosition;
        targetObject.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Wheel;
            r.SortingOrder = WheelOrder;
        });
        TargetController target = targetObject.AddComponent<TargetController>();

        GameObject bossObject = world.CreateObject("Boss");
        bossObject.Transform.Position = WheelPosition;
        bossObject.AddComponent<SpriteRenderer>(r => r.SortingOrder = WheelOrder);
        BossController boss = bossObject.AddComponent<BossController>();

        var bossTextures = new List<Texture>();
        for (int i = 1; i <= GameArt.BossCount; i++) bossTextures.Add(art.BossParticle(i).Texture);

        world.CreateObject("Ingame").AddComponent<IngameManager>(m =>
        {
            m.testingNormalLevel = testingLevel;
            m.listNormalLevelConfig = content.NormalLevels;
            m.listBossLevelConfig = content.BossLevels;
            m.targetController = target;
            m.bossController = boss;
            m.backgroundSpriteRenderer = background;
            m.bossTextures = bossTextures;
            m.bossExplodeMaterial = new Material("BossExplode");
        });
    }
}
