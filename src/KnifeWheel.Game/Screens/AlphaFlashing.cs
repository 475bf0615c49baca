using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Game.Screens;

/// <summary>Makes the text on its object blink: a rise of 1 alpha per second, a faster fall to 0.1, for ever.</summary>
public sealed class AlphaFlashing : Component
{
    public Text? text;
    public float alpha;
    public Routine? blinking;

    protected override void OnEnable()
    {
        text = GetComponent<Text>();
        if (text == null) return;
        alpha = text.Color.A;
        blinking = StartRoutine(Blinking(text));
    }

    // A text switched off mid-blink must come back fully visible wherever it is shown next.
    protected override void OnDisable()
    {
        if (text != null) text.Color = text.Color.WithAlpha(1f);
        StopRoutine(blinking);
        blinking = null;
    }

    private IEnumerator Blinking(Text target)
    {
        bool falling = false;
        while (true)
        {
            falling = falling ? alpha > 0.1f : !(alpha < 1f) && alpha > 0.1f;
            if (falling) alpha -= World.Clock.DeltaTime / 0.7f;
            else alpha = target.Color.A + World.Clock.DeltaTime;
            target.Color = target.Color.WithAlpha(alpha);
            yield return null;
        }
    }
}
