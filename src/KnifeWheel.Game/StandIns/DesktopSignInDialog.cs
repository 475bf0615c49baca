using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.StandIns;

/// <summary>The window's sign-in dialog: one showing at a time, over every screen.</summary>
public sealed class DesktopSignInDialog : ISignInDialog
{
    private readonly World world;
    private SignInDialogView? showing;

    public DesktopSignInDialog(World world) => this.world = world;

    public void Open(SignInDialogRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (showing is { IsOpen: true })
        {
            world.Log.Info("sign-in dialog already showing");
            return;
        }
        showing = SignInDialogView.Open(world, request);
    }
}

/// <summary>
/// The sign-in dialog: a name and a password with "登录" and "创建账号", or, for a player already signed in,
/// who it is with "退出登录". Enter signs in, Tab moves between the fields, Escape, × and "关闭" close it.
/// While an attempt is on its way its buttons wait; the answer either closes the dialog (signed in) or is
/// shown under the fields, and the password is cleared for the next try. The password lives only in its
/// field and in the attempt handed on: it is never shown, logged or kept.
/// </summary>
public sealed class SignInDialogView : Component
{
    public const string Title = "登录";
    public const string NamePlaceholder = "名字";
    public const string PasswordPlaceholder = "密码";
    public const string SignInCaption = "登录";
    public const string CreateAccountCaption = "创建账号";
    public const string SignOutCaption = "退出登录";
    public const string DoneCaption = "关闭";
    public const string MissingText = "请输入名字和密码";
    public const string BusyText = "正在连接…";
    public const char PasswordMask = '•';

    /// <summary>Account names are at most 32 characters.</summary>
    public const int NameMaxLength = 32;

    /// <summary>Passwords are at most 128 characters.</summary>
    public const int PasswordMaxLength = 128;

    public static readonly Color4 ErrorColor = new(1f, 0.6f, 0.52f, 1f);
    private static readonly Color4 FieldIdle = new(0.78f, 0.8f, 0.86f, 1f);
    private static readonly Color4 FieldFocused = Color4.White;
    private static readonly Color4 PlaceholderColor = new(0.56f, 0.59f, 0.68f, 1f);

    private SignInDialogRequest? request;
    private bool open;
    private bool busy;
    private int attempts;

    public TextField? nameField;
    public TextField? passwordField;
    public Button? signInBtn;
    public Button? createAccountBtn;
    public Button? closeBtn;
    public Button? signOutBtn;
    public Button? doneBtn;
    /// <summary>The line under the fields: an answer, a missing field or the attempt on its way.</summary>
    public Text? messageTxt;
    /// <summary>"已登录: NAME" on the signed-in form.</summary>
    public Text? signedInTxt;
    public GameObject? signInForm;
    public GameObject? signedInForm;

    /// <summary>The dialog shows and has not been closed.</summary>
    public bool IsOpen => open;

    /// <summary>An attempt is on its way and its answer has not come.</summary>
    public bool IsBusy => busy;

    // Reads Enter and Escape after the UI has typed into the fields and before the layer takes the input away.
    public override int ExecutionOrder => -99_500;

    /// <summary>Text of the signed-in form for a player.</summary>
    public static string SignedInText(string name) => "已登录: " + name;

    internal static SignInDialogView Open(World world, SignInDialogRequest request)
    {
        world.Log.Info("sign-in dialog shown");
        GameObject layer = StandInLayer.Open(world, "SignInDialog");
        GameArt art = GameArt.Of(world);
        var centre = new Vector2(0.5f, 0.5f);
        StandInLayer.Backdrop(layer, new Color4(0f, 0f, 0f, 0.7f));
        RectTransform panel = StandInLayer.Panel(layer, "Panel", centre, new Vector2(0f, 40f), new Vector2(940f, 1000f));
        StandInLayer.Sliced(panel.GameObject, art.Dialog, raycast: true);
        StandInLayer.Label(panel.GameObject, "Title", Title, 76f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(600f, 110f));

        SignInDialogView? view = null;
        Button close = StandInLayer.IconButton(panel.GameObject, "CloseButton", ButtonColor.Grey, IconKind.Close, Vector2.One, new Vector2(-85f, -85f), 110f,
            () => view!.CloseBtn());

        GameObject form = UiFactory.Stretch(panel.GameObject, "SignInForm").GameObject;
        TextField name = Field(form, "NameField", NamePlaceholder, 230f, NameMaxLength, mask: null);
        TextField password = Field(form, "PasswordField", PasswordPlaceholder, 80f, PasswordMaxLength, PasswordMask);
        Text message = StandInLayer.Label(form, "Message", "", 42f, centre, new Vector2(0f, -50f), new Vector2(820f, 110f), wrap: true);
        Button signIn = StandInLayer.Button(form, "SignInButton", ButtonColor.Green, SignInCaption, centre, new Vector2(0f, -200f), new Vector2(620f, 130f),
            () => view!.SignInBtn());
        Button create = StandInLayer.Button(form, "CreateAccountButton", ButtonColor.Blue, CreateAccountCaption, centre, new Vector2(0f, -360f), new Vector2(620f, 130f),
            () => view!.CreateAccountBtn());

        GameObject signedIn = UiFactory.Stretch(panel.GameObject, "SignedInForm").GameObject;
        Text who = StandInLayer.Label(signedIn, "SignedIn", "", 58f, centre, new Vector2(0f, 140f), new Vector2(820f, 120f));
        Button signOut = StandInLayer.Button(signedIn, "SignOutButton", ButtonColor.Orange, SignOutCaption, centre, new Vector2(0f, -120f), new Vector2(620f, 130f),
            () => view!.SignOutBtn());
        Button done = StandInLayer.Button(signedIn, "DoneButton", ButtonColor.Grey, DoneCaption, centre, new Vector2(0f, -280f), new Vector2(620f, 130f),
            () => view!.CloseBtn());

        view = layer.AddComponent<SignInDialogView>(v =>
        {
            v.request = request;
            v.open = true;
            v.nameField = name;
            v.passwordField = password;
            v.messageTxt = message;
            v.signInBtn = signIn;
            v.createAccountBtn = create;
            v.closeBtn = close;
            v.signOutBtn = signOut;
            v.doneBtn = done;
            v.signedInTxt = who;
            v.signInForm = form;
            v.signedInForm = signedIn;
        });
        if (request.SignedInName is string player) view.ShowSignedIn(player);
        else view.ShowSignInForm();
        return view;
    }

