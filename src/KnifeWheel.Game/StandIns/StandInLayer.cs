using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Screens;

using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.StandIns;

/// <summary>
/// A full-screen layer of a stand-in above every screen of the game, as a platform's own window sits above
/// an app: it outlives scene changes and, while it is up, takes all input for itself.
/// </summary>
internal static class StandInLayer
{
    /// <summary>Above every canvas the game makes.</summary>
    public const int SortOrder = 30_000;

    public static readonly Color4 TextColor = UiFactory.TextColor;

    public static GameObject Open(World world, string name)
    {
        GameObject layer = world.CreateObject(name);
        world.DontDestroyOnLoad(layer);
        layer.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        layer.AddComponent<RectTransform>();
        layer.AddComponent<ModalInput>();
        return layer;
    }

    /// <summary>Closes a layer at the end of the frame, so the click that closed it is still taken by it.</summary>
    public static void Close(GameObject layer)
    {
        if (!layer.IsDestroyed) layer.World.Destroy(layer);
    }

    public static RectTransform Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiFactory.Panel(parent, name, anchor, position, size);

    /// <summary>A flat colour over the whole parent that catches the pointer, so nothing under it is reached.</summary>
    public static Image Backdrop(GameObject parent, Color4 color)
    {
        GameObject go = UiFactory.Stretch(parent, "Backdrop").GameObject;
        return Image(go, GameArt.Of(go.World).FadePixel, color, raycast: true);
    }

    public static Image Image(GameObject on, KnifeWheel.Engine.Assets.Sprite sprite, Color4 color, bool raycast = false) =>
        on.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
            i.RaycastTarget = raycast;
        });

    public static Image Sliced(GameObject on, SlicedSprite sliced, bool raycast = false) =>
        on.AddComponent<Image>(i =>
        {
            i.Sprite = sliced.Sprite;
            i.Border = SliceBorder.All(sliced.Border);
            i.RaycastTarget = raycast;
        });

    public static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 position, Vector2 box, bool wrap = false)
    {
        RectTransform rect = Panel(parent, name, anchor, position, box);
        return rect.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = TextColor;
            t.Wrap = wrap;
            t.Effect = TextEffect.Outline;
            t.EffectColor = new Color4(0f, 0f, 0f, 0.6f);
            t.EffectDistance = Math.Max(2f, size / 20f);
        });
    }

    /// <summary>A glossy button with a caption.</summary>
    public static Button Button(GameObject parent, string name, ButtonColor color, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        RectTransform rect = Panel(parent, name, anchor, position, size);
        Image face = Sliced(rect.GameObject, GameArt.Of(rect.World).Button(color), raycast: true);
        Label(rect.GameObject, "Label", caption, size.Y * 0.42f, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), size);
        Button button = rect.GameObject.AddComponent<Button>(b => b.TargetImage = face);
        button.Clicked.Add(onClick);
        return button;
    }

    /// <summary>A round button holding one icon.</summary>
    public static Button IconButton(GameObject parent, string name, ButtonColor color, IconKind icon, Vector2 anchor, Vector2 position, float diameter, Action onClick)
    {
        RectTransform rect = Panel(parent, name, anchor, position, new Vector2(diameter, diameter));
        Image face = Image(rect.GameObject, GameArt.Of(rect.World).RoundButton(color), Color4.White, raycast: true);
        RectTransform iconRect = Panel(rect.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(diameter * 0.56f, diameter * 0.56f));
        Image(iconRect.GameObject, GameArt.Of(rect.World).Icon(icon), Color4.White);
        Button button = rect.GameObject.AddComponent<Button>(b => b.TargetImage = face);
        button.Clicked.Add(onClick);
        return button;
    }
}

/// <summary>
/// Takes each frame's input for its layer: once the UI has handed a press to the layer's own buttons, the rest
/// of the game sees no press, release or back key until the layer closes.
/// </summary>
internal sealed class ModalInput : Component
{
    // Right after the UI's own input step, before any game object reads the input.
    public override int ExecutionOrder => -99_000;

    protected override void Update() => World.Input.Consume();
}
