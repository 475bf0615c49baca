using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Target;

/// <summary>Pools of knives, pieces and knife icons; an instance is free when it is not active in the hierarchy.</summary>
public sealed class PoolManager : Component
{
    private static PoolManager? instance;

    public DynamicKnifeController? dynamicKnifeControllerTemplate;
    public Image? knifeIconTemplate;
    public List<DynamicKnifeController> listDynamicKnifeController = new();
    public List<Image> listKnifeIcon = new();

    public static PoolManager? Instance => SingleInstance.Live(instance);

    // Its first-frame step must come before the in-game controller's, which takes knives from it.
    public override int ExecutionOrder => -100;

    protected override void Awake() => SingleInstance.RegisterNewestWins(ref instance, this);

    protected override void OnDestroy()
    {
        SingleInstance.Clear(ref instance, this);
        // The icons hang under the HUD, which outlives the scene; without this every level would leave its icons behind.
        foreach (Image icon in listKnifeIcon)
        {
            if (Component.Exists(icon)) World.Destroy(icon.GameObject);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        listDynamicKnifeController = new();
        listKnifeIcon = new();
    }

    /// <summary>Size of the thrown-knife template's box collider.</summary>
    public System.Numerics.Vector2 GetDynamicKnifeSize() => new(0.3f, 1.4f);

    public DynamicKnifeController GetDynamicKnifeController() => Take(listDynamicKnifeController, dynamicKnifeControllerTemplate!);

    public Image GetKnifeIcon() => Take(listKnifeIcon, knifeIconTemplate!);

    private T Take<T>(List<T> list, T template) where T : Component
    {
        foreach (T item in list)
        {
            if (Component.Exists(item) && !item.GameObject.ActiveInHierarchy) return item;
        }
        GameObject clone = World.Instantiate(template.GameObject, System.Numerics.Vector3.Zero);
        clone.SetActive(false);
        T made = clone.GetComponent<T>()!;
        list.Add(made);
        return made;
    }
}
