using System.Numerics;
using System.Text.RegularExpressions;
using KnifeWheel.Game.Platform;
using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// The sign-in dialog in the real window, over the demo's made-up accounts: the account button opens it, the
/// keyboard types into it through the window's text input, and Escape closes it without reaching home.
/// </summary>
public sealed class SignInDialogWindowTests : WindowTest
{
    // Canvas places (1080x1920, origin bottom left): the top bar's account button, and the dialog's panel
    // with its centre 40 above the screen's.
    private static readonly Layout AccountButton = new(new Vector2(540f, 1825f), new Vector2(120f));
    private static readonly Layout NameField = new(new Vector2(540f, 1230f), new Vector2(780f, 120f));
    private static readonly Layout PasswordField = new(new Vector2(540f, 1080f), new Vector2(780f, 120f));
    private static readonly Layout CloseButton = new(new Vector2(925f, 1415f), new Vector2(110f));
    private static readonly Layout SignInButton = new(new Vector2(540f, 800f), new Vector2(620f, 130f));
    private static readonly Layout CreateAccountButton = new(new Vector2(540f, 640f), new Vector2(620f, 130f));

    // The demo scene's one account.
    private const string DemoPassword = "demo1234";

    public SignInDialogWindowTests(ITestOutputHelper output) : base(output)
    {
    }

    private static bool IsBlue(SKColor c) => c.Blue > 170 && c.Blue > c.Red + 60;

    private static bool IsLight(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;

    [Fact]
    public void TypedNamesAndPasswordsReachTheDialogAndEscapeClosesItWithoutLeavingHome()
    {
        Display.Require();
        using var game = new WindowProcess(dataDir, "--scene", "SignInDemo", "--max-frames", "9000",
            "--capture-dir", Path.Combine(dataDir, "captures"), "--capture-frames", "every:10");
        var session = new Session(game, output);
        string home = session.CaptureFrom(90);
        session.Check("account button", home, AccountButton, 0.5f, IsBlue, 0.5);

        session.Tap(AccountButton);
        session.WaitFor("sign-in dialog shown");
        string empty = session.CaptureFrom(session.FrameNow + 10);
        session.Check("sign-in button", empty, SignInButton, 0.6f, ButtonColours.IsGreen, 0.6);

        // Spaces typed with the pointer on the close button are text, not taps on it.
        session.Type("Demo_1", CloseButton);
        session.Key("Tab");
        session.Type("wrong pw!", CloseButton);
        string typed = session.CaptureFrom(session.FrameNow + 10);
        session.Check("masked password", typed, PasswordField, 0.8f, IsLight, 0.005, 0.2);
        session.Key("Return");
        session.WaitFor("sign-in dialog: signing in as Demo_1\n");
        output.WriteLine("busy: " + session.CaptureFrom(session.FrameNow + 10));
        session.WaitFor("sign-in demo: refused Demo_1");
        output.WriteLine("refused: " + session.CaptureFrom(session.FrameNow + 10));

        session.Tap(NameField);
        for (int i = 0; i < 6; i++) session.Key("BackSpace");
        session.Type("demo", CloseButton);
        session.Tap(PasswordField);
        session.Type(DemoPassword, CloseButton);
        session.Key("Return");
        session.WaitFor("sign-in demo: signed in as demo");
        session.WaitFor("sign-in dialog: signed in");
        // A sign-in reads the cloud saves behind the loading indicator, which rebuilds home when it gives up.
        session.WaitFor("scene \"Home\" loaded", 2);
        session.CaptureFrom(session.FrameNow + 60);

        session.Tap(AccountButton);
        session.WaitFor("sign-in dialog shown", 2);
        output.WriteLine("signed in: " + session.CaptureFrom(session.FrameNow + 10));
        session.Key("Escape");
        session.WaitFor("sign-in dialog closed");
        Assert.False(game.WaitForExit(TimeSpan.FromSeconds(1)), "the Escape that closed the dialog also reached home\n" + game.Output);
        session.Key("Escape"); // with the dialog gone, home takes the back key and quits
        Assert.True(game.WaitForExit(Patience), game.Output);

        Assert.DoesNotContain("wrong pw!", game.Output);
        Assert.DoesNotContain(DemoPassword, game.Output);
        Assert.Equal(2, Regex.Matches(game.Output, "sign-in dialog: signing in as").Count);
    }

    [Fact]
    public void AnAccountMadeInTheDialogOnAServerSignsTheNextStartInSilently()
    {
        Display.Require();
        using var server = ServerProcess.Start(Path.Combine(dataDir, "server"));
        const string password = "knives out 7";
        string device = Path.Combine(dataDir, "device");
        using (var game = new WindowProcess(device, "--services-url", server.Url, "--max-frames", "9000",
                   "--capture-dir", Path.Combine(dataDir, "captures"), "--capture-frames", "every:10"))
        {
            var session = new Session(game, output);
            session.WaitFor("scene \"Home\" loaded");
            string home = session.CaptureFrom(session.FrameNow + 60);
            session.Check("account button", home, AccountButton, 0.5f, IsBlue, 0.5);
            Assert.DoesNotContain("signed in as", game.Output);

            session.Tap(AccountButton);
            session.WaitFor("sign-in dialog shown");
            session.Tap(NameField);
            session.Type("wheel_ann", CloseButton);
            session.Tap(PasswordField);
            session.Type(password, CloseButton);
            session.Tap(CreateAccountButton);
            session.WaitFor("sign-in dialog: creating the account wheel_ann");
            session.WaitFor("sign-in dialog: signed in\n");
            // The new player's cloud values come in behind the loading indicator, which then rebuilds home.
            session.WaitFor("scene \"Home\" loaded", 2);
            game.Signal("TERM");
            Assert.True(game.WaitForExit(Patience), game.Output);
        }
        string kept = File.ReadAllText(Path.Combine(device, ServicesTokenFile.FileName));
        Assert.Contains("wheel_ann", kept);
        Assert.DoesNotContain(password, kept);

        using (var game = new WindowProcess(device, "--services-url", server.Url, "--max-frames", "300"))
        {
            Assert.True(game.WaitForExit(Patience), game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains($"game services: signed in as wheel_ann at {server.Url}", game.Output);
            Assert.DoesNotContain("sign-in dialog shown", game.Output);
            Assert.DoesNotContain(password, game.Output);
        }
    }
}
