using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>The loading view: its look is all in its scene objects, so showing it needs nothing more.</summary>
public sealed class LoadingViewController : Component, IView
{
    public void OnShow()
    {
    }
}
