using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>A full-screen view the view manager shows and hides.</summary>
public interface IView
{
    GameObject GameObject { get; }

    void OnShow();
}
