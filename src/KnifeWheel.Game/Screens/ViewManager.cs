using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// Owns the four full-screen views, which survive scene changes with it, and runs the screens' tweens
/// and scene changes on its own object so they outlive the screen that started them.
/// </summary>
public sealed class ViewManager : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    public HomeViewController? homeViewControl;
    public LoadingViewController? loadingViewControl;
    public IngameViewController? ingameViewControl;
    public CharacterViewController? characterViewControl;
    public GameObject? LoadingDataUI;
    private Routine? sceneChange;
    // The scene the running change goes to; a newer change stops the older one first.
    private string pendingScene = "";

    // How often each panel's scale tweens were stopped: a tween begun before the latest stop ends at its next step.
    private readonly Dictionary<RectTransform, int> scaleStops = new();

    public static ViewManager? Instance => SingleInstance.Live<ViewManager>();

    /// <summary>The view shown last; 0 until the first one is shown.</summary>
    public ViewType ActiveViewType { get; private set; }

    public HomeViewController HomeViewController => homeViewControl!;
    public LoadingViewController LoadingViewController => loadingViewControl!;
    public IngameViewController IngameViewController => ingameViewControl!;
    public CharacterViewController CharacterViewController => characterViewControl!;

    protected override void Awake()
    {
        SingleInstance.RegisterPersistentFirstWins(this);
        // A game over slides and grows six panels at once: their bodies are made with the first scene.
        ReusableRoutines<RectTween>.In(World).Reserve(8);
        ReusableRoutines<WaitThen<ViewManager>>.In(World).Reserve(1);
    }

    public void OnShowView(ViewType viewType)
    {
        switch (viewType)
        {
            case ViewType.HOME_VIEW:
                Show(homeViewControl, viewType, loadingViewControl, ingameViewControl, characterViewControl);
                break;
            case ViewType.INGAME_VIEW:
                Show(ingameViewControl, viewType, loadingViewControl, homeViewControl, characterViewControl);
                break;
            case ViewType.LOADING_VIEW:
                Show(loadingViewControl, viewType, ingameViewControl, homeViewControl, characterViewControl);
                break;
            case ViewType.CHARACTER_VIEW:
                Show(characterViewControl, viewType, loadingViewControl, homeViewControl, ingameViewControl);
                break;
        }
    }

    // Activating first lets the view's enable step run before OnShow; the others go afterwards, in a fixed order.
    private void Show(IView? shown, ViewType viewType, IView? hidden1, IView? hidden2, IView? hidden3)
    {
        if (shown != null)
        {
            shown.GameObject.SetActive(true);
            shown.OnShow();
        }
        ActiveViewType = viewType;
        hidden1?.GameObject.SetActive(false);
        hidden2?.GameObject.SetActive(false);
        hidden3?.GameObject.SetActive(false);
    }

    public void MoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) =>
        StartRoutine(CRMovingRect(rect, startPos, endPos, movingTime));

    public void ScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) =>
        StartRoutine(CRScalingRect(rect, startScale, endScale, scalingTime));

    /// <summary>Stops the scale tweens running on a panel, so a scale set by hand afterwards stays.</summary>
    public void StopScalingRect(RectTransform rect) => scaleStops[rect] = ScaleStops(rect) + 1;

    private int ScaleStops(RectTransform rect) => scaleStops.TryGetValue(rect, out int n) ? n : 0;

    public void FadeImage(Image image, float startAlpha, float endAlpha, float fadingTime) =>
        StartRoutine(CRFadingImage(image, startAlpha, endAlpha, fadingTime));

    // The newest scene change wins: an older one still in its delay, or loading behind the loading view, is dropped.
    public void LoadScene(string sceneName, float delay)
    {
        StopRoutine(sceneChange);
        World.Scenes.CancelPendingLoads();
        sceneChange = StartRoutine(CRLoadingScene(sceneName, delay));
    }

    public void PlayClickButtonSound() => GameSounds.Play(s => s.button);

    // The screens' panels slide and grow at every showing, revive and game over: kept bodies rather than
    // iterators, so a tween makes no garbage.
    private IEnumerator CRMovingRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) =>
        ReusableRoutines<RectTween>.In(World).Next().Arm(this, rect, RectTween.Kind.Move, startPos, endPos, movingTime);

    private IEnumerator CRScalingRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) =>
        ReusableRoutines<RectTween>.In(World).Next().Arm(this, rect, RectTween.Kind.Scale, startScale, endScale, scalingTime);

    // Takes a panel's anchored position or its scale from one value to another over the time, eased.
    private sealed class RectTween : ReusableRoutine
    {
        public enum Kind { Move, Scale }

        private ViewManager views = null!;
        private RectTransform rect = null!;
        private Kind kind;
        private Vector2 from, to;
        private float time, elapsed;
        private int stops;
        private bool started;

        public RectTween Arm(ViewManager owner, RectTransform target, Kind what, Vector2 start, Vector2 end, float duration)
        {
            Take();
            views = owner;
            rect = target;
            kind = what;
            from = start;
            to = end;
            time = duration;
            started = false;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            if (!started)
            {
                started = true;
                if (kind == Kind.Move)
                {
                    // A panel already resting at the end (give or take a fraction of a unit) is left alone, so
                    // showing a screen twice does not make its parts jump back and slide in again.
                    Vector2 current = rect.AnchoredPosition;
                    if (MathF.Round(current.X, MidpointRounding.ToEven) == to.X && MathF.Round(current.Y, MidpointRounding.ToEven) == to.Y)
                        return false;
                }
                else stops = views.ScaleStops(rect);
                Apply(from);
                elapsed = 0f;
            }
            if (!(elapsed < time)) return false;
            elapsed += views.World.Clock.DeltaTime;
            // A panel destroyed with its scene has nothing left to move; a grow stopped by hand leaves its scale alone.
            if (!Exists(rect) || (kind == Kind.Scale && views.ScaleStops(rect) != stops)) return false;
            Apply(from + (to - from) * Eased(elapsed, time));
            return true;
        }

        private void Apply(Vector2 value)
        {
            if (kind == Kind.Move) rect.AnchoredPosition = value;
            else rect.LocalScale = new Vector3(value, 0f);
        }

        protected override void Forget()
        {
            views = null!;
            rect = null!;
        }
    }

    private IEnumerator CRFadingImage(Image image, float startAlpha, float endAlpha, float fadingTime)
    {
        // Only alpha moves: the colour the image has when the fade starts is kept throughout.
        Color4 startColor = image.Color.WithAlpha(startAlpha);
        Color4 endColor = image.Color.WithAlpha(endAlpha);
        image.Color = startColor;
        float elapsed = 0f;
        while (elapsed < fadingTime)
        {
            elapsed += World.Clock.DeltaTime;
            if (!Exists(image)) yield break;
            float e = Eased(elapsed, fadingTime);
            image.Color = new Color4(
                startColor.R + (endColor.R - startColor.R) * e,
                startColor.G + (endColor.G - startColor.G) * e,
                startColor.B + (endColor.B - startColor.B) * e,
                startColor.A + (endColor.A - startColor.A) * e);
            yield return null;
        }
    }

    // The last frame's progress may pass 1, where the curve dips just below 1: no final snap is made.
    private static float Eased(float elapsed, float duration) =>
        Math.Clamp(EasyType.MatchedLerpType(LerpType.EaseInOutQuart, elapsed / duration), 0f, 1f);

    // Every level ends in a scene change: a kept body calling back through a static lambda, so asking for one makes
    // no garbage. Even a zero delay lets the caller's frame finish before the scene goes.
    private IEnumerator CRLoadingScene(string sceneName, float delay)
    {
        pendingScene = sceneName;
        return ReusableRoutines<WaitThen<ViewManager>>.In(World).Next().Arm(wait, delay, this, static v => v.GoToPendingScene());
    }

    private void GoToPendingScene()
    {
        SceneLoader.SetTargetScene(pendingScene);
        World.Scenes.LoadScene(SceneNames.Loading);
    }
}
