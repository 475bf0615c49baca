/*
 * Checks which graphic or button lies under a screen point, and when a press and release there
 * count as a click. Tests build canvases, images and buttons through a UI fixture, then either ask
 * the world's hit tester directly or send pointer input and step the host. Each button's handler
 * writes a name to a list, so the tests can see which buttons clicked, how often and in what
 * order. With the fixture's default view the canvas centre is screen point (540, 960), and most
 * coordinates are offsets from it.
 */
using KnifeWheel.Engine.Rendering;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Engine.Tests.UI;

public class HitTestingTests : IDisposable
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private readonly UiFixture ui = new();
    /// <summary>
    /// Looked up from the fixture's world, so direct raycasts and simulated pointer input concern
    /// the same scene.
    /// </summary>
    private UiHitTester Tester => UiHitTester.For(ui.World);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Anchors sit at the parent's middle, so position is the offset between centres. An image of
    /// size 200 at (100, 0) under the canvas covers x 540 to 740 and y 860 to 1060.
    /// </summary>
    private static Image AddImage(GameObject parent, string name, Vector2 position, float size = 200f)
    {
        RectTransform rt = UiFixture.AddRect(parent, name, Mid, Mid, position, new Vector2(size, size));
        return rt.GameObject.AddComponent<Image>();
    }

    [Fact]
    public void LaterSiblingsAndChildrenAreOnTop()
    {
        Canvas canvas = ui.AddCanvas();
        Image back = AddImage(canvas.GameObject, "back", Vector2.Zero, 600);
        Image front = AddImage(canvas.GameObject, "front", new Vector2(100, 0));
        Image child = AddImage(back.GameObject, "child-of-back", new Vector2(-100, 0));
        Image grandchild = AddImage(front.GameObject, "grandchild", Vector2.Zero, 50);

        // Lies inside back, which covers x 240 to 840 and y 660 to 1260, but above the other three
        // images, which end at y 1060 or lower.
        Assert.Same(back, Tester.Raycast(new Vector2(540, 1200)));
        Assert.Same(child, Tester.Raycast(new Vector2(400, 960)));
        Assert.Same(front, Tester.Raycast(new Vector2(600, 1000))); // front sibling over back's child
        Assert.Same(grandchild, Tester.Raycast(new Vector2(640, 960)));
        Assert.Null(Tester.Raycast(new Vector2(10, 10)));

        grandchild.RaycastTarget = false; // passes the pointer through
        Assert.Same(front, Tester.Raycast(new Vector2(640, 960)));
        // Takes the grandchild out as well, so the point falls through to back.
        front.GameObject.SetActive(false); // its subtree no longer counts
        Assert.Same(back, Tester.Raycast(new Vector2(640, 960)));
        // Disabling the component differs from deactivating the object: the object stays active,
        // so its child can still be hit at (400, 960).
        back.Enabled = false; // a disabled graphic does not catch, its children still do
        Assert.Same(child, Tester.Raycast(new Vector2(400, 960)));
        Assert.Null(Tester.Raycast(new Vector2(540, 1200)));
    }

    [Fact]
    public void CanvasesStackBySortOrderThenCreation()
    {
        Canvas high = ui.AddCanvas("high", sortOrder: 5);
        Canvas low = ui.AddCanvas("low", sortOrder: 0);
        Canvas tie = ui.AddCanvas("tie", sortOrder: 0);
        Image onHigh = AddImage(high.GameObject, "h", Vector2.Zero);
        Image onLow = AddImage(low.GameObject, "l", Vector2.Zero);
        Image onTie = AddImage(tie.GameObject, "t", Vector2.Zero);
        var centre = new Vector2(540, 960);

        // The list runs from bottom to top, so the last canvas that has a hit wins the raycast.
        Assert.Equal(new[] { low, tie, high }, Tester.Canvases);
        Assert.Same(onHigh, Tester.Raycast(centre));
        // The order becomes high (-1), low (0), tie (0). Sort orders can change at run time and
        // the next raycast must follow them.
        high.SortOrder = -1;
        Assert.Same(onTie, Tester.Raycast(centre)); // later-created wins a tie
        tie.SortOrder = -2;
        Assert.Equal(new[] { tie, high, low }, Tester.Canvases);
        Assert.Same(onLow, Tester.Raycast(centre));
        // Dropping the top canvas exposes the next one down, which is now high at -1, above tie at
        // -2.
        low.GameObject.SetActive(false);
        Assert.Same(onHigh, Tester.Raycast(centre));
    }

    [Fact]
    public void TapOnAButtonClicksItOnceAndOnlyOnRelease()
    {
        Canvas canvas = ui.AddCanvas();
        var (button, clicks) = ui.AddButton(canvas.GameObject, "play", Vector2.Zero);
        var centre = new Vector2(540, 960);

        ui.Press(centre);
        Assert.Empty(clicks);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.TargetImage!.StateTint); // pressed look while held
        // Holding the pointer still over several frames must not fire the click early or repeat
        // it.
        ui.Host.StepFrames(3);
        Assert.Empty(clicks);
        ui.Release(centre);
        Assert.Equal(new[] { "play" }, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(Color4.White, button.TargetImage.StateTint);
        // Frames after the release must not deliver the same click again.
        ui.Host.StepFrames(3);
        Assert.Single(clicks);

        // press and release latched into one frame still click, once
        ui.World.Input.QueueTap(centre);
        ui.Host.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void ReleaseOffTheButtonOrOnAnotherClicksNothing()
    {
        Canvas canvas = ui.AddCanvas();
        // Both buttons write to this one list, so a click on the wrong button would show up in the
        // assertions too.
        var clicks = new List<string>();
        var (left, _) = ui.AddButton(canvas.GameObject, "left", new Vector2(-300, 0), clicks: clicks);
        ui.AddButton(canvas.GameObject, "right", new Vector2(300, 0), clicks: clicks);
        var onLeft = new Vector2(240, 960);
        var onRight = new Vector2(840, 960);

        ui.Press(onLeft);
        // The move is only queued; the step that follows lets the button see that the pointer has
        // left it.
        ui.World.Input.QueuePointerMove(onRight);
        ui.Host.Step();
        Assert.False(left.IsPressed); // held but no longer over it
        ui.Release(onRight);

        ui.Press(onLeft);
        ui.Release(new Vector2(540, 1500)); // over nothing

        ui.Press(new Vector2(540, 1500)); // pressed on nothing, released on a button
        ui.Release(onRight);
        Assert.Empty(clicks);

        // sliding off and back on before releasing still clicks
        ui.Press(onLeft);
        ui.World.Input.QueuePointerMove(onRight);
        ui.Host.Step();
        // The release happens back over the button where the press began. What counts is the start
        // and the end of the gesture, not the path between them.
        ui.Release(onLeft);
        Assert.Equal(new[] { "left" }, clicks);
    }

    [Fact]
    public void InactiveButtonsNeverClickAndNonInteractableOnesSwallowTheTap()
    {
        Canvas canvas = ui.AddCanvas();
        var clicks = new List<string>();
        // Larger than the button above it and centred on the same point, so a tap that gets
        // through the upper one lands here and is recorded.
        ui.AddButton(canvas.GameObject, "under", Vector2.Zero, size: 400, clicks: clicks);
        var (over, _) = ui.AddButton(canvas.GameObject, "over", Vector2.Zero, clicks: clicks);
        var centre = new Vector2(540, 960);

        over.Interactable = false;
        Assert.Equal(over.DisabledTint, over.TargetImage!.StateTint);
        ui.Tap(centre);
        Assert.Empty(clicks); // swallowed: neither the disabled button nor the one under it
        // A direct call obeys the same rule as a tap: it reports false and runs no handler.
        Assert.False(over.Click());

        over.Interactable = true;
        over.GameObject.SetActive(false);
        ui.Tap(centre);
        Assert.Equal(new[] { "under" }, clicks); // an inactive button is not there at all
        Assert.False(over.Click());

        // becoming inactive or non-interactable between press and release cancels the click
        clicks.Clear();
        over.GameObject.SetActive(true);
        ui.Press(centre);
        over.GameObject.SetActive(false);
        // This step runs while the button is inactive, so the press is dropped. Being active again
        // by the time of the release must not bring it back.
        ui.Host.Step();
        over.GameObject.SetActive(true);
        ui.Release(centre);
        ui.Press(centre);
        // No step is made between this change and the release, so the click has to be refused when
        // the release is handled.
        over.Interactable = false;
        ui.Release(centre);
        Assert.Empty(clicks);
        // No press may linger in the hit tester, or a later release could still be matched to it.
        Assert.Null(Tester.PressedButton);
    }

    [Fact]
    public void TapsOnLabelsAndIconsReachTheButtonTheySitOn()
    {
        Canvas canvas = ui.AddCanvas();
        var (button, clicks) = ui.AddButton(canvas.GameObject, "buy", Vector2.Zero, size: 300);
        // Stretched over the whole button, so the label also covers the centre point raycast
        // below; the button's image is found there because the text is not a raycast target.
        RectTransform label = UiFixture.AddRect(button.GameObject, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.GameObject.AddComponent<Text>(t => t.Value = "购买");
        Image icon = AddImage(button.GameObject, "coin", new Vector2(100, 0), 80);
        GameObject outside = canvas.GameObject.CreateChild("plain");
        Image plain = AddImage(outside, "plain-image", new Vector2(0, 400));

        Assert.False(label.GameObject.GetComponent<Text>()!.RaycastTarget); // texts never block by default
        Assert.Same(button.TargetImage, Tester.Raycast(new Vector2(540, 960)));
        // The plain raycast returns the icon itself, while the button raycast resolves the same
        // point to the button the icon belongs to.
        Assert.Same(icon, Tester.Raycast(new Vector2(640, 960)));
        Assert.Same(button, Tester.RaycastButton(new Vector2(640, 960)));
        // An image without a button around it gives no button but still counts as UI, so a caller
        // can tell a tap on a panel from a tap on the open scene.
        Assert.Null(Tester.RaycastButton(plain.RectTransform!.ScreenRect.Center));
        Assert.True(Tester.IsOverUi(plain.RectTransform!.ScreenRect.Center));

        ui.Tap(new Vector2(640, 960));
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(new[] { "buy", "buy" }, clicks);
    }

    [Fact]
    public void ScaledDownButtonsAreHitOnlyWhereTheyAreDrawn()
    {
        Canvas canvas = ui.AddCanvas();
        var (button, clicks) = ui.AddButton(canvas.GameObject, "revive", Vector2.Zero, size: 400);
        button.Transform.LocalScale = new Vector3(0, 0, 0); // collapsed, as the revive view leaves its buttons
        ui.Tap(new Vector2(540, 960));
        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0);
        // At half scale the button covers x 440 to 640. This tap at 690 lies within the full-size
        // range of 340 to 740 but misses what is drawn; the next one at 630 hits.
        ui.Tap(new Vector2(540 + 150, 960)); // inside the full size, outside the drawn half size
        Assert.Empty(clicks);
        ui.Tap(new Vector2(540 + 90, 960));
        Assert.Single(clicks);
    }

    [Fact]
    public void ClonedButtonsHaveTheirOwnHandlersAndImages()
    {
        GameObject template = ui.World.CreateTemplate("row");
        template.AddComponent<Canvas>();
        var clicks = new List<string>();
        // The handler added here is carried over to both copies, which is why pressing the first
        // one later records "btn".
        var (templateButton, _) = ui.AddButton(template, "btn", Vector2.Zero, clicks: clicks);

        GameObject first = ui.World.Instantiate(template);
        first.GetComponent<Canvas>()!.SortOrder = 1;
        Button a = first.GetComponentInChildren<Button>()!;
        GameObject second = ui.World.Instantiate(template);
        Button b = second.GetComponentInChildren<Button>()!;
        // Added to the first copy only. The counts below stay at 1 on the template and the second
        // copy, which shows that the handler lists are not shared.
        a.Clicked.Add(() => clicks.Add("a-only"));
        Assert.Equal(1, templateButton.Clicked.Count);
        Assert.Equal(1, b.Clicked.Count);

        var centre = new Vector2(540, 960);
        ui.Press(centre); // the first copy's canvas is on top
        Assert.Same(a.GetComponent<Image>(), a.TargetImage); // remapped to the copy's own image
        Assert.Equal(a.PressedTint, a.TargetImage!.StateTint);
        Assert.Equal(Color4.White, b.TargetImage!.StateTint);
        // The press must tint the first copy's image alone. A target image still shared with the
        // template would change colour here.
        Assert.Equal(Color4.White, templateButton.TargetImage!.StateTint);
        ui.Release(centre);
        Assert.Equal(new[] { "btn", "a-only" }, clicks);

        clicks.Clear();
        first.SetActive(false);
        // Clearing the second copy's handlers must leave the first copy's two in place, as the
        // last assertion checks.
        b.Clicked.Clear();
        b.Clicked.Add(() => clicks.Add("b"));
        ui.Tap(centre);
        Assert.Equal(new[] { "b" }, clicks);
        Assert.Equal(2, a.Clicked.Count);
    }

    [Fact]
    public void HandlersRunInOrderAndCanBeRemoved()
    {
        Canvas canvas = ui.AddCanvas();
        var (button, clicks) = ui.AddButton(canvas.GameObject, "first", Vector2.Zero);
        // Kept in a variable so that the same delegate can be handed to Remove further down.
        Action second = () => clicks.Add("second");
        button.Clicked.Add(second);
        button.Clicked.Add(() => button.GameObject.SetActive(false)); // a handler that hides its own view
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(new[] { "first", "second" }, clicks);
        Assert.False(button.GameObject.ActiveInHierarchy);

        // The hiding handler switched the object off during the tap, and an inactive button takes
        // no taps.
        button.GameObject.SetActive(true);
        Assert.True(button.Clicked.Remove(second));
        // Removing a handler that is no longer in the list reports false instead of throwing.
        Assert.False(button.Clicked.Remove(second));
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(new[] { "first", "second", "first" }, clicks);
    }
}
