/*
 * Drives a DesktopSignInDialog with queued text, keys and taps, and checks the view it shows and
 * the callbacks it runs. The callbacks made by Request record into shared fields: attempts and
 * answers grow together, so answers[i] replies to attempts[i], while closed and signedOut count
 * calls. Queued input takes effect only when test.Step() runs a frame, so the input helpers queue
 * and then step before a test looks at the result. Open comes before any use of the view, which is
 * found among the world's live root objects and is gone once the dialog closes.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.StandIns;

namespace KnifeWheel.Game.Tests.StandIns;

/// <summary>The window's sign-in dialog over a scripted request: what it hands on, how it answers, how it closes.</summary>
public class SignInDialogTests : IDisposable
{
    private readonly GameTestHost test = new();
    private readonly DesktopSignInDialog dialog;
    private readonly List<SignInAttempt> attempts = new();
    /// <summary>
    /// Calling an entry plays the reply to that attempt: null means signed in and closes the
    /// dialog, any text is shown as the reason it failed.
    /// </summary>
    private readonly List<Action<string?>> answers = new();
    private int closed;
    private int signedOut;

    public SignInDialogTests() => dialog = new DesktopSignInDialog(test.World);

    public void Dispose() => test.Dispose();

    /// <summary>
    /// A null name opens the dialog on the empty form; a name opens it on the signed-in form.
    /// </summary>
    private SignInDialogRequest Request(string? signedIn = null) => new(signedIn,
        (attempt, answer) =>
        {
            attempts.Add(attempt);
            answers.Add(answer);
        },
        () => signedOut++,
        () => closed++);

    private SignInDialogView Open(string? signedIn = null)
    {
        dialog.Open(Request(signedIn));
        test.Step();
        return View()!;
    }

    /// <summary>
    /// Destroyed roots are skipped, so null means no dialog is showing.
    /// </summary>
    private SignInDialogView? View() =>
        test.World.Roots.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<SignInDialogView>()).FirstOrDefault(v => v != null);

    private void Type(string text)
    {
        test.World.Input.QueueText(text);
        test.Step();
    }

    private void Key(InputKey key)
    {
        test.World.Input.QueueKeyPress(key);
        test.Step();
    }

    /// <summary>
    /// Press and release land in separate frames, so a screen that reads both sees two frames of
    /// back key for one call.
    /// </summary>
    private void Escape()
    {
        test.World.Input.QueueBackDown();
        test.Step();
        test.World.Input.QueueBackUp();
        test.Step();
    }

    /// <summary>
    /// Goes through the pointer at the element's on-screen centre instead of calling the button, so
    /// a button that is not interactable is put to a real test.
    /// </summary>
    private void Tap(Component element)
    {
        UiRect r = element.GetComponent<RectTransform>()!.ScreenRect;
        test.World.Input.QueueTap(r.Center);
        test.Step();
    }

    // Reads the back key and taps as any screen under the dialog would.
    private sealed class ScreenBeneath : Component
    {
        /// <summary>
        /// These count frames with input, not single events: a press and a release in the same
        /// frame would add one to BackKeys.
        /// </summary>
        public int BackKeys, Presses;

        protected override void Update()
        {
            if (World.Input.BackPressed || World.Input.BackReleased) BackKeys++;
            if (World.Input.PointerPressed || !World.Input.TypedText.IsEmpty || World.Input.KeyPressed(InputKey.Enter)) Presses++;
        }
    }

    /// <summary>
    /// Relies on the name field having the focus at the start; Tab then moves it to the password
    /// field.
    /// </summary>
    private void FillIn(string name, string password)
    {
        Type(name);
        Key(InputKey.Tab);
        Type(password);
    }

    private IEnumerable<string> ShownTexts(SignInDialogView view) =>
        view.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value);

    [Fact]
    public void TypingAndEnterSignInWithWhatWasTypedOnceWhileTheAttemptIsOnItsWay()
    {
        ScreenBeneath beneath = test.World.CreateObject("Screen").AddComponent<ScreenBeneath>();
        SignInDialogView view = Open();
        Assert.True(view.nameField!.IsFocused); // typing works at once

        FillIn("alice", "hunter22");
        Key(InputKey.Enter);

        SignInAttempt attempt = Assert.Single(attempts);
        Assert.Equal(new SignInAttempt("alice", "hunter22", CreateAccount: false), attempt);
        Assert.True(view.IsBusy);
        Assert.Equal(SignInDialogView.BusyText, view.messageTxt!.Value);
        Assert.False(view.signInBtn!.Interactable);
        Assert.False(view.createAccountBtn!.Interactable);
        // answers[0] has not been called, so the first attempt is still pending and none of these
        // three ways to submit may add a second.
        Key(InputKey.Enter);
        Tap(view.signInBtn);
        Tap(view.createAccountBtn);
        Assert.Single(attempts);

        // the password shows masked and goes nowhere else
        Assert.Contains("••••••••", ShownTexts(view));
        // Searching by substring also catches the password inside a longer text or log message.
        Assert.DoesNotContain(ShownTexts(view), t => t.Contains("hunter22"));
        Assert.DoesNotContain(test.World.Log.Entries, e => e.Message.Contains("hunter22"));
        Assert.Equal(0, beneath.Presses);
    }

    [Fact]
    public void TheCreateAccountButtonAsksForANewAccount()
    {
        SignInDialogView view = Open();
        // The blanks around the name are trimmed, while the password is handed on exactly as
        // typed, inner blank included.
        FillIn(" bob ", "pass word");
        Tap(view.createAccountBtn!);
        Assert.Equal(new SignInAttempt("bob", "pass word", CreateAccount: true), Assert.Single(attempts));
    }

    /// <summary>
    /// The name of three blanks trims to nothing and so counts as missing. Enter and the create
    /// button are both tried, since each must make the same check.
    /// </summary>
    [Theory]
    [InlineData("", "hunter22")]
    [InlineData("alice", "")]
    [InlineData("   ", "hunter22")]
    public void AMissingNameOrPasswordIsSaidWithoutAnAttempt(string name, string password)
    {
        SignInDialogView view = Open();
        FillIn(name, password);
        Key(InputKey.Enter);
        Tap(view.createAccountBtn!);
        Assert.Empty(attempts);
        Assert.Equal(SignInDialogView.MissingText, view.messageTxt!.Value);
        Assert.False(view.IsBusy);
        Assert.True(view.signInBtn!.Interactable);
    }

    [Fact]
    public void AnAnswerIsShownUnderTheFieldsAndTheFormStaysUsable()
    {
        SignInDialogView view = Open();
        FillIn("alice", "wrong-one");
        Key(InputKey.Enter);
        answers[0]("名字或密码不对");
        test.Step();

        Assert.Equal("名字或密码不对", view.messageTxt!.Value);
        Assert.False(view.IsBusy);
        Assert.True(view.signInBtn!.Interactable);
        Assert.Equal("alice", view.nameField!.Value);
        Assert.Equal("", view.passwordField!.Value); // cleared for the next try, which can be typed at once
        Assert.True(view.passwordField.IsFocused);

        // Only the password is typed: the name was kept and the focus is already in the password
        // field.
        Type("right-one");
        Tap(view.signInBtn);
        Assert.Equal(new SignInAttempt("alice", "right-one", false), attempts[1]);
        // The second attempt is pending here, so a reply through the first attempt's callback must
        // neither end the busy state nor replace the message.
        answers[0]("a late second answer to the first attempt");
        test.Step();
        Assert.True(view.IsBusy);
        Assert.Equal(SignInDialogView.BusyText, view.messageTxt.Value);
        Assert.True(view.IsOpen);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void ANullAnswerClosesTheDialogWithoutClosedAndItCanBeOpenedAgain()
    {
        Open();
        FillIn("alice", "hunter22");
        Key(InputKey.Enter);
        answers[0](null);
        test.Step();
        Assert.Null(View());
        // The closed callback is for a player who leaves the dialog; a successful sign-in must not
        // run it.
        Assert.Equal(0, closed);

        Open();
        Assert.NotNull(View());
        Assert.Equal("", View()!.nameField!.Value);
    }

    [Theory]
    [InlineData("escape", false)]
    [InlineData("close", false)]
    [InlineData("escape", true)] // while an attempt is on its way: its answer comes to nothing
    [InlineData("close", true)]
    public void ClosingRunsClosedOnceAndTheBackKeyStopsAtTheDialog(string how, bool busy)
    {
        ScreenBeneath beneath = test.World.CreateObject("Screen").AddComponent<ScreenBeneath>();
        SignInDialogView view = Open();
        if (busy)
        {
            FillIn("alice", "hunter22");
            Key(InputKey.Enter);
        }
        if (how == "escape") Escape();
        else Tap(view.closeBtn!);
        test.Step();
        Assert.Null(View());
        Assert.Equal(1, closed);
        // In the escape rows this covers the release as well as the press: whichever of them
        // closes the dialog, the screen beneath may see neither.
        Assert.Equal(0, beneath.BackKeys);

        // A success arriving after the player has closed the dialog must not run the closed
        // callback again.
        if (busy) answers[0](null);
        Escape();
        test.Step(5);
        Assert.Equal(1, closed);
        Assert.Equal(2, beneath.BackKeys); // the dialog gone, the back key reaches the screen again
    }

    [Fact]
    public void ASignedInPlayerSeesWhoAndSigningOutLeadsToTheEmptyForm()
    {
        SignInDialogView view = Open(signedIn: "carol");
        Assert.Contains(SignInDialogView.SignedInText("carol"), ShownTexts(view));
        // The literal pins the wording, which the check above compares only with the output of
        // SignedInText itself.
        Assert.Equal("已登录: carol", view.signedInTxt!.Value);
        Assert.False(view.signInForm!.ActiveSelf);
        Key(InputKey.Enter); // nothing to submit on this form
        Assert.Empty(attempts);

        // Signing out keeps the same view open and swaps its forms, so view stays valid for the
        // rest of the test.
        Tap(view.signOutBtn!);
        Assert.Equal(1, signedOut);
        Assert.True(view.signInForm.ActiveSelf);
        Assert.False(view.signedInForm!.ActiveSelf);
        Assert.Equal(("", ""), (view.nameField!.Value, view.passwordField!.Value));

        FillIn("dave", "hunter22");
        Key(InputKey.Enter);
        Assert.Equal("dave", Assert.Single(attempts).Name);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void TheSignedInFormsCloseButtonClosesAndASecondOpenWhileShowingIsIgnored()
    {
        SignInDialogView view = Open(signedIn: "carol");
        // This request carries no name, so had it replaced the first one, the empty form would
        // show instead of carol's.
        dialog.Open(Request());
        test.Step();
        Assert.Single(test.World.Roots, r => !r.IsDestroyed && r.GetComponent<SignInDialogView>() != null);
        Assert.True(view.signedInForm!.ActiveSelf);

        Tap(view.doneBtn!);
        Assert.Null(View());
        Assert.Equal(1, closed);
        Assert.Equal(0, signedOut);
    }
}
