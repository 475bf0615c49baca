using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>The in-game view: fade-in, then the playing, revive and end-game sub-views.</summary>
public sealed class IngameViewController : Component, IView
{
    public PlayingViewController? playingViewControl;

    // Owned by the in-game controller; they live as long as the view, i.e. one run of the application.
    public int rand;
    public int temp;

    public PlayingViewController PlayingViewControl => playingViewControl!;

    public void OnShow() => StartRoutine(CRFadingPanel());

    // Play starts once the view has faded in.
    private System.Collections.IEnumerator CRFadingPanel()
    {
        yield return new WaitForSeconds(0.5f);
        KnifeWheel.Game.Ingame.IngameManager.Instance?.PlayingGame();
    }
}

/// <summary>The heads-up display during play.</summary>
public sealed class PlayingViewController : Component
{
    public string BossName { get; private set; } = "";

    public void SetBossName(string name) => BossName = name;

    public void DisableKnife()
    {
    }

    public void EnableKnife()
    {
    }
}
