using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>Which way of continuing the revive screen offers.</summary>
public enum ReviveOffer
{
    None,
    Coins,
    Advertisement,
}

/// <summary>The offer to continue a failed level, for a rewarded advertisement or 100 coins, under a countdown.</summary>
public sealed class ReviveViewController : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    public const int RevivePrice = 100;
    public const int RichThreshold = 1000;
    public const int SavedLevelThreshold = 1000;
    public const float SunburstSpeed = 100f;

    public RectTransform? sunbrustImageTrans;
    public RectTransform? tryAgainImageTrans;
    public RectTransform? adReviveBtnTrans;
    public RectTransform? coinsReviveBtnTrans;
    public RectTransform? closeReviveViewBtnTrans;
    public Text? countDownTxt;

    /// <summary>The offer made in this showing; None until the countdown begins.</summary>
    public ReviveOffer Offer { get; private set; }

    /// <summary>
    /// Coins for the rich, an advertisement for those who cannot pay; in between, a boss level costs an
    /// advertisement unless the player is far into the game.
    /// </summary>
    public static ReviveOffer ChooseOffer(int totalCoins, LevelType levelType, Func<int> savedLevel)
    {
        if (totalCoins > RichThreshold) return ReviveOffer.Coins;
        if (totalCoins < RevivePrice) return ReviveOffer.Advertisement;
        if (levelType == LevelType.NORMAL_LEVEL) return ReviveOffer.Coins;
        return savedLevel() > SavedLevelThreshold ? ReviveOffer.Coins : ReviveOffer.Advertisement;
    }

    // Seconds of the countdown gone by; kept so the countdown can go on after an advertisement that never came.
    private float countDownElapsed;
    private bool closeButtonGrown;

    protected override void OnDisable()
    {
        ViewManager? views = ViewManager.Instance;
        Shrink(views, tryAgainImageTrans);
        Shrink(views, sunbrustImageTrans);
        Shrink(views, adReviveBtnTrans);
        Shrink(views, coinsReviveBtnTrans);
        Shrink(views, closeReviveViewBtnTrans);
        SetInteractable(closeReviveViewBtnTrans, true);
        SetInteractable(adReviveBtnTrans, true);
        SetInteractable(coinsReviveBtnTrans, true);
        countDownTxt?.GameObject.SetActive(false);
        Offer = ReviveOffer.None;
        countDownElapsed = 0f;
        closeButtonGrown = false;
    }

    private static void Shrink(ViewManager? views, RectTransform? rect)
    {
        if (rect == null) return;
        // A grow still running on the view manager would bring a hidden button back before the next showing.
        views?.StopScalingRect(rect);
        rect.LocalScale = Vector3.Zero;
    }

    public void OnShow()
    {
        ViewManager? views = ViewManager.Instance;
        if (tryAgainImageTrans != null) views?.ScaleRect(tryAgainImageTrans, Vector2.Zero, Vector2.One, 0.5f);
        if (sunbrustImageTrans != null) views?.ScaleRect(sunbrustImageTrans, Vector2.Zero, Vector2.One, 0.5f);
        countDownTxt?.GameObject.SetActive(false);
        StartRoutine(CRWaitAndStartCountDown());
    }

    // Runs at every revive offer, as do the countdown and its pulse: kept bodies rather than iterators, so an
    // offer makes no garbage. Half a second's pause, the offer and its countdown, then the close button a second later.
    private IEnumerator CRWaitAndStartCountDown() =>
        ReusableRoutines<WaitThen<ReviveViewController>>.In(World).Next().Arm(wait, 0.5f, this, static v => v.StartCountDownThenCloseButton());

    private void StartCountDownThenCloseButton()
    {
        // Started ahead of the countdown's routines, so in the frame it ends it runs before them, as one routine did.
        StartRoutine(ReusableRoutines<WaitThen<ReviveViewController>>.In(World).Next().Arm(wait, 1f, this, static v => v.GrowCloseButton()));
        StartCountDown();
    }

    private void StartCountDown()
    {
        ViewManager? views = ViewManager.Instance;
        IngameManager? ingame = IngameManager.Instance;
        int coins = ServicesManager.Instance?.coinManager?.TotalCoins ?? 0;
        Offer = ChooseOffer(coins, ingame?.LevelType ?? LevelType.NORMAL_LEVEL, SavedLevelReader);

        RectTransform? offered = Offer == ReviveOffer.Coins ? coinsReviveBtnTrans : adReviveBtnTrans;
        RectTransform? other = Offer == ReviveOffer.Coins ? adReviveBtnTrans : coinsReviveBtnTrans;
        if (other != null) views?.ScaleRect(other, Vector2.Zero, Vector2.Zero, 0f);
        if (offered != null) views?.ScaleRect(offered, Vector2.Zero, Vector2.One, 0.4f);

        float countDownTime = ingame?.ReviveCountDownTime ?? 0f;
        if (countDownTxt != null)
        {
            countDownTxt.GameObject.SetActive(true);
            countDownTxt.Value = Seconds(countDownTime);
        }
        countDownElapsed = 0f;
        StartRoutine(CRCoutingDown());
        StartRoutine(CRScalingCountDownText());
    }

    private void GrowCloseButton()
    {
        closeButtonGrown = true;
        if (closeReviveViewBtnTrans != null) ViewManager.Instance?.ScaleRect(closeReviveViewBtnTrans, Vector2.Zero, Vector2.One, 0.5f);
    }

    // Made once for this instance (a clone copies the field, so its target tells whose it is).
    private Func<int>? savedLevelReader;
    private Func<int> SavedLevelReader => savedLevelReader?.Target == this ? savedLevelReader : savedLevelReader = ReadSavedLevel;

    private int ReadSavedLevel()
    {
        string stored = World.Prefs.GetStringOfAnyKind(PrefKeys.NormalLevel, PrefKeys.DefaultLevel);
        return StoredNumber.TryParse(stored, out int level) ? level : 1;
    }

    /// <summary>Makes the offer's pause, countdown and pulse bodies ahead, so its first showing makes none.</summary>
    internal static void ReserveRoutines(World world)
    {
        ReusableRoutines<WaitThen<ReviveViewController>>.In(world).Reserve(2);
        ReusableRoutines<CoutingDown>.In(world).Reserve(1);
        ReusableRoutines<ScalingCountDownText>.In(world).Reserve(1);
    }

    private IEnumerator CRCoutingDown() => ReusableRoutines<CoutingDown>.In(World).Next().Arm(this);

    // A frame of the countdown each step; the sunburst turns between frames; the end is a game over.
    private sealed class CoutingDown : ReusableRoutine
    {
        private ReviveViewController view = null!;
        private float countDownTime;
        private bool started;

        public CoutingDown Arm(ReviveViewController owner)
        {
            Take();
            view = owner;
            started = false;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            float dt = view.World.Clock.DeltaTime;
            if (!started)
            {
                started = true;
                countDownTime = IngameManager.Instance?.ReviveCountDownTime ?? 0f;
            }
            else if (view.sunbrustImageTrans != null) view.sunbrustImageTrans.Rotation += SunburstSpeed * dt;

            if (view.countDownElapsed + IngameViewController.TimeMargin >= countDownTime)
            {
                IngameManager.Instance?.GameOver();
                return false;
            }
            view.countDownElapsed += dt;
            string shown = Seconds(IngameViewController.Lerp(countDownTime, 0f, view.countDownElapsed / countDownTime));
            if (view.countDownTxt != null) view.countDownTxt.Value = shown;
            if (shown == "0")
            {
                SetInteractable(view.adReviveBtnTrans, false);
                SetInteractable(view.coinsReviveBtnTrans, false);
            }
            return true;
        }

        protected override void Forget() => view = null!;
    }

    // The countdown pulses, 0.25 s shrinking to 0.8 and 0.25 s growing back, for as long as it shows.
    private IEnumerator CRScalingCountDownText() => ReusableRoutines<ScalingCountDownText>.In(World).Next().Arm(this);

    private sealed class ScalingCountDownText : ReusableRoutine
    {
        private const float HalfTime = 0.25f;
        private ReviveViewController view = null!;
        private int half;
        private bool inHalf;
        private float elapsed;

        public ScalingCountDownText Arm(ReviveViewController owner)
        {
            Take();
            view = owner;
            half = 0;
            inHalf = false;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            while (true)
            {
                if (!inHalf)
                {
                    // Each pulse begins only while the view still shows.
                    if (half == 0 && !view.GameObject.ActiveInHierarchy) return false;
                    elapsed = 0f;
                    inHalf = true;
                }
                if (elapsed + IngameViewController.TimeMargin < HalfTime)
                {
                    elapsed += view.World.Clock.DeltaTime;
                    float from = half == 0 ? 1f : 0.8f, to = half == 0 ? 0.8f : 1f;
                    float s = from + (to - from) * Math.Clamp(elapsed / HalfTime, 0f, 1f);
                    if (view.countDownTxt != null) view.countDownTxt.Transform.LocalScale = new Vector3(s, s, s);
                    return true;
                }
                inHalf = false;
                half = 1 - half;
            }
        }

        protected override void Forget() => view = null!;
    }

    public void AdReviveBtn()
    {
        ViewManager? views = ViewManager.Instance;
        views?.PlayClickButtonSound();
        if (adReviveBtnTrans != null)
        {
            // Pressed while still growing: the grow must not bring it back under the advertisement.
            views?.StopScalingRect(adReviveBtnTrans);
            adReviveBtnTrans.LocalScale = Vector3.Zero;
        }
        StopAllRoutines();
        AdManager? ads = ServicesManager.Instance?.adManager;
        if (ads != null) ads.ShowRewardedVideoAd(ResumeOffer);
        else ResumeOffer();
    }

    // No advertisement came (none was loaded, or it failed to open): the offer goes on where the press stopped it,
    // so it still ends by itself. The button comes back, since the press has started a new load; the close
    // button grows now if the press came before it had.
    private void ResumeOffer()
    {
        if (!Exists(this) || !GameObject.ActiveInHierarchy || IngameManager.Instance?.IngameState != IngameState.Revive) return;
        if (adReviveBtnTrans != null) ViewManager.Instance?.ScaleRect(adReviveBtnTrans, Vector2.Zero, Vector2.One, 0.4f);
        if (!closeButtonGrown) GrowCloseButton();
        StartRoutine(CRCoutingDown());
        StartRoutine(CRScalingCountDownText());
    }

    public void CoinsReviveBtn()
    {
        CoinManager? wallet = ServicesManager.Instance?.coinManager;
        // The offer only shows this button to those who can pay; a stray tap must not run the balance negative.
        if (wallet == null || wallet.TotalCoins < RevivePrice) return;
        ViewManager.Instance?.PlayClickButtonSound();
        if (coinsReviveBtnTrans != null) coinsReviveBtnTrans.LocalScale = Vector3.Zero;
        StopAllRoutines();
        wallet.RemoveTotalCoins(RevivePrice);
        IngameManager.Instance?.SetContinueGame();
    }

    public void CloseReviveViewBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        StopAllRoutines();
        IngameManager.Instance?.GameOver();
    }

    private static Button? ButtonOf(RectTransform? rect) => rect?.GetComponent<Button>();

    private static void SetInteractable(RectTransform? rect, bool value)
    {
        Button? button = ButtonOf(rect);
        if (button != null) button.Interactable = value;
    }

    // Halves go to the even neighbour: 4.5 s left shows 4, 0.5 s shows 0.
    private static string Seconds(float value) => ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
