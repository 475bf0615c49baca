using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The fade panel shown at one alpha and taken to another over a time, then one call on the owner: every level
/// fades in at its start and out at its end. A kept body, and the call is a static lambda taking the owner, so a
/// fade makes nothing.
/// </summary>
internal sealed class PanelFade<TOwner> : ReusableRoutine where TOwner : Component
{
    private TOwner owner = null!;
    private Image? panel;
    private float from, to, duration, elapsed;
    private Action<TOwner> then = null!;
    private bool started;

    public PanelFade<TOwner> Arm(TOwner caller, Image? fadePanel, float fromAlpha, float toAlpha, float time, Action<TOwner> call)
    {
        Take();
        owner = caller;
        panel = fadePanel;
        from = fromAlpha;
        to = toAlpha;
        duration = time;
        then = call;
        started = false;
        return this;
    }

    protected override bool Step(out object? yielded)
    {
        yielded = null;
        if (!started)
        {
            started = true;
            if (panel != null)
            {
                panel.Color = panel.Color with { A = from };
                panel.GameObject.SetActive(true);
            }
            elapsed = 0f;
        }
        if (elapsed + IngameViewController.TimeMargin < duration)
        {
            elapsed += owner.World.Clock.DeltaTime;
            if (panel != null) panel.Color = panel.Color with { A = IngameViewController.Lerp(from, to, elapsed / duration) };
            return true;
        }
        then(owner);
        return false;
    }

    protected override void Forget()
    {
        owner = null!;
        panel = null;
        then = null!;
    }
}
