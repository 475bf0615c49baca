using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;

namespace KnifeWheel.Game.Screens;

/// <summary>The in-game view: fades in, starts play, then swaps its playing, revive and end-game sub-views with the state.</summary>
public sealed class IngameViewController : Component, IView
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    public const float FadingTime = 0.5f;
    public const float ReviveViewDelay = 0.15f;
    public const float EndGameViewDelay = 0.75f;

    // Frame times summed in floats land a hair short of 0.5 s after 30 frames; this keeps the fade at 30 frames.
    internal const float TimeMargin = 1e-5f;

    public PlayingViewController? playingViewControl;
    public ReviveViewController? reviveViewControl;
    public EndGameViewController? endGameViewControl;
    public Image? fadeOutPanel;

    // Owned by the in-game controller; they live as long as the view, i.e. one run of the application.
    public int rand;
    public int temp;

    public PlayingViewController PlayingViewControl => playingViewControl!;

    // Each subscription hands over the same delegate, made once for this instance (a clone copies the field, so
    // its target tells whose it is): subscribing again at each showing then allocates nothing.
    private Action<IngameState>? stateHandler;
    private Action<IngameState> StateHandler => stateHandler?.Target == this ? stateHandler : stateHandler = IngameManager_IngameStateChanged;

    public void OnShow()
    {
        // The level's own fades and pauses, and those of the revive offer and game over it may come to, are
        // made as it starts rather than the first time each shows.
        ReusableRoutines<PanelFade<IngameViewController>>.In(World).Reserve(1);
        ReusableRoutines<WaitThen<IngameViewController>>.In(World).Reserve(2);
        ReviveViewController.ReserveRoutines(World);
        EndGameViewController.ReserveRoutines(World);
        // A second showing without a hide in between must not subscribe twice.
        IngameManager.IngameStateChanged -= StateHandler;
        IngameManager.IngameStateChanged += StateHandler;
        playingViewControl?.GameObject.SetActive(false);
        reviveViewControl?.GameObject.SetActive(false);
        endGameViewControl?.GameObject.SetActive(false);
        StartRoutine(CRFadingPanel());
    }

    protected override void OnDisable() => IngameManager.IngameStateChanged -= StateHandler;

    // Every level starts with this fade from the fade colour to the level, then play.
    private IEnumerator CRFadingPanel() =>
        ReusableRoutines<PanelFade<IngameViewController>>.In(World).Next().Arm(this, fadeOutPanel, 1f, 0f, FadingTime, static v =>
        {
            v.fadeOutPanel?.GameObject.SetActive(false);
            IngameManager.Instance?.PlayingGame();
        });

    public void IngameManager_IngameStateChanged(IngameState state)
    {
        switch (state)
        {
            case IngameState.Playing:
                if (playingViewControl != null)
                {
                    // Activate first: enabling subscribes the HUD to coin and level changes, and
                    // OnShow then fills in the current values.
                    playingViewControl.GameObject.SetActive(true);
                    playingViewControl.OnShow();
                }
                reviveViewControl?.GameObject.SetActive(false);
                endGameViewControl?.GameObject.SetActive(false);
                break;
            case IngameState.Revive:
                StartRoutine(CRShowReviveView());
                break;
            case IngameState.GameOver:
            case IngameState.CompletedLevel:
                StartRoutine(CRShowEndGameView());
                break;
        }
    }

    // The pauses before a sub-view are kept bodies calling back through static lambdas: they make nothing.
    private IEnumerator CRShowReviveView() =>
        ReusableRoutines<WaitThen<IngameViewController>>.In(World).Next().Arm(wait, ReviveViewDelay, this, static v => v.ShowReviveView());

    private void ShowReviveView()
    {
        if (reviveViewControl != null)
        {
            reviveViewControl.GameObject.SetActive(true);
            reviveViewControl.OnShow();
        }
        playingViewControl?.GameObject.SetActive(false);
        endGameViewControl?.GameObject.SetActive(false);
    }

    private IEnumerator CRShowEndGameView() =>
        ReusableRoutines<WaitThen<IngameViewController>>.In(World).Next().Arm(wait, EndGameViewDelay, this, static v => v.ShowEndGameView());

    private void ShowEndGameView()
    {
        if (endGameViewControl != null)
        {
            endGameViewControl.GameObject.SetActive(true);
            endGameViewControl.OnShow();
        }
        reviveViewControl?.GameObject.SetActive(false);
        playingViewControl?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The clamp absorbs a last frame that overshoots: Lerp(1, 0, 1.02) gives 0, not a negative
    /// alpha. The revive countdown relies on it too.
    /// </summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
