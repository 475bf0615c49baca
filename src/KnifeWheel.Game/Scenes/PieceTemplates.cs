using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Game.Scenes;

/// <summary>The templates of the thrown knife and of the pieces the wheel carries.</summary>
public static class PieceTemplates
{
    /// <summary>The knives' contact box: the blade and handle, a little inside the 0.375 x 1.5 picture.</summary>
    public static readonly Vector2 KnifeColliderSize = new(0.3f, 1.4f);

    /// <summary>The coin's contact box, just inside its round face.</summary>
    public static readonly Vector2 CoinColliderSize = new(0.45f, 0.45f);

    /// <summary>The obstacle's contact box: its steel body and most of each spike.</summary>
    public static readonly Vector2 ObstacleColliderSize = new(0.5f, 0.5f);

    // Everything flung off the wheel weighs the same, so the fly-off impulses read directly as speeds.
    private const float PieceMass = 1f;

    public static DynamicKnifeController Knife(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("Knife");
        template.Tag = "Finish";
        AddPicture(template, art.Knife(0));
        Rigidbody2D body = AddBody(template);
        BoxCollider2D box = template.AddComponent<BoxCollider2D>(c => c.Size = KnifeColliderSize);
        return template.AddComponent<DynamicKnifeController>(k =>
        {
            k.rigid2D = body;
            k.boxCollider2D = box;
        });
    }

    public static StaticKnifeController StaticKnife(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("StaticKnife");
        template.Tag = "Finish";
        // The wheel turns every piece to face outward; a knife in the wheel points its blade the other
        // way, at the centre, so that it shows its handle like a thrown knife that stuck at that point.
        GameObject picture = template.CreateChild("Picture");
        picture.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        AddPicture(picture, art.Knife(0));
        Rigidbody2D body = AddBody(template);
        BoxCollider2D box = template.AddComponent<BoxCollider2D>(c => c.Size = KnifeColliderSize);
        return template.AddComponent<StaticKnifeController>(k =>
        {
            k.rigid2D = body;
            k.boxCollider2D = box;
        });
    }

    public static ObstacleController Obstacle(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("Obstacle");
        template.Tag = "Finish";
        AddPicture(template, art.Obstacle);
        Rigidbody2D body = AddBody(template);
        template.AddComponent<BoxCollider2D>(c => c.Size = ObstacleColliderSize);
        return template.AddComponent<ObstacleController>(o => o.rigid2D = body);
    }

    public static CoinController Coin(World world, GameArt art)
    {
        GameObject template = world.CreateTemplate("Coin");
        AddPicture(template, art.Coin);
        AddBody(template);
        // A trigger: a knife passes through the coin and the coin hears of it.
        template.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = CoinColliderSize;
            c.IsTrigger = true;
        });
        Rigidbody2D left = CoinHalf(template, "LeftHalf", art.CoinLeftHalf);
        Rigidbody2D right = CoinHalf(template, "RightHalf", art.CoinRightHalf);
        return template.AddComponent<CoinController>(c => c.coinPieceRigidbodies = new[] { left, right });
    }

    // The halves have no collider: a throw must never meet a falling fragment instead of what lies behind it.
    private static Rigidbody2D CoinHalf(GameObject coin, string name, ArtPiece piece)
    {
        GameObject half = coin.CreateChild(name);
        half.Transform.LocalPosition = new Vector3(piece.Offset, 0f);
        AddPicture(half, piece.Sprite);
        Rigidbody2D body = half.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Dynamic;
            b.Mass = PieceMass * 0.5f;
            b.AngularDamping = 1f;
        });
        half.SetActive(false);
        return body;
    }

    private static void AddPicture(GameObject template, Engine.Assets.Sprite sprite) =>
        template.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = IngameScene.PieceOrder;
        });

    // Kinematic while on the wheel; when flung, ordinary gravity brings everything down and out of the view.
    private static Rigidbody2D AddBody(GameObject template) =>
        template.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Mass = PieceMass;
            b.GravityScale = 1f;
        });
}
