using KnifeWheel.Engine.Core;

using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.StandIns;

/// <summary>
/// The desktop build's advertising network: it serves the game's own advertisement. Loads take a while and
/// then fill or fail as the settings say; a shown advertisement covers the window (see <see cref="RewardedAdView"/>).
/// Its events are raised where the advertisement notices them until the game asks for them on the main
/// thread; from then on they are posted there and arrive at the next frame.
/// </summary>
public sealed class DesktopAdvertising : IAdvertising
{
    /// <summary>Made-up earnings of one impression, in micros of the currency below.</summary>
    public const long PaidMicros = 2500;

    /// <summary>ISO 4217's code reserved for testing: no real money is involved.</summary>
    public const string PaidCurrency = "XTS";

    private readonly World world;
    private readonly StandInSettings settings;
    private bool onMainThread;
    private int loads;

    public DesktopAdvertising(World world, StandInSettings settings)
    {
        this.world = world;
        this.settings = settings;
    }

    internal World World => world;

    internal StandInSettings Settings => settings;

    public void Initialize(Action done)
    {
        world.Log.Info("advertising stand-in ready: " + settings);
        world.Post(done);
    }

    public void RaiseEventsOnMainThread() => onMainThread = true;

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, string?> done)
    {
        int number = ++loads;
        world.Schedule(() =>
        {
            if (string.IsNullOrWhiteSpace(adUnitId)) done(null, "no ad unit id was given");
            else if (settings.AdsMode == AdsMode.FailLoad) done(null, "No fill: the advertising stand-in is set to fail every load");
            else done(new DesktopRewardedAd(this, $"advertising stand-in, ad unit {adUnitId}, load {number}"), null);
        }, settings.AdLoadLatency);
    }

    internal void Raise(Action? handlers)
    {
        if (handlers == null) return;
        if (onMainThread) world.Post(handlers);
        else handlers();
    }
}

/// <summary>One loaded advertisement of the stand-in: shown once at most.</summary>
public sealed class DesktopRewardedAd : IRewardedAd
{
    private readonly DesktopAdvertising network;
    private bool shown;
    private bool destroyed;

    internal DesktopRewardedAd(DesktopAdvertising network, string responseInfo)
    {
        this.network = network;
        ResponseInfo = responseInfo;
    }

    public string ResponseInfo { get; }

    public event Action<long, string>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<string>? FullScreenContentFailed;

    public bool CanShowAd() => !shown && !destroyed;

    public void Show(Action<string, double> rewardEarned)
    {
        if (!CanShowAd())
        {
            Fail(destroyed ? "the ad was destroyed" : "the ad was already shown");
            return;
        }
        shown = true;
        if (network.Settings.AdsMode == AdsMode.FailShow)
        {
            Fail("the advertising stand-in is set to fail every showing");
            return;
        }
        RewardedAdView.Open(network.World, this, network.Settings.AdRewardSeconds, rewardEarned);
        network.Raise(FullScreenContentOpened);
        network.Raise(ImpressionRecorded);
        network.Raise(() => Paid?.Invoke(DesktopAdvertising.PaidMicros, DesktopAdvertising.PaidCurrency));
    }

    public void Destroy() => destroyed = true;

    internal void Reward(Action<string, double> rewardEarned) => network.Raise(() => rewardEarned("reward", 1));

    internal void Click() => network.Raise(Clicked);

    internal void Close() => network.Raise(FullScreenContentClosed);

    private void Fail(string error) => network.Raise(() => FullScreenContentFailed?.Invoke(error));
}
