/*
 * Drives text fields through queued input in a headless world and checks which field gets the
 * keyboard, what it stores and what it shows. A press or a call to Focus gives a field the
 * keyboard, and the world's hit tester knows which field has it. Typed text and keys are queued
 * first and take effect when the host steps a frame, so the helpers queue and step together. What
 * a field holds is checked apart from what its text component shows, since masks, placeholders and
 * narrow fields make them differ.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Engine.Tests.UI;

public class TextFieldTests : IDisposable
{
    /// <summary>
    /// Used for both anchors, so that a field's position is an offset from the centre of its
    /// parent.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private UiHitTester Tester => UiHitTester.For(ui.World);

    // A field as a screen builds one: a background that catches the pointer, a left-aligned text and a caret under it.
    private static TextField AddField(GameObject parent, string name, float y, int maxLength = 64, float width = 600f)
    {
        RectTransform rt = UiFixture.AddRect(parent, name, Mid, Mid, new Vector2(0f, y), new Vector2(width, 100f));
        rt.GameObject.AddComponent<Image>();
        // Anchors from corner to corner with no extra size make the text fill the field.
        RectTransform textRect = UiFixture.AddRect(rt.GameObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text text = textRect.GameObject.AddComponent<Text>(t => { t.FontSize = 40f; t.HorizontalAlignment = HorizontalAlignment.Left; });
        RectTransform caretRect = UiFixture.AddRect(textRect.GameObject, "Caret", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(4f, 48f));
        // The caret lies over the field, so it must not catch the pointer in place of the
        // background.
        Image caret = caretRect.GameObject.AddComponent<Image>(i => i.RaycastTarget = false);
        return rt.GameObject.AddComponent<TextField>(f =>
        {
            f.TextComponent = text;
            f.Caret = caret;
            f.MaxLength = maxLength;
            f.Placeholder = "名字";
        });
    }

    /// <summary>
    /// One call is one frame: the text has been delivered or dropped by the time it returns.
    /// </summary>
    private void Type(string text)
    {
        ui.World.Input.QueueText(text);
        ui.Host.Step();
    }

    private void Key(InputKey key)
    {
        ui.World.Input.QueueKeyPress(key);
        ui.Host.Step();
    }

    [Fact]
    public void TypingGoesToTheFieldAPressFocusedAndAPressElsewhereTakesTheKeyboardAway()
    {
        Canvas canvas = ui.AddCanvas();
        TextField name = AddField(canvas.GameObject, "name", 200f);
        TextField password = AddField(canvas.GameObject, "password", 0f);

        // Text typed without a focused field is dropped, not held back for the next one: the first
        // field later holds only "Ab 李".
        Type("lost"); // nothing has the keyboard yet
        Assert.Equal(("", ""), (name.Value, password.Value));
        Assert.False(ui.World.Input.TextEntryActive);

        ui.Tap(ui.Centre(name.GetComponent<RectTransform>()!));
        Type("Ab 李");
        Assert.True(name.IsFocused);
        Assert.True(ui.World.Input.TextEntryActive);
        ui.Tap(ui.Centre(password.GetComponent<RectTransform>()!));
        Type("x\ty"); // control characters are not text: editing comes as keys
        Assert.Equal(("Ab 李", "xy"), (name.Value, password.Value));
        Assert.Equal("Ab 李", name.TextComponent!.Value);

        // A point outside both fields, which are 600 units wide around the middle of the 1080 x
        // 1920 screen.
        ui.Tap(new Vector2(100f, 1800f));
        Type("z");
        Assert.Null(Tester.FocusedField);
        Assert.False(ui.World.Input.TextEntryActive);
        Assert.Equal("xy", password.Value);

        password.Interactable = false; // neither a press nor a call gives it the keyboard
        ui.Tap(ui.Centre(password.GetComponent<RectTransform>()!));
        Assert.False(password.Focus());
        Assert.Null(Tester.FocusedField);
    }

    [Fact]
    public void TypingThatArrivesWithAPressOnAnotherFieldBelongsToTheFieldBeforeIt()
    {
        Canvas canvas = ui.AddCanvas();
        TextField name = AddField(canvas.GameObject, "name", 200f);
        TextField password = AddField(canvas.GameObject, "password", 0f);
        name.Focus();
        // Text and press are queued before a single step, so both arrive in the same frame. The
        // text must reach the field that had the keyboard when the frame began.
        ui.World.Input.QueueText("demo");
        ui.World.Input.QueuePointerDown(ui.Centre(password.GetComponent<RectTransform>()!));
        ui.Host.Step();
        ui.Release(ui.Centre(password.GetComponent<RectTransform>()!));
        Type("pw");
        Assert.Equal(("demo", "pw"), (name.Value, password.Value));
    }

    /// <summary>
    /// Each string is one frame, and "&lt;" stands for a Backspace press. In the fourth row "abcd"
    /// fills the field, "e" is refused, Backspace removes "d" and "f" takes its place. Backspace on
    /// an empty field does nothing, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "abc", "<", "d" }, "abd")]
    [InlineData(10, new[] { "ab", "<", "<", "<", "c" }, "c")]
    [InlineData(4, new[] { "abcdef" }, "abcd")]
    [InlineData(4, new[] { "ab", "cd", "e", "<", "f" }, "abcf")]
    [InlineData(2, new[] { "a\U0001F600" }, "a")] // no room for the whole pair: none of it
    [InlineData(10, new[] { "a\U0001F600", "<" }, "a")] // Backspace takes the whole pair
    public void TypingAndBackspaceKeepToTheMaximumLength(int maxLength, string[] frames, string expected)
    {
        Canvas canvas = ui.AddCanvas();
        TextField field = AddField(canvas.GameObject, "field", 0f, maxLength);
        Assert.True(field.Focus());
        foreach (string frame in frames)
        {
            if (frame == "<") Key(InputKey.Backspace);
            else Type(frame);
        }
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void AMaskHidesEachCharacterAndThePlaceholderShowsGreyedWhileEmpty()
    {
        Canvas canvas = ui.AddCanvas();
        TextField field = AddField(canvas.GameObject, "password", 0f);
        field.MaskCharacter = '•';
        field.TextColor = Color4.White;
        ui.Host.Step();
        Text text = field.TextComponent!;
        // The placeholder is shown as it is, not masked, and in its own colour instead of the text
        // colour.
        Assert.Equal(("名字", field.PlaceholderColor), (text.Value, text.Color));

        field.Focus();
        // Four letters and digits and one emoji are six UTF-16 units but five characters, so the
        // mask shows five dots.
        Type("pa55\U0001F600");
        Assert.Equal("pa55\U0001F600", field.Value);
        Assert.Equal("•••••", text.Value);
        Assert.Equal(Color4.White, text.Color);
        Assert.DoesNotContain("pa55", text.Value);

        // Five presses empty the field and the sixth finds nothing to remove. The placeholder then
        // returns although the field still has the keyboard.
        for (int i = 0; i < 6; i++) Key(InputKey.Backspace);
        Assert.Equal(("", "名字"), (field.Value, text.Value));
    }

    [Fact]
    public void TheCaretBlinksAfterTheTextOnlyWhileTheFieldHasTheKeyboard()
    {
        Canvas canvas = ui.AddCanvas();
        TextField field = AddField(canvas.GameObject, "field", 0f);
        Graphic caret = field.Caret!;
        ui.Host.Step();
        Assert.False(caret.Enabled);

        field.Focus();
        Type("abcd");
        Assert.True(caret.Enabled);
        // 4 narrow characters of 0.55 em at size 40 end 88 units right of the text's left edge, at x -300
        UiRect caretRect = caret.RectTransform!.CanvasRect;
        UiRect textRect = field.TextComponent!.RectTransform!.CanvasRect;
        // The range starts at the end of the text, 4 x 0.55 x 40 = 88, and leaves 6 units for the
        // caret's own width and a small gap.
        Assert.InRange(caretRect.Center.X - textRect.X, 88f, 94f);
        Assert.InRange(caretRect.Center.Y, textRect.Y + 40f, textRect.Y + 60f);

        var shown = new List<bool>();
        // Sixty frames make up one second, one full blink.
        for (int i = 0; i < 60; i++)
        {
            ui.Host.Step();
            shown.Add(caret.Enabled);
        }
        // On for the first half of each second, counted from the last keystroke.
        Assert.True(shown.Take(28).All(s => s));
        // Frames close to each switch are left unchecked, three in the middle and two at the end,
        // so the test does not depend on the exact frame of the change.
        Assert.True(shown.Skip(31).Take(27).All(s => !s));

        ui.Tap(new Vector2(100f, 1800f));
        ui.Host.Step(40);
        Assert.False(caret.Enabled);
    }

    [Fact]
    public void AValueWiderThanTheFieldShowsItsEnd()
    {
        Canvas canvas = ui.AddCanvas();
        // 22 units a character at size 40: 8 of them and the caret fit in 200
        TextField field = AddField(canvas.GameObject, "field", 0f, width: 200f);
        field.Focus();
        // Twelve characters need 264 units. Nine would take 198 and leave no room for the 4-unit
        // caret, so the last eight are shown while the value keeps all twelve.
        Type("abcdefghijkl");
        Assert.Equal("abcdefghijkl", field.Value);
        Assert.Equal("efghijkl", field.TextComponent!.Value);
    }

    // Fields on a canvas: 0 and 1 focusable, 2 not interactable, 3 inactive; a lower canvas holds another.
    [Theory]
    [InlineData(-1, 1, 0)]
    [InlineData(-1, 2, 1)]
    [InlineData(-1, 3, 0)] // wraps round, past the two that cannot take the keyboard
    [InlineData(1, 1, 0)]
    [InlineData(0, 2, 0)]
    public void TabMovesTheKeyboardThroughTheTopCanvassFieldsInOrder(int start, int tabs, int expected)
    {
        // This canvas lies below the other one, and its field must never be reached by Tab.
        Canvas lower = ui.AddCanvas("lower", sortOrder: 0);
        AddField(lower.GameObject, "under", 0f);
        Canvas top = ui.AddCanvas("top", sortOrder: 10);
        GameObject group = UiFixture.AddRect(top.GameObject, "group", Mid, Mid, Vector2.Zero, new Vector2(800f, 800f)).GameObject;
        TextField[] fields =
        {
            AddField(group, "first", 300f), AddField(group, "second", 100f), AddField(group, "locked", -100f), AddField(group, "hidden", -300f),
        };
        fields[2].Interactable = false;
        fields[3].GameObject.SetActive(false);
        // A start of -1 leaves the keyboard with no field, and the first Tab then goes to the
        // first field.
        if (start >= 0) fields[start].Focus();

        // From no field, three presses go first, second, first: the locked and the hidden field
        // are passed over and the end wraps round.
        for (int i = 0; i < tabs; i++) Key(InputKey.Tab);

        Assert.Same(fields[expected], Tester.FocusedField);
    }

    [Fact]
    public void AFieldThatGoesAwayGivesUpTheKeyboard()
    {
        Canvas canvas = ui.AddCanvas();
        TextField field = AddField(canvas.GameObject, "field", 0f);
        field.Focus();
        ui.Host.Step();
        field.GameObject.SetActive(false);
        // The first frame after the field was switched off already carries a letter, which must
        // reach neither this field nor keep text entry active.
        Type("a");
        Assert.Null(Tester.FocusedField);
        Assert.False(ui.World.Input.TextEntryActive);
        Assert.Equal("", field.Value);
    }
}
