/*
 * Assembles the character view's widgets in code and wires them to one CharacterViewController,
 * which Build returns. The widgets come first, because the controller is added last and receives
 * them as its fields; the button handlers reach it through a captured variable that is filled only
 * then. Both bars begin at the controller's hidden offsets, so builder and controller share those
 * constants.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// Builds the character view under the views' canvas: a top bar with the back button, the title and the
/// coin balance; the character's description under the carousel; a bottom bar with the select button or
/// the unlock button showing the price; and the black panel it fades in from. The bars start where the
/// hidden view keeps them, out of sight.
/// </summary>
public static class CharacterViewBuilder
{
    public const string Title = "角色";
    public const string SelectLabel = "选择";
    public const string UnlockCaption = "解锁";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color4 PlateColor = new(1f, 1f, 1f, 0.92f);

    public static CharacterViewController Build(GameObject canvas, GameContent content)
    {
        GameArt art = content.Art;
        GameObject view = UiFactory.Stretch(canvas, "CharacterView").GameObject;
        // The handlers below capture this variable, not its present null, so they work once it is
        // assigned at the end; a press before that would throw.
        CharacterViewController? controller = null;

        RectTransform topBar = UiFactory.Panel(view, "TopBar", new Vector2(0.5f, 1f), new Vector2(0f, CharacterViewController.TopBarHiddenY), new Vector2(0f, 150f));
        // Spans the parent's whole top edge, which is why the panel was given a width of 0 and
        // only a height.
        topBar.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        // With the pivot on the bar's own top edge, its Y offset is measured from that edge, not
        // from its middle.
        topBar.Pivot = new Vector2(0.5f, 1f);
        UiFactory.IconButton(topBar.GameObject, "BackButton", art, ButtonColor.Blue, IconKind.Back, new Vector2(0f, 0.5f), new Vector2(100f, -6f), 116f,
            () => controller!.BackBtn());
        UiFactory.Label(topBar.GameObject, "Title", Title, 76f, UiFactory.GoldText, Centre, new Vector2(0f, -4f), new Vector2(400f, 110f));
        Text coins = CoinCounter(topBar.GameObject, art);

        RectTransform plate = UiFactory.Panel(view, "Description", Centre, new Vector2(0f, -540f), new Vector2(960f, 112f));
        UiFactory.Sliced(plate.GameObject, art.Panel, PlateColor);
        Text description = UiFactory.Label(plate.GameObject, "DescriptionText", "", 50f, UiFactory.TextColor, Centre, new Vector2(0f, 2f), new Vector2(920f, 100f));

        RectTransform bottomBar = UiFactory.Panel(view, "BottomBar", new Vector2(0.5f, 0f), new Vector2(0f, CharacterViewController.BottomBarHiddenY), new Vector2(0f, 330f));
        bottomBar.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        bottomBar.Pivot = new Vector2(0.5f, 0f);
        // Both buttons take this same place, so only one should be active at a time; the view
        // starts with select showing and unlock hidden.
        var buttonCentre = new Vector2(0f, 140f);
        Button select = UiFactory.Button(bottomBar.GameObject, "SelectButton", art, ButtonColor.Green, SelectLabel, IconKind.Check,
            new Vector2(0.5f, 0f), buttonCentre, new Vector2(560f, 170f), () => controller!.SelectBtn());
        Button unlock = UiFactory.Button(bottomBar.GameObject, "UnlockButton", art, ButtonColor.Orange, "0", IconKind.Coin,
            new Vector2(0.5f, 0f), buttonCentre, new Vector2(560f, 170f), () => controller!.UnlockBtn());
        // The button's own label, created with "0", doubles as the price text. It is found by
        // name, so renaming that child makes this line throw.
        Text price = unlock.GameObject.FindChild("Label")!.GetComponent<Text>()!;
        // Centred 44 units above the button's top edge and 64 tall, the caption covers 12 to 76
        // above it and clears the button.
        RectTransform caption = UiFactory.Panel(unlock.GameObject, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, 44f), new Vector2(560f, 64f));
        UiFactory.Label(caption.GameObject, "Label", UnlockCaption, 48f, UiFactory.TextColor, Centre, Vector2.Zero, new Vector2(560f, 64f));
        unlock.GameObject.SetActive(false);

        Image fade = UiFactory.Fill(view, "FadePanel", art, Color4.Black, raycast: true);
        fade.GameObject.SetActive(false);

        controller = view.AddComponent<CharacterViewController>(c =>
        {
            c.topBarTrans = topBar;
            c.bottomBarTrans = bottomBar;
            c.totalCoinsTxt = coins;
            c.characterPriceTxt = price;
            c.characterDescTxt = description;
            c.selectBtn = select;
            c.unlockBtn = unlock;
            c.fadeOutPanel = fade;
        });
        return controller;
    }

    private static Text CoinCounter(GameObject bar, GameArt art)
    {
        RectTransform pill = UiFactory.Panel(bar, "CoinCounter", new Vector2(1f, 0.5f), new Vector2(-40f, -6f), new Vector2(270f, 90f));
        // Pivoting on the right edge keeps a 40 unit margin to the bar's right end, whatever the
        // pill's width.
        pill.Pivot = new Vector2(1f, 0.5f);
        UiFactory.Sliced(pill.GameObject, art.Panel, Color4.White);
        RectTransform icon = UiFactory.Panel(pill.GameObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(70f, 70f));
        UiFactory.Image(icon.GameObject, art.Coin, Color4.White);
        // The text box reaches from 90 to 246 across the 270 wide pill, while the icon ends at 81;
        // right alignment makes longer amounts grow towards the icon.
        return UiFactory.Label(pill.GameObject, "CoinText", "0", 50f, UiFactory.TextColor, new Vector2(1f, 0.5f), new Vector2(-102f, 2f), new Vector2(156f, 80f), HorizontalAlignment.Right);
    }
}
