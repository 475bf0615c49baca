using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Scenes;

/// <summary>The "Ingame" scene: background, both wheels, the pools, the hit effects and the in-game controller.</summary>
public static class IngameScene
{
    /// <summary>Centre of the wheels: upper half of the 10-unit-tall view, within 10 units above the ready knife.</summary>
    public static readonly Vector3 WheelPosition = new(0f, 2.1f, 0f);

    public const int BackgroundOrder = -100;
    // Knives and pieces draw behind the wheel so their blades sink into the wood.
    public const int PieceOrder = -1;
    public const int WheelOrder = 0;
    public const int EffectOrder = 10;

    // Fragments: heavy enough that the 10-unit burst reads as a crack rather than a spray, and with
    // doubled gravity so even the hub, which gets no outward push, drops off the screen in about a second.
    public const float FragmentMass = 1.5f;
    public const float FragmentGravityScale = 2f;
    public const float FragmentLinearDamping = 0f;
    public const float FragmentAngularDamping = 1.5f;

    public static void Build(World world, GameContent content, int testingLevel)
    {
        // drawn meanwhile, so that the level's first frame does not draw its background itself
        content.StartPreparingLevel(testingLevel != 0 ? testingLevel : SavedLevel(world));
        GameArt art = content.Art;
        Camera.Main(world);

        SpriteRenderer background = BuildBackground(world, art);
        BuildPools(world, art);
        BuildEffects(world, art);
        TargetController target = BuildTarget(world, art);
        // Shared by the explosion template and the in-game controller, which sets its texture per boss.
        var explodeMaterial = new Material("BossExplode", art.BossParticle(1).Texture);
        BossController boss = BuildBoss(world, art, explodeMaterial);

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
            m.bossExplodeMaterial = explodeMaterial;
        });
    }

    // The level the in-game controller will read; a stored value that is not a number plays level 1 there too.
    private static int SavedLevel(World world) =>
        StoredNumber.TryParse(world.Prefs.GetString(PrefKeys.NormalLevel, PrefKeys.DefaultLevel), out int level) ? level : 1;

    /// <summary>The level's background, stretched over the whole view (every background has the same size).</summary>
    public static SpriteRenderer BuildBackground(World world, GameArt art)
    {
        Camera camera = Camera.Main(world);
        Sprite first = art.Background(1);
        GameObject go = world.CreateObject("Background");
        go.Transform.Position = new Vector3(camera.Center, 0f);
        Vector2 size = first.WorldSize;
        // A hair of overscan so rounding never leaves a seam at the view's edge.
        go.Transform.LocalScale = new Vector3(camera.Width * 1.002f / size.X, camera.Height * 1.002f / size.Y, 1f);
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = first;
            r.SortingOrder = BackgroundOrder;
        });
    }

    /// <summary>The wooden wheel with its collider and its fragments, inactive children laid out to look exactly like it.</summary>
    public static TargetController BuildTarget(World world, GameArt art, IReadOnlyList<ArtPiece>? fragments = null)
    {
        GameObject go = world.CreateObject("Target");
        go.Transform.Position = WheelPosition;
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Wheel;
            r.SortingOrder = WheelOrder;
        });
        AddWheelBody(go);
        CircleCollider2D collider = go.AddComponent<CircleCollider2D>(c => c.Radius = GameArt.WheelRadius);

        var pieces = new List<Rigidbody2D>();
        int n = 0;
        foreach (ArtPiece piece in fragments ?? art.WheelFragments)
        {
            GameObject child = go.CreateChild("Fragment" + n++);
            child.SetActive(false);
            child.Transform.LocalPosition = new Vector3(piece.Offset, 0f);
            child.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = piece.Sprite;
                r.SortingOrder = WheelOrder;
            });
            // Switched off for good: it only gives the fragment a shape to spin about, and nothing can meet it.
            child.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = piece.Sprite.WorldSize * 0.8f;
                c.Enabled = false;
            });
            pieces.Add(child.AddComponent<Rigidbody2D>(b =>
            {
                b.BodyType = RigidbodyType2D.Dynamic;
                b.Mass = FragmentMass;
                b.GravityScale = FragmentGravityScale;
                b.LinearDamping = FragmentLinearDamping;
                b.AngularDamping = FragmentAngularDamping;
            }));
        }

        return go.AddComponent<TargetController>(t =>
        {
            t.spriteRenderer = renderer;
            t.circleCollider2D = collider;
            t.brokenPieces = pieces.ToArray();
        });
    }

    /// <summary>The boss wheel (its picture is set per level) with its collider and explosion.</summary>
    public static BossController BuildBoss(World world, GameArt art, Material explodeMaterial)
    {
        GameObject go = world.CreateObject("Boss");
        go.Transform.Position = WheelPosition;
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Boss(1);
            r.SortingOrder = WheelOrder;
        });
        AddWheelBody(go);
        CircleCollider2D collider = go.AddComponent<CircleCollider2D>(c => c.Radius = GameArt.BossRadius);
        GameObject explosion = BossExplosionTemplate(world, art, explodeMaterial).GameObject;
        return go.AddComponent<BossController>(b =>
        {
            b.spriteRenderer = renderer;
            b.circleCollider2D = collider;
            b.bossExplodeParticleTemplate = explosion;
        });
    }

    // Kinematic: the wheel is moved only by its own turning and bouncing, and carries the stuck knives.
    private static void AddWheelBody(GameObject go) =>
        go.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.GravityScale = 0f;
        });

    /// <summary>The five pools with the knife, piece and knife-icon templates; a knife template may be given.</summary>
    public static PoolManager BuildPools(World world, GameArt art, DynamicKnifeController? knifeTemplate = null)
    {
        DynamicKnifeController knife = knifeTemplate ?? PieceTemplates.Knife(world, art);
        StaticKnifeController staticKnife = PieceTemplates.StaticKnife(world, art);
        ObstacleController obstacle = PieceTemplates.Obstacle(world, art);
        CoinController coin = PieceTemplates.Coin(world, art);
        Image icon = IngameViewBuilder.KnifeIconTemplate(world, art);
        return world.CreateObject("Pools").AddComponent<PoolManager>(p =>
        {
            p.dynamicKnifeControllerTemplate = knife;
            p.staticKnifeControllerTemplate = staticKnife;
            p.obstacleControllerTemplate = obstacle;
            p.coinControllerTemplate = coin;
            p.knifeIconTemplate = icon;
        });
    }

    /// <summary>The effect manager with the wood-chip burst of a stuck knife and the golden sparkle of a coin.</summary>
    public static EffectManager BuildEffects(World world, GameArt art)
    {
        ParticleEffect chips = WoodChipTemplate(world, art);
        ParticleEffect sparkle = CoinSparkleTemplate(world, art);
        return world.CreateObject("Effects").AddComponent<EffectManager>(e =>
        {
            e.hitTargetEffectTemplate = chips;
            e.hitCoinEffectTemplate = sparkle;
        });
    }

    private static ParticleEffect WoodChipTemplate(World world, GameArt art) =>
        world.CreateTemplate("HitTargetEffect").AddComponent<ParticleEffect>(p =>
        {
            p.ParticleSprite = art.Particle(ParticleKind.WoodChip);
            p.StartLifetime = 0.5f;
            p.LifetimeVariation = 0.35f;
            p.Bursts = new[] { new ParticleBurst(0f, 14) };
            // The knife comes from below, so the chips spray back down and out.
            p.Direction = 180f;
            p.SpreadAngle = 150f;
            p.MinSpeed = 1.5f;
            p.MaxSpeed = 4.5f;
            p.EmitRadius = 0.08f;
            p.Gravity = new Vector2(0f, -14f);
            p.Drag = 1f;
            p.StartSize = 0.24f;
            p.EndSize = 0.14f;
            p.SizeVariation = 0.35f;
            p.RandomStartRotation = true;
            p.MinRotationSpeed = -900f;
            p.MaxRotationSpeed = 900f;
            p.StartColor = Color4.White;
            p.EndColor = Color4.White.WithAlpha(0f);
            p.SortingOrder = EffectOrder;
        });

    /// <summary>The golden stars of a collected coin; the home screen's bursting reward coins use the same look.</summary>
    public static ParticleEffect CoinSparkleTemplate(World world, GameArt art) =>
        world.CreateTemplate("HitCoinEffect").AddComponent<ParticleEffect>(p =>
        {
            p.ParticleSprite = art.Particle(ParticleKind.Star);
            p.StartLifetime = 0.6f;
            p.LifetimeVariation = 0.3f;
            p.Bursts = new[] { new ParticleBurst(0f, 12), new ParticleBurst(0.08f, 6) };
            p.SpreadAngle = 360f;
            p.MinSpeed = 1f;
            p.MaxSpeed = 3.5f;
            p.EmitRadius = 0.1f;
            p.Gravity = new Vector2(0f, -2f);
            p.Drag = 2.5f;
            p.StartSize = 0.34f;
            p.EndSize = 0.04f;
            p.SizeVariation = 0.3f;
            p.RandomStartRotation = true;
            p.MinRotationSpeed = -360f;
            p.MaxRotationSpeed = 360f;
            p.StartColor = new Color4(1f, 0.93f, 0.5f);
            p.EndColor = new Color4(1f, 0.7f, 0.15f, 0f);
            p.SortingOrder = EffectOrder;
        });

    private static ParticleEffect BossExplosionTemplate(World world, GameArt art, Material material) =>
        world.CreateTemplate("BossExplode").AddComponent<ParticleEffect>(p =>
        {
            p.ParticleSprite = art.BossParticle(1);
            p.Material = material;
            p.StartLifetime = 1f;
            p.LifetimeVariation = 0.45f;
            p.Bursts = new[] { new ParticleBurst(0f, 70), new ParticleBurst(0.06f, 40) };
            p.SpreadAngle = 360f;
            p.MinSpeed = 2f;
            p.MaxSpeed = 9f;
            p.EmitRadius = GameArt.BossRadius * 0.7f;
            p.Gravity = new Vector2(0f, -6f);
            p.Drag = 1.8f;
            p.StartSize = 0.75f;
            p.EndSize = 0.2f;
            p.SizeVariation = 0.4f;
            p.RandomStartRotation = true;
            p.MinRotationSpeed = -400f;
            p.MaxRotationSpeed = 400f;
            p.StartColor = Color4.White;
            p.EndColor = Color4.White.WithAlpha(0f);
            p.SortingOrder = EffectOrder;
        });
}
