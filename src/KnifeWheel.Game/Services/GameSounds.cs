using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Audio;

namespace KnifeWheel.Game.Services;

/// <summary>Plays one of the sound manager's effects the way every caller in the game does: volume scaling on, at most full volume.</summary>
public static class GameSounds
{
    public static void Play(Func<SoundManager, SoundManager.Sound> pick)
    {
        SoundManager? sounds = ServicesManager.Instance?.soundManager;
        if (Component.Exists(sounds)) sounds!.PlaySound(pick(sounds), true, 1f);
    }
}
