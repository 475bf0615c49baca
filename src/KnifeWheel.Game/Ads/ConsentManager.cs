using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Ads;

/// <summary>
/// Asks the consent platform, once per start, whether advertising consent must be collected, and shows its
/// form for as long as consent is still required. Keeps nothing itself; it only logs what goes wrong.
/// </summary>
public sealed class ConsentManager : Component
{
    private IConsentForm? _consentForm;

    private IConsent Consent => PlatformServices.Consent(World);

    protected override void Start()
    {
        var debugSettings = new ConsentDebugSettings(DebugGeography.EEA, new List<string>());
        var request = new ConsentRequest(TagForUnderAgeOfConsent: false, debugSettings);
        Consent.RequestConsentInfoUpdate(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(string? error)
    {
        if (!Exists(this)) return;
        if (error != null)
        {
            World.Log.Error(error);
            return;
        }
        if (Consent.IsConsentFormAvailable) LoadAndShowConsentFormIfReq();
    }

    private void LoadAndShowConsentFormIfReq() => Consent.LoadForm(OnLoadConsentForm);

    private void OnLoadConsentForm(IConsentForm? form, string? error)
    {
        if (!Exists(this)) return;
        if (error != null)
        {
            World.Log.Info(error);
            return;
        }
        _consentForm = form;
        if (Consent.Status == ConsentStatus.Required) _consentForm?.Show(OnShowForm);
    }

    private void OnShowForm(string? error)
    {
        if (!Exists(this)) return;
        if (error != null)
        {
            World.Log.Info(error);
            return;
        }
        LoadAndShowConsentFormIfReq();
    }
}