    // A field: a dark inset that catches the pointer, the text inside it with a margin, and the caret on the text.
    private static TextField Field(GameObject parent, string name, string placeholder, float y, int maxLength, char? mask)
    {
        RectTransform rect = StandInLayer.Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(780f, 120f));
        Image background = StandInLayer.Sliced(rect.GameObject, GameArt.Of(rect.World).Panel, raycast: true);
        background.Color = FieldIdle;
        RectTransform textRect = UiFactory.Stretch(rect.GameObject, "Text");
        textRect.SizeDelta = new Vector2(-64f, 0f);
        Text text = textRect.GameObject.AddComponent<Text>(t =>
        {
            t.FontSize = 48f;
            t.HorizontalAlignment = HorizontalAlignment.Left;
        });
        RectTransform caretRect = UiFactory.Panel(textRect.GameObject, "Caret", Vector2.Zero, Vector2.Zero, new Vector2(4f, 58f));
        Image caret = UiFactory.Image(caretRect.GameObject, null, UiFactory.TextColor);
        return rect.GameObject.AddComponent<TextField>(f =>
        {
            f.TextComponent = text;
            f.Caret = caret;
            f.Placeholder = placeholder;
            f.MaskCharacter = mask;
            f.MaxLength = maxLength;
            f.TextColor = UiFactory.TextColor;
            f.PlaceholderColor = PlaceholderColor;
        });
    }

    protected override void Update()
    {
        if (!open) return;
        Highlight(nameField);
        Highlight(passwordField);
        InputState input = World.Input;
        if (input.BackReleased)
        {
            // On the release, which the layer still takes: the screen under it never sees the back key.
            CloseBtn();
            return;
        }
        if (input.KeyPressed(InputKey.Enter) && signInForm != null && signInForm.ActiveSelf) SignInBtn();
    }

    public void SignInBtn() => Submit(createAccount: false);

    public void CreateAccountBtn() => Submit(createAccount: true);

    /// <summary>Closes the dialog without signing in.</summary>
    public void CloseBtn() => Close(signedIn: false);

    /// <summary>Signs the player out and shows the empty sign-in form.</summary>
    public void SignOutBtn()
    {
        if (!open || request == null) return;
        World.Log.Info("sign-in dialog: signing out");
        request.SignOut();
        ShowSignInForm();
    }

    private void Submit(bool createAccount)
    {
        if (!open || busy || request == null || nameField == null || passwordField == null) return;
        string name = nameField.Value.Trim();
        if (name.Length == 0 || passwordField.Value.Length == 0)
        {
            ShowMessage(MissingText, ErrorColor);
            return;
        }
        SetBusy(true);
        int number = ++attempts;
        World.Log.Info(createAccount ? $"sign-in dialog: creating the account {name}" : $"sign-in dialog: signing in as {name}");
        request.Attempt(new SignInAttempt(name, passwordField.Value, createAccount), answer => Answered(number, answer));
    }

    // Only the answer to the latest attempt of a dialog still open counts, and only once.
    private void Answered(int number, string? answer)
    {
        if (!open || !busy || number != attempts) return;
        SetBusy(false);
        if (answer == null)
        {
            World.Log.Info("sign-in dialog: signed in");
            Close(signedIn: true);
            return;
        }
        World.Log.Info("sign-in dialog: " + answer);
        ShowMessage(answer, ErrorColor);
        if (passwordField != null)
        {
            passwordField.Value = "";
            passwordField.Focus();
        }
    }

    private void Close(bool signedIn)
    {
        if (!open) return;
        open = false;
        busy = false;
        if (passwordField != null) passwordField.Value = "";
        StandInLayer.Close(GameObject);
        if (!signedIn)
        {
            World.Log.Info("sign-in dialog closed");
            request?.Closed();
        }
        request = null;
    }

    private void ShowSignedIn(string player)
    {
        signInForm?.SetActive(false);
        signedInForm?.SetActive(true);
        if (signedInTxt != null) signedInTxt.Value = SignedInText(player);
    }

    private void ShowSignInForm()
    {
        signedInForm?.SetActive(false);
        signInForm?.SetActive(true);
        if (nameField != null) nameField.Value = "";
        if (passwordField != null) passwordField.Value = "";
        ShowMessage("", UiFactory.TextColor);
        SetBusy(false);
        nameField?.Focus();
    }

    private void SetBusy(bool value)
    {
        busy = value;
        if (signInBtn != null) signInBtn.Interactable = !value;
        if (createAccountBtn != null) createAccountBtn.Interactable = !value;
        if (value) ShowMessage(BusyText, UiFactory.TextColor);
    }

    private void ShowMessage(string text, Color4 color)
    {
        if (messageTxt == null) return;
        messageTxt.Value = text;
        messageTxt.Color = color;
    }

    private static void Highlight(TextField? field)
    {
        if (field?.GetComponent<Image>() is Image background) background.Color = field.IsFocused ? FieldFocused : FieldIdle;
    }
}
