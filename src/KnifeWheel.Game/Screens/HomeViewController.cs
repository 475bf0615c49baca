using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The home view: the saved level, the coin total, the title and the play button, brought in with the
/// view manager's tweens each time the view is shown and put back out of sight when it is hidden.
/// </summary>
public sealed class HomeViewController : Component, IView
{
    public const float TopBarHiddenY = 250f;
    public const float FadeTime = 0.5f;

    public DailyRewardViewController? dailyRewardViewControl;
    public RectTransform? topBarViewTrans;
    public RectTransform? gameNameTrans;
    public RectTransform? playBtnTrans;
    public Button? playBtn;
    public Text? totalCoinsTxt;
    public Text? currentLevelTxt;
    public Image? fadeOutPanel;

    public DailyRewardViewController? DailyRewardViewController => dailyRewardViewControl;

    public void OnShow()
    {
        if (playBtn != null) playBtn.Interactable = true;
        StartRoutine(CRFadingoutPanel());
        RefreshTexts();
    }

    protected override void Update()
    {
        RefreshTexts();
        if (World.Input.BackReleased) World.Quit();
    }

    // Hidden, the parts wait where the next showing brings them in from.
    protected override void OnDisable()
    {
        if (topBarViewTrans != null) topBarViewTrans.AnchoredPosition = topBarViewTrans.AnchoredPosition with { Y = TopBarHiddenY };
        if (gameNameTrans != null) gameNameTrans.LocalScale = Vector3.Zero;
        if (playBtnTrans != null) playBtnTrans.LocalScale = Vector3.Zero;
    }

    public void PlayBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        // One press starts one scene change.
        if (playBtn != null) playBtn.Interactable = false;
        StartRoutine(CRHandlingPlayBtn());
    }

    /// <summary>Opens the daily reward panel.</summary>
    public void RewardBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (dailyRewardViewControl == null) return;
        dailyRewardViewControl.GameObject.SetActive(true);
        dailyRewardViewControl.OnShow();
    }

    /// <summary>A sub-view of the home screen (the daily reward, the coin shower) has closed.</summary>
    public void OnSubViewClose()
    {
    }

    private void RefreshTexts()
    {
        if (currentLevelTxt != null) currentLevelTxt.Value = "关卡: " + World.Prefs.GetString(PrefKeys.NormalLevel, PrefKeys.DefaultLevel);
        if (totalCoinsTxt != null)
            totalCoinsTxt.Value = (ServicesManager.Instance?.coinManager?.TotalCoins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // The very first start of the game comes in without the fade.
    private IEnumerator CRFadingoutPanel()
    {
        if (!World.Prefs.HasKey(PrefKeys.FirstLaunch))
        {
            World.Prefs.SetInt(PrefKeys.FirstLaunch, 1);
            if (fadeOutPanel != null) fadeOutPanel.GameObject.SetActive(false);
            ContinueSetupGamePlay();
            yield break;
        }
        if (fadeOutPanel != null) yield return Fade(fadeOutPanel, 1f, 0f);
        if (fadeOutPanel != null) fadeOutPanel.GameObject.SetActive(false);
        ContinueSetupGamePlay();
    }

    private void ContinueSetupGamePlay()
    {
        ViewManager? views = ViewManager.Instance;
        if (views == null) return;
        if (topBarViewTrans != null)
            views.MoveRect(topBarViewTrans, topBarViewTrans.AnchoredPosition, topBarViewTrans.AnchoredPosition with { Y = 0f }, 0.5f);
        if (gameNameTrans != null) views.ScaleRect(gameNameTrans, Vector2.Zero, Vector2.One, 0.5f);
        if (playBtnTrans != null) views.ScaleRect(playBtnTrans, Vector2.Zero, Vector2.One, 0.5f);
    }

    private IEnumerator CRHandlingPlayBtn()
    {
        if (fadeOutPanel != null) yield return Fade(fadeOutPanel, 0f, 1f);
        ViewManager.Instance?.LoadScene(SceneNames.Ingame, 0f);
    }

    // A linear fade of the panel's own colour; the panel catches the pointer while it is up.
    private IEnumerator Fade(Image panel, float from, float to)
    {
        panel.Color = panel.Color.WithAlpha(from);
        panel.GameObject.SetActive(true);
        float elapsed = 0f;
        while (elapsed < FadeTime)
        {
            elapsed += World.Clock.DeltaTime;
            panel.Color = panel.Color.WithAlpha(from + (to - from) * Math.Clamp(elapsed / FadeTime, 0f, 1f));
            yield return null;
        }
    }
}
