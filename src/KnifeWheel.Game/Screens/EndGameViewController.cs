using System.Collections;
using System.Globalization;
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// After a completed level: a fade and the next level. After a game over: the lost level, the coin total
/// and the way on (replay, leaderboard, achievements, sound, characters, home, more games).
/// </summary>
public sealed class EndGameViewController : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    public const float MoveTime = 0.5f;
    public const float ButtonInterval = 0.15f;
    public const float FadingTime = 0.5f;
    public const float SceneChangeDelay = 0.25f;

    // Rest positions while hidden and targets when shown; horizontal positions never change.
    public const float TopBarHiddenY = 200f;
    public const float BottomButtonHiddenY = -200f;
    public const float BottomButtonShownY = 150f;

    public RectTransform? topBarTrans;
    public RectTransform? levelFailedTextTrans;
    public RectTransform? replayBtnTrans;
    public RectTransform? shareBtnTrans;
    public RectTransform? characterBtnTrans;
    public RectTransform? inGameLeaderboardBtnTrans;
    public RectTransform? homeBtnTrans;
    public Text? currentLevelTxt;
    public Text? totalCoinsTxt;
    public Image? fadeOutPanel;
    public Image? blackPanel;

    // The bottom button in the share slot switches the sound effects; its icon shows the setting.
    public Image? soundIcon;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;

    /// <summary>The maker's developer page in the app store; an operator value.</summary>
    public string moreGamesUrl = "https://play.google.com/store/apps/developer?id=KnifeWheel";

    /// <summary>Where links go; by default they are only logged.</summary>
    public IBrowser? browser;

    // Set once a button has asked for another scene, so a second tap cannot start a second change.
    private bool leaving;

    public void OnShow()
    {
        IngameManager? ingame = IngameManager.Instance;
        leaving = false;
        RefreshSoundIcon();
        if (ingame?.IngameState == IngameState.CompletedLevel)
        {
            blackPanel?.GameObject.SetActive(false);
            fadeOutPanel?.GameObject.SetActive(true);
            leaving = true;
            StartRoutine(CRFadingPanel());
            return;
        }

        if (currentLevelTxt != null) currentLevelTxt.Value = LevelLabels.In(World).Of(ingame?.CurrentLevel ?? 1);
        fadeOutPanel?.GameObject.SetActive(false);
        blackPanel?.GameObject.SetActive(true);
        ViewManager? views = ViewManager.Instance;
        if (topBarTrans != null)
        {
            Vector2 from = topBarTrans.AnchoredPosition;
            views?.MoveRect(topBarTrans, from, new Vector2(from.X, 0f), MoveTime);
        }
        if (levelFailedTextTrans != null) views?.ScaleRect(levelFailedTextTrans, Vector2.Zero, Vector2.One, MoveTime);
        StartRoutine(CRShowingBottomButtons());
    }

    /// <summary>
    /// Polls the total every frame, so a change made while the view is up appears by itself;
    /// without a coin manager the text keeps its last value.
    /// </summary>
    protected override void Update()
    {
        int? coins = ServicesManager.Instance?.coinManager?.TotalCoins;
        if (coins is int total && totalCoinsTxt != null) totalCoinsTxt.SetNumber(total);
    }

    protected override void OnDisable()
    {
        if (topBarTrans != null) topBarTrans.AnchoredPosition = topBarTrans.AnchoredPosition with { Y = TopBarHiddenY };
        if (replayBtnTrans != null) replayBtnTrans.LocalScale = Vector3.Zero;
        if (levelFailedTextTrans != null) levelFailedTextTrans.LocalScale = Vector3.Zero;
        for (int i = 0; i < BottomButtonCount; i++)
        {
            RectTransform? rect = BottomButton(i);
            if (rect != null) rect.AnchoredPosition = rect.AnchoredPosition with { Y = BottomButtonHiddenY };
        }
        leaving = false;
    }

    private const int BottomButtonCount = 4;

    // The bottom row in the order it rises.
    private RectTransform? BottomButton(int i) => i switch
    {
        0 => inGameLeaderboardBtnTrans,
        1 => shareBtnTrans,
        2 => characterBtnTrans,
        _ => homeBtnTrans,
    };

    /// <summary>Makes the fade and the rising row's bodies ahead, so the first game over or win makes none.</summary>
    internal static void ReserveRoutines(World world)
    {
        ReusableRoutines<PanelFade<EndGameViewController>>.In(world).Reserve(1);
        ReusableRoutines<ShowingBottomButtons>.In(world).Reserve(1);
    }

    // Runs at every game over: a kept body rather than an iterator, so the rising row makes no garbage.
    private IEnumerator CRShowingBottomButtons() => ReusableRoutines<ShowingBottomButtons>.In(World).Next().Arm(this);

    // The replay button grows at once; each bottom button rises one interval after the one before.
    private sealed class ShowingBottomButtons : ReusableRoutine
    {
        private EndGameViewController view = null!;
        private ViewManager? views;
        private int next;

        public ShowingBottomButtons Arm(EndGameViewController owner)
        {
            Take();
            view = owner;
            views = null;
            next = -1;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            if (next < 0)
            {
                views = ViewManager.Instance;
                if (view.replayBtnTrans != null) views?.ScaleRect(view.replayBtnTrans, Vector2.Zero, Vector2.One, MoveTime);
            }
            else
            {
                RectTransform? rect = view.BottomButton(next);
                if (rect != null)
                {
                    Vector2 from = rect.AnchoredPosition;
                    views?.MoveRect(rect, from, new Vector2(from.X, BottomButtonShownY), MoveTime);
                }
            }
            next++;
            if (next >= BottomButtonCount)
            {
                yielded = null;
                return false;
            }
            yielded = view.wait.For(ButtonInterval);
            return true;
        }

        protected override void Forget()
        {
            view = null!;
            views = null;
        }
    }

    // Fades to the fade colour, then loads the saved level: the next one after a win, the same one after a loss.
    private IEnumerator CRFadingPanel() =>
        ReusableRoutines<PanelFade<EndGameViewController>>.In(World).Next().Arm(this, fadeOutPanel, 0f, 1f, FadingTime,
            static _ => ViewManager.Instance?.LoadScene(SceneNames.Ingame, 0f));

    private IEnumerator CRHandlingPlayBtn() => CRFadingPanel();

    public void PlayBtn()
    {
        if (leaving) return;
        leaving = true;
        ViewManager.Instance?.PlayClickButtonSound();
        StartRoutine(CRHandlingPlayBtn());
    }

    public void InGameShowLeaderboardBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        UIController.Instance?.ButtonShowLeaderboards();
    }

    public void InGameShowAchievements()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        UIController.Instance?.ButtonShowAchievements();
    }

    public void MoreGamesBtn()
    {
        // A browser assigned beforehand is kept; otherwise the platform's one is fetched on the
        // first tap and reused.
        browser ??= PlatformServices.Browser(World);
        browser.OpenUrl(moreGamesUrl);
    }

    public void SoundBtn()
    {
        // The click is requested before the toggle, so it plays under the old setting; the icon is
        // refreshed after it to show the new one.
        ViewManager.Instance?.PlayClickButtonSound();
        ServicesManager.Instance?.soundManager?.ToggleSound();
        RefreshSoundIcon();
    }

    public void CharacterBtn() => LeaveTo(SceneNames.Character);

    public void HomeBtn() => LeaveTo(SceneNames.Home);

    /// <summary>
    /// Has no fade, unlike PlayBtn; the scene call gets SceneChangeDelay instead. The lock holds
    /// until OnShow or OnDisable clears it.
    /// </summary>
    private void LeaveTo(string scene)
    {
        if (leaving) return;
        leaving = true;
        ViewManager.Instance?.PlayClickButtonSound();
        ViewManager.Instance?.LoadScene(scene, SceneChangeDelay);
    }

    /// <summary>
    /// With no icon, sound manager or matching sprite, the picture stays as it was.
    /// </summary>
    private void RefreshSoundIcon()
    {
        Audio.SoundManager? sounds = ServicesManager.Instance?.soundManager;
        if (soundIcon == null || sounds == null) return;
        Sprite? sprite = sounds.IsSoundOff() ? soundOffSprite : soundOnSprite;
        if (sprite != null) soundIcon.Sprite = sprite;
    }
}
