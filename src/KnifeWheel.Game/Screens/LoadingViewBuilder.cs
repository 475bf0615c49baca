using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Game.Screens;

/// <summary>Builds the loading view under the views' canvas.</summary>
public static class LoadingViewBuilder
{
    public static LoadingViewController Build(GameObject canvas, GameContent content) =>
        UiFactory.Stretch(canvas, "LoadingView").GameObject.AddComponent<LoadingViewController>();
}
