using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>Owns the four full-screen views, which survive scene changes with it.</summary>
public sealed class ViewManager : Component
{
    private static ViewManager? instance;

    public HomeViewController? homeViewControl;
    public LoadingViewController? loadingViewControl;
    public IngameViewController? ingameViewControl;
    public CharacterViewController? characterViewControl;
    public GameObject? LoadingDataUI;

    public static ViewManager? Instance => SingleInstance.Live(instance);

    public ViewType ActiveViewType { get; private set; }

    public HomeViewController HomeViewController => homeViewControl!;
    public LoadingViewController LoadingViewController => loadingViewControl!;
    public IngameViewController IngameViewController => ingameViewControl!;
    public CharacterViewController CharacterViewController => characterViewControl!;

    protected override void Awake() => SingleInstance.RegisterPersistentFirstWins(ref instance, this);

    public void MoveRect(KnifeWheel.Engine.UI.RectTransform rect, System.Numerics.Vector2 startPos, System.Numerics.Vector2 endPos, float movingTime)
    {
    }

    public void ScaleRect(KnifeWheel.Engine.UI.RectTransform rect, System.Numerics.Vector2 startScale, System.Numerics.Vector2 endScale, float scalingTime)
    {
    }

    public void FadeImage(KnifeWheel.Engine.UI.Image image, float startAlpha, float endAlpha, float fadingTime)
    {
    }

    public void LoadScene(string sceneName, float delay)
    {
    }

    public void PlayClickButtonSound()
    {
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

    private void Show(IView? shown, ViewType viewType, params IView?[] hidden)
    {
        if (shown != null)
        {
            shown.GameObject.SetActive(true);
            shown.OnShow();
        }
        ActiveViewType = viewType;
        foreach (IView? view in hidden) view?.GameObject.SetActive(false);
    }
}

/// <summary>A full-screen view the view manager shows and hides.</summary>
public interface IView
{
    GameObject GameObject { get; }

    void OnShow();
}

public sealed class HomeViewController : Component, IView
{
    public void OnShow()
    {
    }
}

public sealed class LoadingViewController : Component, IView
{
    public void OnShow()
    {
    }
}

public sealed class CharacterViewController : Component, IView
{
    public void OnShow()
    {
    }

    public void BackBtn()
    {
    }
}
