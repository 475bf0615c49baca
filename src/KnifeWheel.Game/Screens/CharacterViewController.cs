using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>The knife-character view.</summary>
public sealed class CharacterViewController : Component, IView
{
    public void OnShow()
    {
    }

    // The character screen itself comes later; its back action already leads home, from the screen or from a level.
    public void BackBtn() => ViewManager.Instance?.LoadScene(SceneNames.Home, 0.3f);
}
