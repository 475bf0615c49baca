using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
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

    protected override void OnDisable()
    {
        foreach (RectTransform? rect in new[] { tryAgainImageTrans, sunbrustImageTrans, adReviveBtnTrans, coinsReviveBtnTrans, closeReviveViewBtnTrans })
        {
            if (rect != null) rect.LocalScale = Vector3.Zero;
        }
        foreach (Button? button in new[] { ButtonOf(closeReviveViewBtnTrans), ButtonOf(adReviveBtnTrans), ButtonOf(coinsReviveBtnTrans) })
        {
            if (button != null) button.Interactable = true;
        }
        countDownTxt?.GameObject.SetActive(false);
        Offer = ReviveOffer.None;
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
        yield return new WaitForSeconds(0.5f);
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
        StartRoutine(CRCoutingDown());
        StartRoutine(CRScalingCountDownText());

        yield return new WaitForSeconds(1f);
        if (closeReviveViewBtnTrans != null) views?.ScaleRect(closeReviveViewBtnTrans, Vector2.Zero, Vector2.One, 0.5f);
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
        float elapsed = 0f;
        while (true)
        {
            if (elapsed + IngameViewController.TimeMargin >= countDownTime)
            {
                IngameManager.Instance?.GameOver();
                yield break;
            }
            float dt = World.Clock.DeltaTime;
            elapsed += dt;
            string shown = Seconds(IngameViewController.Lerp(countDownTime, 0f, elapsed / countDownTime));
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

    private IEnumerator CRScalingCountDownText()
    {
        while (GameObject.ActiveInHierarchy)
        {
            yield return ScaleCountDownText(1f, 0.8f);
            yield return ScaleCountDownText(0.8f, 1f);
        }
    }

    private IEnumerator ScaleCountDownText(float from, float to)
    {
        const float halfTime = 0.25f;
        float elapsed = 0f;
        while (elapsed + IngameViewController.TimeMargin < halfTime)
        {
            elapsed += World.Clock.DeltaTime;
            float s = from + (to - from) * Math.Clamp(elapsed / halfTime, 0f, 1f);
            if (countDownTxt != null) countDownTxt.Transform.LocalScale = new Vector3(s, s, s);
            yield return null;
        }
    }

    public void AdReviveBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (adReviveBtnTrans != null) adReviveBtnTrans.LocalScale = Vector3.Zero;
        StopAllRoutines();
        ServicesManager.Instance?.adManager?.ShowRewardedVideoAd();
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
