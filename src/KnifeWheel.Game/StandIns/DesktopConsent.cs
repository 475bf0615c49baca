using System.Numerics;
using System.Text.Json;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;

using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.StandIns;

/// <summary>What the player answered on the consent form.</summary>
public enum ConsentAnswer
{
    None,
    Agreed,
    Declined,
}

/// <summary>
/// The desktop build's consent platform. A request with the EEA debug geography makes consent required until
/// the player has answered the form; elsewhere it is not required. The answer is this stand-in's own and is
/// kept in consent.json in the data folder (never in the game's preference store), so a later start does not
/// ask again. A --consent option sets the answer for one run: ask (whatever the file says), agreed or declined.
/// </summary>
public sealed class DesktopConsent : IConsent
{
    public const string FileName = "consent.json";

    private readonly World world;
    private readonly StandInSettings settings;
    private readonly string path;
    private ConsentAnswer answer;
    private bool updated;
    private bool applies;

    public DesktopConsent(World world, string dataFolder, StandInSettings settings, string? consentOption = null)
    {
        this.world = world;
        this.settings = settings;
        path = Path.Combine(dataFolder, FileName);
        answer = consentOption switch
        {
            "ask" => ConsentAnswer.None,
            "agreed" => ConsentAnswer.Agreed,
            "declined" => ConsentAnswer.Declined,
            _ => ReadAnswer(),
        };
    }

    /// <summary>The player's answer so far.</summary>
    public ConsentAnswer Answer => answer;

    public bool IsConsentFormAvailable => updated;

    public ConsentStatus Status => !updated ? ConsentStatus.Unknown
        : !applies ? ConsentStatus.NotRequired
        : answer == ConsentAnswer.None ? ConsentStatus.Required
        : ConsentStatus.Obtained;

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done)
    {
        if (settings.ConsentFailInfoUpdate)
        {
            world.Post(() => done("consent information could not be updated: the consent stand-in is set to fail updates"));
            return;
        }
        world.Post(() =>
        {
            updated = true;
            // The desktop is outside the EEA; only the debug geography brings it in.
            applies = request.DebugSettings?.Geography == DebugGeography.EEA;
            done(null);
        });
    }

    public void LoadForm(Action<IConsentForm?, string?> done)
    {
        if (settings.ConsentFailFormLoad) world.Post(() => done(null, "the consent form could not be loaded: the consent stand-in is set to fail form loads"));
        else world.Post(() => done(new DesktopConsentForm(this), null));
    }

    internal World World => world;

    internal void Answered(ConsentAnswer given)
    {
        answer = given;
        string name = given == ConsentAnswer.Agreed ? "agreed" : "declined";
        world.Log.Info("consent form answered: " + name);
        StandInFile.Write(path, "{\"answer\": \"" + name + "\"}\n", world.Log);
    }

    private ConsentAnswer ReadAnswer()
    {
        try
        {
            using JsonDocument? doc = StandInFile.ReadObject(path);
            if (doc == null)
            {
                world.Log.Info($"no {FileName} in the data folder: consent is asked");
                return ConsentAnswer.None;
            }
            if (doc.RootElement.TryGetProperty("answer", out JsonElement a) && a.ValueKind == JsonValueKind.String)
            {
                switch (a.GetString())
                {
                    case "agreed": return ConsentAnswer.Agreed;
                    case "declined": return ConsentAnswer.Declined;
                }
            }
            throw new FormatException("\"answer\" is not \"agreed\" or \"declined\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            world.Log.Warning($"{FileName} unreadable ({e.Message}): consent is asked again");
            return ConsentAnswer.None;
        }
    }
}

/// <summary>The stand-in's consent form: a dialog over the window with the question and two answers.</summary>
public sealed class DesktopConsentForm : IConsentForm
{
    private readonly DesktopConsent consent;

    internal DesktopConsentForm(DesktopConsent consent) => this.consent = consent;

    public void Show(Action<string?> dismissed) => ConsentDialog.Open(consent, dismissed);
}

/// <summary>The consent dialog; a click on either answer records it, closes the dialog and reports the dismissal.</summary>
public sealed class ConsentDialog : Component
{
    public const string Title = "隐私与广告";
    public const string Question = "我们希望使用您的设备信息，为您展示更相关的广告。您可以随时在设置中更改。";

    private DesktopConsent? consent;
    private Action<string?>? dismissed;

    public Button? agreeBtn;
    public Button? declineBtn;

    internal static ConsentDialog Open(DesktopConsent consent, Action<string?> dismissed)
    {
        World world = consent.World;
        world.Log.Info("consent form shown");
        GameObject layer = StandInLayer.Open(world, "ConsentForm");
        GameArt art = GameArt.Of(world);
        var centre = new Vector2(0.5f, 0.5f);
        StandInLayer.Backdrop(layer, new Color4(0f, 0f, 0f, 0.7f));
        RectTransform panel = StandInLayer.Panel(layer, "Panel", centre, new Vector2(0f, 40f), new Vector2(940f, 760f));
        StandInLayer.Sliced(panel.GameObject, art.Panel, raycast: true);
        StandInLayer.Label(panel.GameObject, "Title", Title, 76f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(860f, 110f));
        StandInLayer.Label(panel.GameObject, "Question", Question, 46f, centre, new Vector2(0f, 40f), new Vector2(800f, 260f), wrap: true);

        ConsentDialog? dialog = null;
        Button agree = StandInLayer.Button(panel.GameObject, "AgreeButton", ButtonColor.Green, "同意", new Vector2(0.5f, 0f), new Vector2(200f, 130f), new Vector2(340f, 130f),
            () => dialog!.Answer(ConsentAnswer.Agreed));
        Button decline = StandInLayer.Button(panel.GameObject, "DeclineButton", ButtonColor.Grey, "不同意", new Vector2(0.5f, 0f), new Vector2(-200f, 130f), new Vector2(340f, 130f),
            () => dialog!.Answer(ConsentAnswer.Declined));
        dialog = layer.AddComponent<ConsentDialog>(d =>
        {
            d.consent = consent;
            d.dismissed = dismissed;
            d.agreeBtn = agree;
            d.declineBtn = decline;
        });
        return dialog;
    }

    private void Answer(ConsentAnswer answer)
    {
        if (consent == null) return;
        consent.Answered(answer);
        Action<string?>? told = dismissed;
        consent = null;
        dismissed = null;
        StandInLayer.Close(GameObject);
        if (told != null) World.Post(() => told(null));
    }
}
