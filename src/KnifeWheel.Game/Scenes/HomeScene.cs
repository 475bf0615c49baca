using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// The "Home" scene: a background, golden rays behind a turning decorative wheel with knives of the
/// selected character in it, the home controller, and the reward coin and its burst for the coin shower.
/// </summary>
public static class HomeScene
{
    // The portrait view is 10 world units tall over 1920 canvas units.
    private const float WorldUnitsPerCanvasUnit = Camera.DefaultHeight / 1920f;

    // A toss of 60 to 80 gives the coin 6 to 8 units/s upwards; at a third of ordinary gravity it rises
    // 5.1 to 9.1 units from the bottom edge, so every coin bursts in the upper half of the 10-unit view
    // and even the highest stays below the top bar's panels.
    public const float RewardCoinMass = 10f;
    public const float RewardCoinGravityScale = 0.36f;

    // The halves leave at 4 units/s and fall at full gravity, off the screen before they are put away.
    public const float RewardCoinPieceMass = 2f;
    public const float RewardCoinPieceAngularDamping = 1f;

    // In front of the decoration; the burst's stars in front of the coins.
    public const int RewardCoinOrder = IngameScene.EffectOrder - 1;

    /// <summary>The decorative wheel's size against the wheel of a level; with its knives it fits between the title and play.</summary>
    public const float WheelScale = 0.6f;

    /// <summary>How far the decorative knives' centres stand out from the rim, in knife lengths.</summary>
    public const float KnifeOutOfWood = 0.3f;

    /// <summary>Where on the rim the decorative wheel's knives stick, degrees counter-clockwise from the top.</summary>
    public static readonly float[] KnifeAngles = { 20f, 95f, 160f, 215f, 290f };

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
            r.Color = new Color4(1f, 1f, 1f, 0.5f);
            r.SortingOrder = IngameScene.BackgroundOrder + 1;
        });
        Vector3 wheelCentre = new(0f, HomeViewBuilder.WheelCentreY * WorldUnitsPerCanvasUnit, 0f);
        rays.Transform.Position = wheelCentre;
        rays.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);

        // The decorative wheel, with knives of the selected character stuck in it point first: only the
        // point hides in the wood, so the blade that makes the character shows.
        GameObject wheel = world.CreateObject("Wheel");
        wheel.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Wheel;
            r.SortingOrder = IngameScene.WheelOrder;
        });
        wheel.Transform.Position = wheelCentre;
        wheel.Transform.LocalScale = new Vector3(WheelScale, WheelScale, 1f);
        var knives = new List<SpriteRenderer>();
        foreach (float angle in KnifeAngles)
        {
            GameObject knife = wheel.CreateChild("Knife");
            knives.Add(knife.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = art.Knife(0);
                r.SortingOrder = IngameScene.PieceOrder;
            }));
            float a = angle * MathF.PI / 180f;
            float fromHub = GameArt.WheelRadius + KnifeOutOfWood * art.Knife(0).WorldSize.Y;
            knife.Transform.LocalPosition = new Vector3(-MathF.Sin(a) * fromHub, MathF.Cos(a) * fromHub, 0f);
            knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle + 180f);
        }

        CoinRewardController rewardCoin = RewardCoinTemplate(world, art);
        ParticleEffect burst = IngameScene.CoinSparkleTemplate(world, art);

        world.CreateObject("Home").AddComponent<HomeManager>(m =>
        {
            m.targetTrans = wheel.Transform;
            m.knivesRenders = knives.ToArray();
            m.coinCoinRewardControllerTemplate = rewardCoin;
            m.hitCoinEffectTemplate = burst;
        });
    }

    /// <summary>The shower's coin: kinematic until tossed, with its two halves as inactive children laid out to look like it.</summary>
    public static CoinRewardController RewardCoinTemplate(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("RewardCoin");
        SpriteRenderer picture = template.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Coin;
            r.SortingOrder = RewardCoinOrder;
        });
        Rigidbody2D body = template.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Mass = RewardCoinMass;
            b.GravityScale = RewardCoinGravityScale;
        });
        Rigidbody2D left = RewardCoinHalf(template, "LeftHalf", art.CoinLeftHalf);
        Rigidbody2D right = RewardCoinHalf(template, "RightHalf", art.CoinRightHalf);
        return template.AddComponent<CoinRewardController>(c =>
        {
            c.rigid2D = body;
            c.spriteRenderer = picture;
            c.coinPieces = new[] { left, right };
        });
    }

    // No collider: nothing on the home screen is there to be hit.
    private static Rigidbody2D RewardCoinHalf(GameObject coin, string name, ArtPiece piece)
    {
        GameObject half = coin.CreateChild(name);
        half.Transform.LocalPosition = new Vector3(piece.Offset, 0f);
        half.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = piece.Sprite;
            r.SortingOrder = RewardCoinOrder;
        });
        Rigidbody2D body = half.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Dynamic;
            b.Mass = RewardCoinPieceMass;
            b.AngularDamping = RewardCoinPieceAngularDamping;
        });
        half.SetActive(false);
        return body;
    }
}
