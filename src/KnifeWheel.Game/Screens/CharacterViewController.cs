using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The knife-character view: the coin balance and the back button at the top; the character's description
/// and either its select button or its unlock button with the price at the bottom. It fades in from black,
/// then the two bars slide in.
/// </summary>
public sealed class CharacterViewController : Component, IView
{
    public const float TopBarShownY = 0f;
    public const float TopBarHiddenY = 150f;
    public const float BottomBarShownY = -10f;
    public const float BottomBarHiddenY = -350f;
    public const float FadeWait = 0.5f;
    public const float FadeTime = 0.5f;
    public const float SlideTime = 0.5f;
    public const float BackDelay = 0.3f;

    public RectTransform? topBarTrans;
    public RectTransform? bottomBarTrans;
    public Text? totalCoinsTxt;
    public Text? characterPriceTxt;
    public Text? characterDescTxt;
    public Button? selectBtn;
    public Button? unlockBtn;
    public Image? fadeOutPanel;
    public CharacterInforController? currentCharacterInforController;

    // Set once this screen has asked for "Home", so a second press cannot start a second scene change.
    private bool leaving;
    private int? shownCoins;

    public void OnShow()
    {
        leaving = false;
        StartRoutine(CRFadingOutPanel());
        // The carousel's copy of the selected character, so a purchase tints the knife on screen.
        CharacterInforController? shown = CharacterManager.Instance?.CurrentCharacterController
            ?? ServicesManager.Instance?.characterContainer?.SelectedCharacter;
        if (shown != null) UpdateUI(shown);
    }

    public void UpdateUI(CharacterInforController characterInfor)
    {
        currentCharacterInforController = characterInfor;
        if (characterInfor.IsUnlocked)
        {
            unlockBtn?.GameObject.SetActive(false);
            selectBtn?.GameObject.SetActive(true);
        }
        else
        {
            selectBtn?.GameObject.SetActive(false);
            unlockBtn?.GameObject.SetActive(true);
            if (characterPriceTxt != null) characterPriceTxt.Value = characterInfor.CharacterPrice.ToString(CultureInfo.InvariantCulture);
            if (unlockBtn != null) unlockBtn.Interactable = characterInfor.IsAffordable;
        }
        if (characterDescTxt != null) characterDescTxt.Value = characterInfor.CharacterDesc;
        GameSounds.Play(s => s.tick);
    }

    protected override void Update()
    {
        int? coins = ServicesManager.Instance?.coinManager?.TotalCoins;
        // A new string only when the balance moves: dragging the row must not make garbage every frame.
        if (coins is int total && totalCoinsTxt != null && total != shownCoins)
        {
            totalCoinsTxt.Value = total.ToString(CultureInfo.InvariantCulture);
            shownCoins = total;
        }
    }

    // Hidden, the bars wait where the next showing slides them in from.
    protected override void OnDisable()
    {
        if (topBarTrans != null) topBarTrans.AnchoredPosition = topBarTrans.AnchoredPosition with { Y = TopBarHiddenY };
        if (bottomBarTrans != null) bottomBarTrans.AnchoredPosition = bottomBarTrans.AnchoredPosition with { Y = BottomBarHiddenY };
        leaving = false;
    }

    public void UnlockBtn()
    {
        if (currentCharacterInforController == null) return;
        currentCharacterInforController.Unlock();
        UpdateUI(currentCharacterInforController);
    }

    public void SelectBtn()
    {
        if (currentCharacterInforController == null || leaving) return;
        ServicesManager.Instance?.characterContainer?.SetSelectedCharacterIndex(currentCharacterInforController.SequenceNumber);
        BackBtn();
        SavedGameManager.Instance?.SaveSelectedChar();
    }

    public void BackBtn()
    {
        if (leaving) return;
        // Only while this view is up: the in-game back key also comes here and must work every time.
        leaving = GameObject.ActiveInHierarchy;
        ViewManager.Instance?.PlayClickButtonSound();
        ViewManager.Instance?.LoadScene(SceneNames.Home, BackDelay);
    }

    /// <summary>Enter on the keyboard: presses whichever of select and unlock is shown, if it can be pressed.</summary>
    public void PressShownButton()
    {
        if (selectBtn != null && selectBtn.GameObject.ActiveInHierarchy && selectBtn.Interactable) SelectBtn();
        else if (unlockBtn != null && unlockBtn.GameObject.ActiveInHierarchy && unlockBtn.Interactable) UnlockBtn();
    }

    private IEnumerator CRFadingOutPanel()
    {
        if (fadeOutPanel != null)
        {
            fadeOutPanel.GameObject.SetActive(true);
            fadeOutPanel.Color = fadeOutPanel.Color.WithAlpha(1f);
            yield return new WaitForSeconds(FadeWait);
            float t = 0f;
            while (t + IngameViewController.TimeMargin < FadeTime)
            {
                t += World.Clock.DeltaTime;
                fadeOutPanel.Color = fadeOutPanel.Color.WithAlpha(MathF.Max(0f, 1f - t / FadeTime));
                yield return null;
            }
            fadeOutPanel.GameObject.SetActive(false);
        }
        ViewManager? views = ViewManager.Instance;
        if (views == null) yield break;
        if (topBarTrans != null) Slide(views, topBarTrans, TopBarShownY);
        if (bottomBarTrans != null) Slide(views, bottomBarTrans, BottomBarShownY);
    }

    private static void Slide(ViewManager views, RectTransform bar, float y)
    {
        Vector2 start = bar.AnchoredPosition;
        views.MoveRect(bar, start, start with { Y = y }, SlideTime);
    }
}
