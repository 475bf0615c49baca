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

    private IEnumerator CRWaitAndStartCountDown()
    {
        yield return wait.For(0.5f);
        ViewManager? views = ViewManager.Instance;
        IngameManager? ingame = IngameManager.Instance;
        int coins = ServicesManager.Instance?.coinManager?.TotalCoins ?? 0;
        Offer = ChooseOffer(coins, ingame?.LevelType ?? LevelType.NORMAL_LEVEL, ReadSavedLevel);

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

        yield return wait.For(1f);
        GrowCloseButton();
    }

    private void GrowCloseButton()
    {
        closeButtonGrown = true;
        if (closeReviveViewBtnTrans != null) ViewManager.Instance?.ScaleRect(closeReviveViewBtnTrans, Vector2.Zero, Vector2.One, 0.5f);
    }

    private int ReadSavedLevel()
    {
        string stored = World.Prefs.GetStringOfAnyKind(PrefKeys.NormalLevel, PrefKeys.DefaultLevel);
        return StoredNumber.TryParse(stored, out int level) ? level : 1;
    }

    private IEnumerator CRCoutingDown()
    {
        IngameManager? ingame = IngameManager.Instance;
        float countDownTime = ingame?.ReviveCountDownTime ?? 0f;
        while (true)
        {
            if (countDownElapsed + IngameViewController.TimeMargin >= countDownTime)
            {
                IngameManager.Instance?.GameOver();
                yield break;
            }
            countDownElapsed += World.Clock.DeltaTime;
            string shown = Seconds(IngameViewController.Lerp(countDownTime, 0f, countDownElapsed / countDownTime));
            if (countDownTxt != null) countDownTxt.Value = shown;
            if (shown == "0")
            {
                SetInteractable(adReviveBtnTrans, false);
                SetInteractable(coinsReviveBtnTrans, false);
            }
            yield return null;
            if (sunbrustImageTrans != null) sunbrustImageTrans.Rotation += SunburstSpeed * World.Clock.DeltaTime;
        }
    }

    // The countdown pulses, 0.25 s shrinking to 0.8 and 0.25 s growing back, for as long as it shows; one loop
    // rather than a routine per half, so the pulse allocates nothing while it runs.
    private IEnumerator CRScalingCountDownText()
    {
        const float halfTime = 0.25f;
        while (GameObject.ActiveInHierarchy)
        {
            for (int half = 0; half < 2; half++)
            {
                float from = half == 0 ? 1f : 0.8f, to = half == 0 ? 0.8f : 1f;
                float elapsed = 0f;
                while (elapsed + IngameViewController.TimeMargin < halfTime)
                {
                    elapsed += World.Clock.DeltaTime;
                    float s = from + (to - from) * Math.Clamp(elapsed / halfTime, 0f, 1f);
                    if (countDownTxt != null) countDownTxt.Transform.LocalScale = new Vector3(s, s, s);
                    yield return null;
                }
            }
        }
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
