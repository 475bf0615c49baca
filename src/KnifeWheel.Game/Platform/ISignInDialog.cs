namespace KnifeWheel.Game.Platform;

/// <summary>What the player typed into the sign-in dialog, and which of its buttons they pressed.</summary>
public sealed record SignInAttempt(string Name, string Password, bool CreateAccount);

/// <summary>
/// One showing of the sign-in dialog. Each attempt goes to <see cref="Attempt"/>, which answers through its
/// second argument on the main thread: null when the player is now signed in (the dialog closes), otherwise
/// the text the dialog shows under its fields. <see cref="SignedInName"/> is the player already signed in,
/// if any, whom <see cref="SignOut"/> signs out. <see cref="Closed"/> runs once when the dialog goes away
/// without a successful attempt.
/// </summary>
public sealed record SignInDialogRequest(
    string? SignedInName,
    Action<SignInAttempt, Action<string?>> Attempt,
    Action SignOut,
    Action Closed);

/// <summary>
/// The window's own sign-in dialog (name, password, create account), for a game-services platform that
/// signs its player in with an account of its own. Registered only where such a platform is; called on
/// the main thread.
/// </summary>
public interface ISignInDialog
{
    /// <summary>Shows the dialog over whatever screen is up; a second call while it shows is ignored.</summary>
    void Open(SignInDialogRequest request);
}
