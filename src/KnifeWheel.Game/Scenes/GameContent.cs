using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Audio.Synth;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Scenes;

/// <summary>Everything the scenes are built from: drawn art, synthesised sound and the level tables, each made on first use.</summary>
public sealed class GameContent
{
    private readonly Log log;
    private List<NormalLevelConfiguration>? normalLevels;
    private List<BossLevelConfiguration>? bossLevels;

    public GameContent(Log log, string? levelFolder = null)
    {
        this.log = log;
        LevelFolder = levelFolder ?? LevelTableLoader.DefaultFolder;
    }

    public GameArt Art { get; } = GameArt.Shared;

    public SoundLibrary Sounds { get; } = new();

    public string LevelFolder { get; }

    /// <summary>Set when a level table could not be loaded; the game shows no level rather than a broken one.</summary>
    public string? TableError { get; private set; }

    /// <summary>Whether both level tables loaded and passed their checks.</summary>
    public bool HasPlayableTables
    {
        get
        {
            LoadTables();
            return TableError == null;
        }
    }

    public List<NormalLevelConfiguration> NormalLevels
    {
        get
        {
            LoadTables();
            return normalLevels!;
        }
    }

    public List<BossLevelConfiguration> BossLevels
    {
        get
        {
            LoadTables();
            return bossLevels!;
        }
    }

    private void LoadTables()
    {
        if (normalLevels != null) return;
        try
        {
            normalLevels = LevelTableLoader.LoadNormalTable(Path.Combine(LevelFolder, LevelTableGenerator.NormalFileName), ResolveSprite);
            bossLevels = LevelTableLoader.LoadBossTable(Path.Combine(LevelFolder, LevelTableGenerator.BossFileName), ResolveSprite);
        }
        catch (LevelTableException e)
        {
            TableError = e.Message;
            log.Error("level tables rejected: " + e.Message);
            normalLevels = new();
            bossLevels = new();
        }
    }

    private Sprite? ResolveSprite(string name)
    {
        if (Art.TryGet(name, out Sprite sprite)) return sprite;
        log.Warning($"level tables name a picture \"{name}\" that the game does not draw");
        return null;
    }
}
