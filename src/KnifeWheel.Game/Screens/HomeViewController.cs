using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The home view: the saved level and the coin total, the title, play and the bottom buttons brought in
/// with the view manager's tweens each time the view is shown, the settings fold-out, the links, the
/// warning badge and the loading-data indicator. It belongs to the view manager, so the settings menu's
/// state and the version flag last for the whole run.
/// </summary>
public sealed class HomeViewController : Component, IView
{
    public const float TopBarHiddenY = 250f;
    public const float BottomButtonsHiddenY = -200f;
    public const float BottomButtonsShownY = 150f;
    public const float LeftMenuClosedX = -150f;
    public const float RightMenuClosedX = 150f;
    public const float FadeTime = 0.5f;
    public const float MotionTime = 0.5f;
    public const float SettingStepTime = 0.08f;
    public const float LoadingDataTimeLimit = 12f;
    public const float ShareNoteTime = 1.5f;

    public DailyRewardViewController? dailyRewardViewControl;
    public RectTransform? topBarViewTrans;
    /// <summary>The account button in the top bar, shown only where the window has its own sign-in dialog.</summary>
    public GameObject? accountBtn;
    public RectTransform? gameNameTrans;
    public RectTransform? playBtnTrans;
    public RectTransform? rewardBtnTrans;
    public RectTransform? characterBtnTrans;
    public RectTransform? settingBtnTrans;
    public RectTransform? soundBtnsTrans;
    public RectTransform? musicBtnsTrans;
    public RectTransform? rateAppBtnTrans;
    public RectTransform? nativeShareBtnTrans;
    public RectTransform? achievementsBtnTrans;
    public RectTransform? leaderboardBtnTrans;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    public GameObject? musicOnBtn;
    public GameObject? musicOffBtn;
    public GameObject? warning;
    public Text? totalCoinsTxt;
    public Text? currentLevelTxt;
    public Image? fadeOutPanel;
    public Text? version;
    public bool showVersion = true;
    public int settingButtonTurn = 1;

    public Button? playBtn;
    /// <summary>The brief "已复制" note after a share.</summary>
    public GameObject? shareNote;
    public LinkSettings links = LinkSettings.None;

    private Routine? shareNoteShowing;
    // What the two texts were last made from, so that an idle home screen makes no new strings.
    private int? shownCoins;
    private long? levelReadAt;

    public DailyRewardViewController? DailyRewardViewController => dailyRewardViewControl;

    public void OnShow()
    {
        if (playBtn != null) playBtn.Interactable = true;
        accountBtn?.SetActive(World.GetService<ISignInDialog>() != null);
        StartRoutine(CRFadingoutPanel());
        levelReadAt = null;
        RefreshLevelText();
        ShowSoundFaces();
        ShowMusicFaces();
        Sounds?.SetAudioSourceMuteState();
    }

    protected override void Update()
    {
        int coins = ServicesManager.Instance?.coinManager?.TotalCoins ?? 0;
        if (totalCoinsTxt != null && coins != shownCoins)
        {
            totalCoinsTxt.Value = coins.ToString(CultureInfo.InvariantCulture);
            shownCoins = coins;
        }
        RefreshLevelText();
        if (World.Input.BackReleased) World.Quit();
    }

    // Hidden, the parts wait where the next showing brings them in from; the settings menu stays as it is.
    protected override void OnDisable()
    {
        if (topBarViewTrans != null) topBarViewTrans.AnchoredPosition = topBarViewTrans.AnchoredPosition with { Y = TopBarHiddenY };
        if (gameNameTrans != null) gameNameTrans.LocalScale = Vector3.Zero;
        if (playBtnTrans != null) playBtnTrans.LocalScale = Vector3.Zero;
        foreach (RectTransform? button in new[] { rewardBtnTrans, characterBtnTrans, settingBtnTrans })
        {
            if (button != null) button.AnchoredPosition = button.AnchoredPosition with { Y = BottomButtonsHiddenY };
        }
        // Routines stop with the view: a note left up would stay up.
        if (shareNote != null) shareNote.SetActive(false);
    }

    /// <summary>A sub-view of the home screen (the daily reward, the coin shower) has closed: the title and the bottom buttons come back.</summary>
    public void OnSubViewClose()
    {
        if (gameNameTrans != null) ViewManager.Instance?.ScaleRect(gameNameTrans, Vector2.Zero, Vector2.One, MotionTime);
        StartRoutine(CRShowingBottomButtons());
        CheckAndEnableWarning();
    }

