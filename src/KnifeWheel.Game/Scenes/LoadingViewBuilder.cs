using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>Builds the loading view under the views' canvas (a dark screen, the turning emblem and a blinking "加载中") and the loading-data indicator.</summary>
public static class LoadingViewBuilder
{
    public static readonly Color4 Background = new(0.06f, 0.07f, 0.12f);

    public static LoadingViewController Build(GameObject canvas, GameContent content)
    {
        GameArt art = content.Art;
        GameObject view = UiFactory.Stretch(canvas, "LoadingView").GameObject;
        // Opaque and catching the pointer: nothing of the scene being replaced shows or takes a tap.
        UiFactory.Image(view, art.FadePixel, Background, raycast: true);

        Vector2 centre = new(0.5f, 0.5f);
        UiFactory.Picture(view, "Glow", art.Sunburst, centre, new Vector2(0f, 160f), new Vector2(760f, 760f)).Color = new Color4(1f, 1f, 1f, 0.35f);
        Image emblem = UiFactory.Picture(view, "Emblem", art.TitleEmblem, centre, new Vector2(0f, 160f), new Vector2(520f, 520f));
        emblem.GameObject.AddComponent<Spinner>(s => s.degreesPerSecond = -120f);

        Text label = UiFactory.Label(view, "LoadingText", "加载中", 84f, UiFactory.TextColor, centre, new Vector2(0f, -260f), new Vector2(700f, 140f));
        label.GameObject.AddComponent<AlphaFlashing>();
        UiFactory.Label(view, "Hint", "请稍候", 46f, new Color4(0.75f, 0.78f, 0.86f), centre, new Vector2(0f, -360f), new Vector2(700f, 80f));

        return view.AddComponent<LoadingViewController>();
    }

    /// <summary>The loading-data indicator the home screen shows while cloud values load: a dimmed screen and a box with the turning emblem and a blinking line. Starts hidden.</summary>
    public static GameObject BuildLoadingData(GameObject canvas, GameContent content)
    {
        GameArt art = content.Art;
        GameObject indicator = UiFactory.Stretch(canvas, "LoadingData").GameObject;
        UiFactory.Image(indicator, art.FadePixel, new Color4(0f, 0f, 0f, 0.65f), raycast: true);
        Vector2 centre = new(0.5f, 0.5f);
        // A box of its own, so its turning emblem is not mistaken for the home screen's wheel behind it.
        RectTransform box = UiFactory.Panel(indicator, "Box", centre, Vector2.Zero, new Vector2(620f, 470f));
        UiFactory.Sliced(box.GameObject, art.Panel, Color4.White);
        Image emblem = UiFactory.Picture(box.GameObject, "Emblem", art.TitleEmblem, centre, new Vector2(0f, 60f), new Vector2(250f, 250f));
        emblem.GameObject.AddComponent<Spinner>(s => s.degreesPerSecond = -150f);
        Text label = UiFactory.Label(box.GameObject, "LoadingDataText", "正在加载数据", 58f, UiFactory.TextColor, centre, new Vector2(0f, -140f), new Vector2(580f, 100f));
        label.GameObject.AddComponent<AlphaFlashing>();
        indicator.SetActive(false);
        return indicator;
    }
}
