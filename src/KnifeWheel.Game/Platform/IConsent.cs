namespace KnifeWheel.Game.Platform;

/// <summary>Consent status as the consent platform reports it.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>Where the consent platform pretends the device is, for testing the consent flow.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

/// <summary>Debug settings of a consent-information update.</summary>
public sealed record ConsentDebugSettings(DebugGeography Geography, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>Parameters of a consent-information update.</summary>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent, ConsentDebugSettings? DebugSettings);

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback runs on dismissal with an error, or null.</summary>
    void Show(Action<string?> dismissed);
}

/// <summary>The user-consent platform.</summary>
public interface IConsent
{
    /// <summary>Updates the consent information; the callback gets an error, or null.</summary>
    void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done);

    /// <summary>Whether a consent form is available.</summary>
    bool IsConsentFormAvailable { get; }

    /// <summary>The current consent status.</summary>
    ConsentStatus Status { get; }

    /// <summary>Loads the consent form; the callback gets the form or an error.</summary>
    void LoadForm(Action<IConsentForm?, string?> done);
}

/// <summary>Where no consent must be collected: the update succeeds and no form is offered.</summary>
public sealed class NoConsentRequired : IConsent
{
    private readonly Action<Action> post;

    /// <param name="post">Hands a callback to the main thread for the next frame.</param>
    public NoConsentRequired(Action<Action> post) => this.post = post;

    public bool IsConsentFormAvailable => false;

    public ConsentStatus Status => ConsentStatus.NotRequired;

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done) => post(() => done(null));

    public void LoadForm(Action<IConsentForm?, string?> done) => post(() => done(null, "no consent form"));
}