    public void PlayBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (version != null) version.GameObject.SetActive(false);
        // One press starts one scene change.
        if (playBtn != null) playBtn.Interactable = false;
        StartRoutine(CRHandlingPlayBtn());
    }

    /// <summary>The account button: signs in, asking the player (the platform opens the sign-in dialog).</summary>
    public void AccountBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        PlayGamesController.Instance?.SignInUser();
    }

    public void CharacterBtn() => ViewManager.Instance?.LoadScene(SceneNames.Character, 0f);

    /// <summary>The daily-reward button: the title and the bottom buttons make way, then the daily-reward view opens.</summary>
    public void RewardBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        StartRoutine(CRHandleDailyrewardBtn());
    }

    public void SettingBtn()
    {
        settingButtonTurn = -settingButtonTurn;
        StartRoutine(CRHandleSettingBtn());
    }

    public void ToggleSound()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        Sounds?.ToggleSound();
        ShowSoundFaces();
    }

    public void ToggleMusic()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        Sounds?.ToggleMusic();
        ShowMusicFaces();
    }

    public void LeaderboardBtn()
    {
        SettingBtn();
        StartRoutine(CRHanleLeaderboardBtn());
    }

    public void AchievementsBtn()
    {
        SettingBtn();
        StartRoutine(CRHanleAchievementsBtn());
    }

    public void RateAppBtn()
    {
        SettingBtn();
        PlatformServices.Browser(World).OpenUrl(links.StorePage);
    }

    /// <summary>Puts a line about the player's level on the clipboard and says so.</summary>
    public void ShareBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        string text = $"我在 KnifeWheel 打到了第 {StoredLevel()} 关!";
        if (!PlatformServices.Clipboard(World).TrySetText(text))
        {
            World.Log.Warning("the clipboard cannot be reached; nothing was copied");
            return;
        }
        if (shareNote == null) return;
        StopRoutine(shareNoteShowing);
        shareNoteShowing = StartRoutine(CRShowingShareNote(shareNote));
    }

    // The three link buttons all lead to the maker's other games.
    public void OpenLeftURL() => OpenOtherGames();

    public void OpenCenterURL() => OpenOtherGames();

    public void OpenRightURL() => OpenOtherGames();

    /// <summary>Shows the indicator while cloud values load; after the time limit it hides itself and rebuilds home.</summary>
    public void ShowLoadingDataCircle()
    {
        // Off screen (a level is playing) the indicator would cover the level and its time limit, which
        // rides on this view, could never run: the next home showing reads the values anyway.
        if (!GameObject.ActiveInHierarchy)
        {
            World.Log.Info("loading-data indicator not shown: the home screen is not showing");
            return;
        }
        ViewManager.Instance?.LoadingDataUI?.SetActive(true);
        Invoke(HideLoadingDataCircle, LoadingDataTimeLimit);
    }

    /// <summary>Hides a shown indicator and reloads "Home" at once, so the loaded values are shown; does nothing when it is not shown.</summary>
    public void HideLoadingDataCircle()
    {
        GameObject? indicator = ViewManager.Instance?.LoadingDataUI;
        if (indicator == null || !indicator.ActiveSelf) return;
        indicator.SetActive(false);
        World.Scenes.LoadScene(SceneNames.Home);
    }

    private static SoundManager? Sounds => ServicesManager.Instance?.soundManager;

    private string StoredLevel() => World.Prefs.GetString(PrefKeys.NormalLevel, PrefKeys.DefaultLevel);

    // The stored level is read again only after something was written to the store.
    private void RefreshLevelText()
    {
        if (currentLevelTxt == null || levelReadAt == World.Prefs.Revision) return;
        levelReadAt = World.Prefs.Revision;
        currentLevelTxt.Value = "关卡: " + StoredLevel();
    }

    private void ShowSoundFaces()
    {
        bool off = Sounds?.IsSoundOff() ?? false;
        soundOnBtn?.SetActive(!off);
        soundOffBtn?.SetActive(off);
    }

    private void ShowMusicFaces()
    {
        bool off = Sounds?.IsMusicOff() ?? false;
        musicOffBtn?.SetActive(off);
        musicOnBtn?.SetActive(!off);
    }

    private void OpenOtherGames() => PlatformServices.Browser(World).OpenUrl(links.OtherGames);

    private void CheckAndEnableWarning()
    {
        if (warning == null) return;
        if (ServicesManager.Instance?.adManager?.IsRewardedVideoAdReady() == true) warning.SetActive(true);
        else warning.SetActive(IsDailyRewardWaiting());
    }

    // Whether the daily-reward view is open with a reward to claim.
    private bool IsDailyRewardWaiting() =>
        dailyRewardViewControl != null && dailyRewardViewControl.GameObject.ActiveSelf && dailyRewardViewControl.IsRewardAvailable;

    private void OpenDailyRewardView()
    {
        warning?.SetActive(false);
        if (dailyRewardViewControl == null) return;
        dailyRewardViewControl.GameObject.SetActive(true);
        dailyRewardViewControl.OnShow();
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
            views.MoveRect(topBarViewTrans, topBarViewTrans.AnchoredPosition, topBarViewTrans.AnchoredPosition with { Y = 0f }, MotionTime);
        if (gameNameTrans != null) views.ScaleRect(gameNameTrans, Vector2.Zero, Vector2.One, MotionTime);
        if (playBtnTrans != null) views.ScaleRect(playBtnTrans, Vector2.Zero, Vector2.One, MotionTime);
        StartRoutine(CRShowingBottomButtons());
        Invoke(CheckAndEnableWarning, MotionTime);
    }

    private IEnumerator CRShowingBottomButtons()
    {
        ViewManager? views = ViewManager.Instance;
        if (views == null) yield break;
        if (playBtnTrans != null) views.ScaleRect(playBtnTrans, Vector2.Zero, Vector2.One, MotionTime);
        yield return new WaitForSeconds(0.15f);
        SlideY(rewardBtnTrans, BottomButtonsShownY);
        yield return new WaitForSeconds(0.3f);
        SlideY(characterBtnTrans, BottomButtonsShownY);
        yield return new WaitForSeconds(0.15f);
        SlideY(settingBtnTrans, BottomButtonsShownY);
    }

    private IEnumerator CRHandlingPlayBtn()
    {
        if (fadeOutPanel != null) yield return Fade(fadeOutPanel, 0f, 1f);
        ViewManager.Instance?.LoadScene(SceneNames.Ingame, 0f);
    }

    private IEnumerator CRHandleDailyrewardBtn()
    {
        ViewManager? views = ViewManager.Instance;
        if (views == null) yield break;
        if (gameNameTrans != null) views.ScaleRect(gameNameTrans, Vector2.One, Vector2.Zero, MotionTime);
        if (playBtnTrans != null)
        {
            Vector3 scale = playBtnTrans.LocalScale;
            views.ScaleRect(playBtnTrans, new Vector2(scale.X, scale.Y), Vector2.Zero, MotionTime);
        }
        SlideY(rewardBtnTrans, BottomButtonsHiddenY);
        yield return new WaitForSeconds(0.3f);
        SlideY(characterBtnTrans, BottomButtonsHiddenY);
        yield return new WaitForSeconds(0.15f);
        SlideY(settingBtnTrans, BottomButtonsHiddenY);
        yield return new WaitForSeconds(0.5f);
        OpenDailyRewardView();
    }

    // -1 opens the menu, anything else closes it; the left column hides off the left edge, the right one off the right.
    private IEnumerator CRHandleSettingBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        bool open = settingButtonTurn == -1;
        float left = open ? 0f : LeftMenuClosedX;
        float right = open ? 0f : RightMenuClosedX;
        SlideX(soundBtnsTrans, left);
        yield return new WaitForSeconds(SettingStepTime);
        SlideX(musicBtnsTrans, left);
        SlideX(nativeShareBtnTrans, right);
        SlideX(achievementsBtnTrans, right);
        yield return new WaitForSeconds(SettingStepTime);
        SlideX(rateAppBtnTrans, left);
        SlideX(leaderboardBtnTrans, right);
    }

    private IEnumerator CRHanleLeaderboardBtn()
    {
        yield return new WaitForSeconds(0.5f);
        UIController.Instance?.ButtonShowLeaderboards();
    }

    private IEnumerator CRHanleAchievementsBtn()
    {
        yield return new WaitForSeconds(0.08f);
        UIController.Instance?.ButtonShowAchievements();
    }

    private IEnumerator CRShowingShareNote(GameObject note)
    {
        note.SetActive(true);
        yield return new WaitForSeconds(ShareNoteTime);
        note.SetActive(false);
    }

    private static void SlideY(RectTransform? rect, float y)
    {
        if (rect != null) ViewManager.Instance?.MoveRect(rect, rect.AnchoredPosition, rect.AnchoredPosition with { Y = y }, MotionTime);
    }

    private static void SlideX(RectTransform? rect, float x)
    {
        if (rect != null) ViewManager.Instance?.MoveRect(rect, rect.AnchoredPosition, rect.AnchoredPosition with { X = x }, MotionTime);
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
