/*
 * Builds UI objects in code: Panel and Stretch create a child object with a RectTransform, Image
 * and Sliced put a graphic on an object that already exists, and the remaining helpers combine
 * these. Component values are set inside the AddComponent callback, except for the few that need
 * the finished component. No state is kept between calls, and the art comes in through the
 * parameters. The button builders take the pointer on the outer image, so the click belongs to the
 * whole button and not to its icon.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

namespace KnifeWheel.Game.Screens;

/// <summary>Builds the screens' panels, images, texts and buttons in one consistent style.</summary>
public static class UiFactory
{
    public static readonly Color4 TextColor = new(1f, 0.97f, 0.9f);
    public static readonly Color4 GoldText = new(1f, 0.82f, 0.3f);

    /// <summary>A panel (no picture) under a parent, anchored at a point of the parent.</summary>
    public static RectTransform Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        GameObject go = parent.CreateChild(name);
        return go.AddComponent<RectTransform>(r =>
        {
            // Both anchors sit on the same point, so the panel does not stretch with its parent
            // and SizeDelta is its actual size.
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
    }

    /// <summary>A panel stretched over its whole parent.</summary>
    public static RectTransform Stretch(GameObject parent, string name)
    {
        GameObject go = parent.CreateChild(name);
        return go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            // With the anchors on opposite corners, SizeDelta is added to the parent's size; zero
            // makes the two equal.
            r.SizeDelta = Vector2.Zero;
        });
    }

    /// <summary>A flat colour stretched over the whole parent; catches the pointer when asked, so fades can block taps.</summary>
    public static Image Fill(GameObject parent, string name, GameArt art, Color4 color, bool raycast = false) =>
        Image(Stretch(parent, name).GameObject, art.FadePixel, color, raycast);

    /// <summary>A picture of a fixed size, anchored at a point of the parent, its aspect kept.</summary>
    public static Image Picture(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image image = Image(Panel(parent, name, anchor, position, size).GameObject, sprite, Color4.White);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// Adds to the given object and creates no child, so callers make the object first with Panel
    /// or Stretch. The pointer is ignored unless raycast is passed.
    /// </summary>
    public static Image Image(GameObject on, Sprite? sprite, Color4 color, bool raycast = false) =>
        on.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
            i.RaycastTarget = raycast;
        });

    /// <summary>
    /// Like Image, but the one border width stored with the sprite is applied to all four sides.
    /// </summary>
    public static Image Sliced(GameObject on, SlicedSprite sliced, Color4 color, bool raycast = false) =>
        on.AddComponent<Image>(i =>
        {
            i.Sprite = sliced.Sprite;
            i.Border = SliceBorder.All(sliced.Border);
            i.Color = color;
            i.RaycastTarget = raycast;
        });

    public static Text Label(GameObject parent, string name, string value, float size, Color4 color, Vector2 anchor, Vector2 position, Vector2 box,
        HorizontalAlignment align = HorizontalAlignment.Center)
    {
        RectTransform rect = Panel(parent, name, anchor, position, box);
        return rect.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.HorizontalAlignment = align;
            t.Effect = TextEffect.Outline;
            t.EffectColor = new Color4(0f, 0f, 0f, 0.6f);
            // The outline grows with the text but never drops below 2: size 76 gives 3.8, while
            // size 30 would give 1.5 and gets 2.
            t.EffectDistance = Math.Max(2f, size / 20f);
        });
    }

    /// <summary>A glossy button with a label and an optional icon to its left.</summary>
    public static Button Button(GameObject parent, string name, GameArt art, ButtonColor color, string label, IconKind? icon,
        Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        RectTransform rect = Panel(parent, name, anchor, position, size);
        Image image = Sliced(rect.GameObject, art.Button(color), Color4.White, raycast: true);
        float textLeft = 0f;
        if (icon is IconKind kind)
        {
            // The icon is a square of 0.55 of the button's height, placed from the left edge: a
            // height of 120 gives a side of 66.
            float s = size.Y * 0.55f;
            RectTransform iconRect = Panel(rect.GameObject, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 4f), new Vector2(s, s));
            Image(iconRect.GameObject, art.Icon(kind), Color4.White);
            // The label moves right by this much and its box loses twice as much width. A 400 by
            // 120 button with an icon gets a shift of 54 and a box 292 wide; without an icon the
            // box keeps the full 400. With an icon, the width must exceed 0.9 of the height or the
            // box has no room.
            textLeft = size.Y * 0.45f;
        }
        Label(rect.GameObject, "Label", label, size.Y * 0.42f, TextColor, new Vector2(0.5f, 0.5f), new Vector2(textLeft, 4f), new Vector2(size.X - textLeft * 2f, size.Y));
        Button button = rect.GameObject.AddComponent<Button>(b => b.TargetImage = image);
        button.Clicked.Add(onClick);
        return button;
    }

    /// <summary>A round button holding one icon.</summary>
    public static Button IconButton(GameObject parent, string name, GameArt art, ButtonColor color, IconKind icon,
        Vector2 anchor, Vector2 position, float diameter, Action onClick)
    {
        RectTransform rect = Panel(parent, name, anchor, position, new Vector2(diameter, diameter));
        Image image = Image(rect.GameObject, art.RoundButton(color), Color4.White, raycast: true);
        // The icon takes 0.56 of the diameter, so a button of 150 holds an icon of 84. It leaves
        // raycast off; the round image behind it takes the click.
        RectTransform iconRect = Panel(rect.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(diameter * 0.56f, diameter * 0.56f));
        Image(iconRect.GameObject, art.Icon(icon), Color4.White);
        Button button = rect.GameObject.AddComponent<Button>(b => b.TargetImage = image);
        button.Clicked.Add(onClick);
        return button;
    }
}
