using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.StandIns;
using KnifeWheel.Game.Tests.Ingame;

namespace KnifeWheel.Game.Tests.Ads;

/// <summary>The consent check over a scripted consent platform: what is asked, when the form shows, and the error paths.</summary>
public class ConsentManagerTests : IDisposable
{
    private readonly GameTestHost test = new();
    private readonly ScriptedConsent consent;

    public ConsentManagerTests()
    {
        consent = new ScriptedConsent(test.World);
        test.World.SetService<IConsent>(consent);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// A scripted status or error has to be set before the first call, since that call creates the
    /// manager and lets it run. The name check keeps a further call from adding a second manager;
    /// it would only step more frames.
    /// </summary>
    private void Run(int frames = 5)
    {
        if (test.World.Roots.All(r => r.Name != "Consent")) test.World.CreateObject("Consent").AddComponent<ConsentManager>();
        test.Step(frames);
    }

    [Fact]
    public void TheUpdateAsksAsAnAdultInTheEeaForTesting()
    {
        Run();
        Assert.NotNull(consent.Request);
        Assert.False(consent.Request!.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, consent.Request.DebugSettings!.Geography);
        Assert.Empty(consent.Request.DebugSettings.TestDeviceHashedIds);
    }

    [Theory]
    [InlineData(ConsentStatus.NotRequired, 0)]
    [InlineData(ConsentStatus.Obtained, 0)]
    [InlineData(ConsentStatus.Unknown, 0)]
    [InlineData(ConsentStatus.Required, 1)]
    public void OnlyAUserWhoseConsentIsRequiredSeesTheForm(ConsentStatus status, int shown)
    {
        consent.Status = status;
        Run();
        Assert.Equal(1, consent.FormsLoaded); // a form is available and loaded either way
        Assert.Equal(shown, consent.FormsShown);
    }

    [Fact]
    public void DismissingWhileStillRequiredShowsAFreshFormAgain()
    {
        // The counts trace the loop: one form loaded and shown, then a dismissal with consent
        // still Required makes it (2, 2).
        consent.Status = ConsentStatus.Required;
        Run();
        Assert.Equal(1, consent.FormsShown);
        consent.Dismiss(null);
        test.Step(3);
        Assert.Equal((2, 2), (consent.FormsLoaded, consent.FormsShown));

        // The status changes before the dismissal, so the callback it posts already meets
        // Obtained.
        consent.Status = ConsentStatus.Obtained;
        consent.Dismiss(null);
        test.Step(3);
        Assert.Equal((3, 2), (consent.FormsLoaded, consent.FormsShown)); // loaded once more, no longer shown
        // Thirty more frames show that the reloading has come to rest and does not go round again.
        test.Step(30);
        Assert.Equal(3, consent.FormsLoaded);
    }

    [Fact]
    public void NoFormAvailableLoadsNothing()
    {
        consent.Status = ConsentStatus.Required;
        // Required alone would lead to a form, so zero loads can only come from the missing form.
        consent.IsConsentFormAvailable = false;
        Run();
        Assert.Equal(0, consent.FormsLoaded);
    }

    /// <summary>
    /// The expected counts show how far the flow got. A failed update stops before any load (0, 0),
    /// a failed load still counts as an attempt (1, 0), and a failed showing counts both (1, 1).
    /// </summary>
    [Theory]
    [InlineData("info", LogLevel.Error, 0, 0)]
    [InlineData("load", LogLevel.Info, 1, 0)]
    [InlineData("show", LogLevel.Info, 1, 1)]
    public void AnErrorIsLoggedAndNothingIsTriedAgain(string where, LogLevel level, int loaded, int shown)
    {
        consent.Status = ConsentStatus.Required;
        string error = where + " went wrong";
        if (where == "info") consent.InfoError = error;
        if (where == "load") consent.LoadError = error;
        if (where == "show") consent.ShowError = error;
        // Runs 40 frames, not the usual 5, so that a retry would have time to raise the counts.
        Run(40);
        Assert.Contains(test.World.Log.Entries, e => e.Level == level && e.Message == error);
        Assert.Equal((loaded, shown), (consent.FormsLoaded, consent.FormsShown));
    }

    /// <summary>
    /// Stands in for the platform. Every answer is posted to the world, so callers get it on a
    /// later turn and never from inside their own call.
    /// </summary>
    private sealed class ScriptedConsent : IConsent
    {
        private readonly World world;
        /// <summary>
        /// Callback of the form now showing, or null when there is none. Form.Show sets it and
        /// Dismiss takes it.
        /// </summary>
        private Action<string?>? dismissal;

        public ScriptedConsent(World world) => this.world = world;

        public ConsentStatus Status { get; set; } = ConsentStatus.Unknown;
        public bool IsConsentFormAvailable { get; set; } = true;
        public string? InfoError, LoadError, ShowError;
        public ConsentRequest? Request;
        public int FormsLoaded, FormsShown;

        public void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done)
        {
            Request = request;
            // InfoError is read when the posted action runs, not when the update is requested.
            world.Post(() => done(InfoError));
        }

        public void LoadForm(Action<IConsentForm?, string?> done)
        {
            // Counts attempts, so a load that ends in LoadError is included.
            FormsLoaded++;
            // Exactly one of the two arguments is non-null: the form when LoadError is null,
            // otherwise the error.
            world.Post(() => done(LoadError == null ? new Form(this) : null, LoadError));
        }

        /// <summary>The player closes the form that is showing.</summary>
        public void Dismiss(string? error)
        {
            // Throws when no form is up, so a test that dismisses too early fails here and not in
            // a later count.
            Action<string?> d = dismissal ?? throw new InvalidOperationException("no form is showing");
            // Cleared before the callback runs, because that callback may lead to a new form which
            // stores its own dismissal here. The local copy keeps the old one for the post.
            dismissal = null;
            world.Post(() => d(error));
        }

        private sealed class Form(ScriptedConsent owner) : IConsentForm
        {
            public void Show(Action<string?> dismissed)
            {
                owner.FormsShown++;
                // A failed showing reports its error at once through the post and leaves no
                // dismissal behind, so Dismiss would throw afterwards.
                if (owner.ShowError is string e) owner.world.Post(() => dismissed(e));
                else owner.dismissal = dismissed;
            }
        }
    }
}

