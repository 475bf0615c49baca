using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Target;

/// <summary>
/// Pools of knives, pieces and knife icons, so each is cloned at most once per level. An instance is free
/// while it is not active in the hierarchy; the caller takes it by activating it.
/// </summary>
public sealed class PoolManager : Component
{
    public StaticKnifeController? staticKnifeControllerTemplate;
    public DynamicKnifeController? dynamicKnifeControllerTemplate;
    public CoinController? coinControllerTemplate;
    public ObstacleController? obstacleControllerTemplate;
    public Image? knifeIconTemplate;
    public ComponentPool<CoinController> listCoinController = new();
    public ComponentPool<StaticKnifeController> listStaticKnifeController = new();
    public ComponentPool<DynamicKnifeController> listDynamicKnifeController = new();
    public ComponentPool<ObstacleController> listObstacleController = new();
    public ComponentPool<Image> listKnifeIcon = new();

    public static PoolManager? Instance => SingleInstance.Live<PoolManager>();

    // Its first-frame step dresses the knife templates, which must happen before the in-game controller's
    // first frame clones the thrown knives.
    public override int ExecutionOrder => -100;

    protected override void Awake() => SingleInstance.RegisterNewestWins(this);

    protected override void OnDestroy()
    {
        SingleInstance.Clear(this);
        // The icons hang under the HUD, which outlives the scene; without this every level would leave its icons behind.
        foreach (Image icon in listKnifeIcon)
        {
            if (Component.Exists(icon)) World.Destroy(icon.GameObject);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        listCoinController = new();
        listStaticKnifeController = new();
        listDynamicKnifeController = new();
        listObstacleController = new();
        listKnifeIcon = new();
    }

    protected override void Start()
    {
        CharacterContainer? characters = ServicesManager.Instance?.characterContainer;
        if (characters == null) return;
        CharacterInforController? selected = characters.SelectedCharacter;
        if (selected?.Sprite == null)
        {
            World.Log.Warning("no selected knife character with a picture; the knives keep the default one");
            return;
        }
        SetKnifeSprite(dynamicKnifeControllerTemplate, selected);
        SetKnifeSprite(staticKnifeControllerTemplate, selected);
    }

    // The picture may sit on a child: the pre-placed knife's is turned to point into the wheel.
    private static void SetKnifeSprite(Component? template, CharacterInforController character)
    {
        SpriteRenderer? renderer = template?.GameObject.GetComponentInChildren<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = character.Sprite;
    }

    /// <summary>Width and height of the thrown-knife template's box collider, in its own units.</summary>
    public Vector2 GetDynamicKnifeSize()
    {
        BoxCollider2D? box = dynamicKnifeControllerTemplate?.GameObject.GetComponent<BoxCollider2D>();
        return box?.Size ?? Vector2.Zero;
    }

    public DynamicKnifeController GetDynamicKnifeController() => Take(listDynamicKnifeController, dynamicKnifeControllerTemplate, "thrown knife");

    public StaticKnifeController GetStaticKnifeController() => Take(listStaticKnifeController, staticKnifeControllerTemplate, "pre-placed knife");

    public CoinController GetCoinController() => Take(listCoinController, coinControllerTemplate, "coin");

    public ObstacleController GetObstacleController() => Take(listObstacleController, obstacleControllerTemplate, "obstacle");

    public Image GetKnifeIcon() => Take(listKnifeIcon, knifeIconTemplate, "knife icon");

    /// <summary>Makes the icons the HUD will show for a level of this many knives, while the level is built.</summary>
    public void MakeKnifeIcons(int count) => listKnifeIcon.MakeRoom(knifeIconTemplate, count);

    private static T Take<T>(ComponentPool<T> pool, T? template, string what) where T : Component =>
        pool.Take(template) ?? throw new InvalidOperationException($"the pool has no {what} template");
}
