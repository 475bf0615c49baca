using KnifeWheel.Engine.Assets;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Audio.Synth;

/// <summary>
/// Every sound of the game, synthesised on first use and kept. Nothing is rendered up front, so
/// start-up pays only for the sounds it actually plays.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>Sample rate of every clip.</summary>
    public const int SampleRate = Dsp.SampleRate;

    /// <summary>Clip name of the looping level music.</summary>
    public const string BackgroundName = "background";

    /// <summary>Clip names of the eleven effects, in the sound manager's order.</summary>
    public static readonly IReadOnlyList<string> EffectNames = new[]
    {
        "button", "throwKnife", "hitTarget", "hitCoin", "hitKnife", "bossExplode",
        "levelCompleted", "rewarded", "unlock", "tick", "gameOver",
    };

    /// <summary>Every clip name: the effects, then the music.</summary>
    public static readonly IReadOnlyList<string> AllNames = EffectNames.Append(BackgroundName).ToArray();

    private readonly Dictionary<string, Lazy<AudioClip>> clips;

    /// <param name="cache">Where the music rendered once is kept for later runs; without one every run renders it.</param>
    public SoundLibrary(ContentCache? cache = null)
    {
        clips = AllNames.ToDictionary(n => n, n => new Lazy<AudioClip>(() => n == BackgroundName && cache != null ? KeptMusic(cache) : Synthesise(n)));
    }

    // The music takes the longest of anything to make (about 60 ms, and 6 MB of mixing buffers): a later run plays
    // it straight from its entry, a piece at a time, and makes it again only when the entry is missing or damaged.
    private static AudioClip KeptMusic(ContentCache cache)
    {
        const string key = "music_" + BackgroundName;
        int length = MusicSynth.LoopFrames * 2 * sizeof(short);
        return new(BackgroundName, SampleRate, 2, MusicSynth.LoopFrames,
            () => cache.ReadOrMake(key, length, MusicSynth.Background), cache.StoredSamples(key, length));
    }

    public AudioClip Button => Get("button");
    public AudioClip ThrowKnife => Get("throwKnife");
    public AudioClip HitTarget => Get("hitTarget");
    public AudioClip HitCoin => Get("hitCoin");
    public AudioClip HitKnife => Get("hitKnife");
    public AudioClip BossExplode => Get("bossExplode");
    public AudioClip LevelCompleted => Get("levelCompleted");
    public AudioClip Rewarded => Get("rewarded");
    public AudioClip Unlock => Get("unlock");
    public AudioClip Tick => Get("tick");
    public AudioClip GameOver => Get("gameOver");

    /// <summary>The level music: a seamless stereo loop.</summary>
    public AudioClip Background => Get(BackgroundName);

    /// <summary>The cached clip of that name, synthesised now if this is its first use.</summary>
    public AudioClip Get(string name) =>
        clips.TryGetValue(name, out var clip) ? clip.Value : throw new ArgumentException($"no sound named {name}", nameof(name));

    /// <summary>Whether the named clip has been synthesised yet.</summary>
    public bool IsSynthesised(string name) => clips.TryGetValue(name, out var clip) && clip.IsValueCreated;

    /// <summary>Renders a fresh, uncached copy of the named clip; the same name always gives the same samples.</summary>
    public static AudioClip Synthesise(string name)
    {
        // The music is long: it is rendered when first read, kept as 16-bit samples, and rendered again if
        // asked for after the audio backend took its copy.
        if (name == BackgroundName)
            return new AudioClip(name, SampleRate, 2, MusicSynth.LoopFrames, MusicSynth.Background);
        // An effect is short, but all of them together are 1.5 MB as floats: the clip keeps only its 16-bit copy.
        return new AudioClip(name, SampleRate, 1, Effect(name), () => Effect(name));
    }

    private static float[] Effect(string name) =>
        name switch
        {
            "button" => EffectSynth.Button(),
            "throwKnife" => EffectSynth.ThrowKnife(),
            "hitTarget" => EffectSynth.HitTarget(),
            "hitCoin" => EffectSynth.HitCoin(),
            "hitKnife" => EffectSynth.HitKnife(),
            "bossExplode" => EffectSynth.BossExplode(),
            "levelCompleted" => EffectSynth.LevelCompleted(),
            "rewarded" => EffectSynth.Rewarded(),
            "unlock" => EffectSynth.Unlock(),
            "tick" => EffectSynth.Tick(),
            "gameOver" => EffectSynth.GameOver(),
            _ => throw new ArgumentException($"no sound named {name}", nameof(name)),
        };
}
