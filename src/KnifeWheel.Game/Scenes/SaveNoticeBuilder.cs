using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>Builds the notice that progress cannot be saved for now: a dark pill under the top bar, over every view.</summary>
public static class SaveNoticeBuilder
{
    private static readonly Color4 WarningAmber = new(1f, 0.72f, 0.25f);

    /// <summary>Adds the notice as the canvas's last child, so it draws over the views; hidden until writes are held.</summary>
    public static SaveNoticeController Build(GameObject canvas, GameArt art)
    {
        GameObject root = UiFactory.Stretch(canvas, "SaveNotice").GameObject;
        RectTransform pill = UiFactory.Panel(root, "NoticePanel", new Vector2(0.5f, 1f), new Vector2(0f, -182f), new Vector2(620f, 86f));
        UiFactory.Sliced(pill.GameObject, art.Panel, Color4.White);
        RectTransform icon = UiFactory.Panel(pill.GameObject, "WarningIcon", new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(58f, 58f));
        UiFactory.Image(icon.GameObject, art.Icon(IconKind.Warning), WarningAmber);
        UiFactory.Label(pill.GameObject, "NoticeText", SaveNoticeController.NoticeText, 44f, UiFactory.TextColor,
            new Vector2(0.5f, 0.5f), new Vector2(34f, 2f), new Vector2(500f, 80f));
        pill.GameObject.SetActive(false);
        return root.AddComponent<SaveNoticeController>(n => n.noticePanel = pill.GameObject);
    }
}