/// <summary>The desktop consent stand-in: its dialog, its own answer file and the --consent option.</summary>
public class DesktopConsentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no answer
    /// file carries over from another case.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kw-consent-" + Guid.NewGuid().ToString("N"));

    public DesktopConsentTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a file still held open does not fail a
        // test that has already passed its checks.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string AnswerFile => Path.Combine(folder, DesktopConsent.FileName);

    // One start of the game as far as consent goes.
    private static ConsentDialog? Start(GameTestHost test, string folder, string? option = null, StandInSettings? settings = null)
    {
        // An option of null leaves the decision to the answer file; default settings make nothing
        // fail. The service is in place before the manager is created.
        test.World.SetService<IConsent>(new DesktopConsent(test.World, folder, settings ?? new StandInSettings(), option));
        test.World.CreateObject("Consent").AddComponent<ConsentManager>();
        test.Step(5);
        return Dialog(test.World);
    }

    /// <summary>
    /// Destroyed roots are skipped so that a closed dialog is not taken for an open one. Returns
    /// null when no dialog is up.
    /// </summary>
    private static ConsentDialog? Dialog(World world) =>
        world.Roots.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<ConsentDialog>()).FirstOrDefault(d => d != null);

    private static void Tap(GameTestHost test, Component element)
    {
        // Taps the centre of the element: a rect at X 100 with width 60 is tapped at 130. The
        // single step lets the queued tap be handled.
        UiRect r = element.GetComponent<RectTransform>()!.ScreenRect;
        test.World.Input.QueueTap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        test.Step();
    }

    [Fact]
    public void TheFirstStartAsksAndTheAnswerKeptInItsOwnFileIsNotAskedAgain()
    {
        // The first host is disposed before the second starts, so only the file in the shared
        // folder can carry the answer over.
        using (var first = new GameTestHost())
        {
            ConsentDialog dialog = Start(first, folder)!;
            Assert.NotNull(dialog);
            Tap(first, dialog.agreeBtn!);
            first.Step(10);
            Assert.Null(Dialog(first.World)); // answered: the form loaded again is no longer shown
            Assert.Contains("agreed", File.ReadAllText(AnswerFile));
        }
        using var next = new GameTestHost();
        Assert.Null(Start(next, folder));
        Assert.Equal(ConsentAnswer.Agreed, ((DesktopConsent)next.World.GetService<IConsent>()!).Answer);
        // The log check also rules out a form that was shown and gone again before the dialog was
        // looked for.
        Assert.DoesNotContain(next.World.Log.Entries, e => e.Message == "consent form shown");
    }

    /// <summary>
    /// The logged text is matched as a prefix, which is why the broken JSON row stops at the
    /// opening bracket and leaves the parser's own wording open. Null in that column means no log
    /// line is checked.
    /// </summary>
    public static TheoryData<string?, string?, bool, string?> Starts => new()
    {
        // answer file, --consent, asked, logged line
        { null, null, true, "no consent.json in the data folder: consent is asked" },
        { "{\"answer\": \"declined\"}", null, false, null },
        { "{\"answer\": \"agreed\"}", null, false, null },
        { "{\"answer\": \"yes\"}", null, true, "consent.json unreadable (\"answer\" is not \"agreed\" or \"declined\"): consent is asked again" },
        { "{\"answ", null, true, "consent.json unreadable (" },
        { "[1, 2]", null, true, "consent.json unreadable (not a JSON object): consent is asked again" },
        { "{\"answer\": \"agreed\"}", "ask", true, null },
        { null, "agreed", false, null },
        { null, "declined", false, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void WhatIsAskedFollowsTheAnswerFileOrTheOption(string? file, string? option, bool asked, string? logged)
    {
        if (file != null) File.WriteAllText(AnswerFile, file);
        using var test = new GameTestHost();
        Assert.Equal(asked, Start(test, folder, option) != null);
        // Single, not Contains: reporting the same problem twice would fail too.
        if (logged != null) Assert.Single(test.World.Log.Entries, e => e.Message.StartsWith(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// The folder holds no answer here, so a dialog would come up if neither failure were set. The
    /// two failures are told apart by log level as well as by text.
    /// </summary>
    [Theory]
    [InlineData(true, false, LogLevel.Error, "consent information could not be updated: the consent stand-in is set to fail updates")]
    [InlineData(false, true, LogLevel.Info, "the consent form could not be loaded: the consent stand-in is set to fail form loads")]
    public void SettingsMakeTheUpdateOrTheFormLoadFail(bool failUpdate, bool failLoad, LogLevel level, string message)
    {
        using var test = new GameTestHost();
        Assert.Null(Start(test, folder, settings: new StandInSettings { ConsentFailInfoUpdate = failUpdate, ConsentFailFormLoad = failLoad }));
        Assert.Contains(test.World.Log.Entries, e => e.Level == level && e.Message == message);
    }

    [Fact]
    public void TheFormOverAPlayingLevelTakesEveryTap()
    {
        using var f = new IngameFixture();
        f.World.SetService<IConsent>(new DesktopConsent(f.World, folder, new StandInSettings()));
        f.Start();
        f.World.CreateObject("Consent").AddComponent<ConsentManager>(); // in the level's scene, as it sits on the persistent object in the game
        f.Test.Step(IngameFixture.FadeFrames);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
        // Waits for a knife that could be thrown. Without one, the taps below would throw nothing
        // even if they got past the dialog.
        f.Test.Host.StepUntil("knife ready to shoot", () => f.Manager.CurrentShootableKnife?.IsReadyToShoot == true, 60);
        ConsentDialog dialog = Dialog(f.World)!;
        Assert.NotNull(dialog);

        f.Tap(); // on the dialog
        f.World.Input.QueueTap(new Vector2(270f, 40f)); // on the dimmed play field below it
        f.Test.Step(5);
        Assert.NotNull(f.Manager.CurrentShootableKnife); // no throw

        Tap(f.Test, dialog.declineBtn!);
        f.Test.Step(5);
        Assert.Null(Dialog(f.World));
        // The same tap that did nothing before now throws the knife, which shows that the dialog
        // was what held it back.
        f.Tap();
        Assert.Null(f.Manager.CurrentShootableKnife); // thrown
        Assert.Contains("declined", File.ReadAllText(AnswerFile));
        // Obtained means the question was answered, not that the player agreed: declining leads to
        // it as well.
        Assert.Equal(ConsentStatus.Obtained, PlatformServices.Consent(f.World).Status);
        Assert.Equal(IngameState.Playing, f.Manager.IngameState);
    }
}
