namespace KnifeWheel.Game.Platform;

/// <summary>A loaded rewarded advertisement and its events.</summary>
public interface IRewardedAd
{
    /// <summary>Whether it can be shown now.</summary>
    bool CanShowAd();

    /// <summary>Shows it; the callback runs when the viewer earned the reward (type, amount).</summary>
    void Show(Action<string, double> rewardEarned);

    /// <summary>Releases it.</summary>
    void Destroy();

    /// <summary>A description of the response, for the log.</summary>
    string ResponseInfo { get; }

    /// <summary>Paid: value in micros and currency code.</summary>
    event Action<long, string>? Paid;

    /// <summary>An impression was recorded.</summary>
    event Action? ImpressionRecorded;

    /// <summary>The viewer clicked it.</summary>
    event Action? Clicked;

    /// <summary>The full-screen content opened.</summary>
    event Action? FullScreenContentOpened;

    /// <summary>The full-screen content closed.</summary>
    event Action? FullScreenContentClosed;

    /// <summary>The full-screen content failed to open, with the error.</summary>
    event Action<string>? FullScreenContentFailed;
}

/// <summary>What a load asks the network for; the game sends an empty request (no keywords, no targeting).</summary>
public sealed class AdRequest
{
}

/// <summary>The advertising platform: initialisation and rewarded advertisements.</summary>
public interface IAdvertising
{
    /// <summary>Starts the platform; the callback runs when it is ready.</summary>
    void Initialize(Action done);

    /// <summary>Makes every advertisement event arrive on the main thread.</summary>
    void RaiseEventsOnMainThread();

    /// <summary>Loads a rewarded advertisement for an ad unit; the callback gets it, or a load error (once per load).</summary>
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, string?> done);
}

/// <summary>A build with no advertising platform: it initialises, and every load finds nothing to show.</summary>
public sealed class NoAdvertising : IAdvertising
{
    private readonly Action<Action> post;

    /// <param name="post">Hands a callback to the main thread for the next frame.</param>
    public NoAdvertising(Action<Action> post) => this.post = post;

    public void Initialize(Action done) => post(done);

    public void RaiseEventsOnMainThread()
    {
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, string?> done) => post(() => done(null, "no advertising platform in this build"));
}
