using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Game.Screens;

/// <summary>Builds the in-game view (playing HUD, revive offer, end-game screen) under the views' canvas.</summary>
public static class IngameViewBuilder
{
    public static IngameViewController Build(GameObject canvas, GameContent content)
    {
        GameObject view = UiFactory.Stretch(canvas, "IngameView").GameObject;
        PlayingViewController playing = UiFactory.Stretch(view, "PlayingView").GameObject.AddComponent<PlayingViewController>();
        return view.AddComponent<IngameViewController>(v => v.playingViewControl = playing);
    }
}
