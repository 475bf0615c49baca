using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Audio.Synth;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// Everything the scenes are built from: drawn art, synthesised sound, the level tables, the daily
/// reward calendar and the knife characters, each made
/// on first use. <see cref="StartPreparing"/> may make the first screen's share ahead, off the main
/// thread, while the window opens; every piece is made once, whichever thread asks first.
/// </summary>
public sealed class GameContent
{
    private const int PreparingWorkers = 3;

    private readonly Log log;
    private readonly Lazy<(List<NormalLevelConfiguration> Normal, List<BossLevelConfiguration> Boss, string? Error)> tables;
    private readonly Lazy<(DailyRewardItem[] Items, string? Error)> dailyRewards;
    private readonly Lazy<(List<CharacterRecord> List, string? Error)> characters;
    private readonly Lazy<string> rewardedAdUnitId;

    private readonly Lazy<LinkSettings> links;

    /// <param name="linksFile">The links file; the shipped one when null.</param>
    /// <param name="cache">Where pictures and music made once are kept for later runs; without one the shared art serves.</param>
    public GameContent(Log log, string? levelFolder = null, string? dailyRewardsPath = null, string? characterFile = null, string? linksFile = null,
        ContentCache? cache = null)
    {
        this.log = log;
        Art = cache == null ? GameArt.Shared : new GameArt(cache);
        Sounds = new SoundLibrary(cache);
        LevelFolder = levelFolder ?? LevelTableLoader.DefaultFolder;
        DailyRewardsPath = dailyRewardsPath ?? DailyRewardTableLoader.DefaultPath;
        CharacterFile = characterFile ?? CharacterTableLoader.DefaultPath;
        tables = new(LoadTables);
        dailyRewards = new(LoadDailyRewards);
        characters = new(LoadCharacters);
        string linksPath = linksFile ?? LinkSettings.DefaultPath;
        links = new(() => LinkSettings.Load(linksPath, log));
        rewardedAdUnitId = new(() => AdUnitSettings.ReadRewardedAdUnitId(AdUnitSettings.DefaultPath, log));
    }

    public GameArt Art { get; }

    public SoundLibrary Sounds { get; }

    public string LevelFolder { get; }

    /// <summary>Set when a level table could not be loaded; the game shows no level rather than a broken one.</summary>
    public string? TableError => tables.Value.Error;

    /// <summary>Whether both level tables loaded and passed their checks.</summary>
    public bool HasPlayableTables => tables.Value.Error == null;

    public List<NormalLevelConfiguration> NormalLevels => tables.Value.Normal;

    public List<BossLevelConfiguration> BossLevels => tables.Value.Boss;

    public string DailyRewardsPath { get; }

    /// <summary>Set when the daily reward calendar could not be loaded.</summary>
    public string? DailyRewardsError => dailyRewards.Value.Error;

    /// <summary>The nine days of the reward calendar; empty when the file was refused.</summary>
    public DailyRewardItem[] DailyRewards => dailyRewards.Value.Items;

    public string CharacterFile { get; }

    /// <summary>Set when the character table could not be loaded; the game cannot run without its characters.</summary>
    public string? CharacterError => characters.Value.Error;

    /// <summary>The knife characters in carousel order, "CHR0" first; empty when the table was refused.</summary>
    public IReadOnlyList<CharacterRecord> Characters => characters.Value.List;

    /// <summary>The achievement identifiers of the game-services project: the names of every character but the first.</summary>
    public IEnumerable<string> AchievementIds => Characters.Skip(1).Select(c => c.Name);

    /// <summary>The store page and the other-games page, from the links file.</summary>
    public LinkSettings Links => links.Value;

    /// <summary>The rewarded ad unit of the advertising account, from content/ads.json.</summary>
    public string RewardedAdUnitId => rewardedAdUnitId.Value;

    /// <summary>
    /// Makes the first scene's share of the content on a few workers, piece by piece, then the pictures of the
    /// other screens, which would otherwise be drawn on the main thread the frame they first appear (the boss
    /// picture alone takes about 100 ms). Pictures the content cache holds are not read ahead: reading one when
    /// it is first shown costs less than keeping it until then. Only content is made there; no game object is touched.
    /// </summary>
    public Task StartPreparing(string firstScene = SceneNames.Ingame) => Task.Run(() =>
    {
        // Three at a time finish the share as soon as more would, with fewer threads and their memory.
        Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = PreparingWorkers }, FirstShare(firstScene).ToArray());
        foreach (Func<Texture> picture in LaterPictures()) Art.Prepare(picture());
    });

    /// <summary>
    /// Starts drawing, on a worker, the background of the normal level about to be played, which its first frame
    /// shows. A boss level past the table takes a record at random, so nothing is guessed for boss levels.
    /// </summary>
    public void StartPreparingLevel(int level)
    {
        if (!HasPlayableTables || LevelSearch.IsBossLevel(level, testingBossLevel: 0)) return;
        int index = LevelSearch.FindNormalRecord(NormalLevels, level);
        Texture? background = index >= 0 ? NormalLevels[index].BackgroundSprite?.Texture : null;
        if (background is { IsDrawn: false }) Task.Run(() => Art.Prepare(background));
    }

    // What the first frame of the scene shows, and what its first seconds play: the music (long, and only
    // needed once the level starts) renders alongside, or has its kept copy checked; the music clip waits for it
    // without holding a frame.
    private IEnumerable<Action> FirstShare(string scene)
    {
        yield return () => _ = tables.Value;
        yield return () => _ = dailyRewards.Value;
        yield return () => _ = characters.Value;
        yield return () => Sounds.Background.Prepare();
        yield return () =>
        {
            foreach (string name in SoundLibrary.EffectNames) _ = Sounds.Get(name).Pcm16;
        };
        foreach (Func<Texture> picture in FirstPictures(scene)) yield return () => Art.Prepare(picture());
    }

    private IEnumerable<Func<Texture>> FirstPictures(string scene)
    {
        yield return () => Art.Background(1).Texture;
        yield return () => Art.Panel.Sprite.Texture;
        yield return () => Art.Icon(IconKind.Coin).Texture;
        if (scene == SceneNames.Home)
        {
            yield return () => Art.Sunburst.Texture;
            yield return () => Art.TitleName.Texture;
            yield break;
        }
        yield return () => Art.Wheel.Texture;
        // the pieces are cut from their whole picture, which the cut waits for
        yield return () => Art.WheelFragments[0].Sprite.Texture;
        yield return () => Art.Knife(0).Texture;
        yield return () => Art.Coin.Texture;
        yield return () => Art.CoinLeftHalf.Sprite.Texture;
        yield return () => Art.HudKnife.Texture;
    }

    private IEnumerable<Func<Texture>> LaterPictures()
    {
        yield return () => Art.Boss(1).Texture; // every in-game scene builds its boss with it
        yield return () => Art.Sunburst.Texture;
        yield return () => Art.TitleEmblem.Texture;
        yield return () => Art.TitleName.Texture;
        yield return () => Art.HudKnifeUsed.Texture;
        yield return () => Art.FadePixel.Texture;
        foreach (ParticleKind kind in Enum.GetValues<ParticleKind>()) yield return () => Art.Particle(kind).Texture;
        foreach (ButtonColor color in Enum.GetValues<ButtonColor>()) yield return () => Art.Button(color).Sprite.Texture;
        foreach (ButtonColor color in Enum.GetValues<ButtonColor>()) yield return () => Art.RoundButton(color).Texture;
        foreach (IconKind kind in Enum.GetValues<IconKind>()) yield return () => Art.Icon(kind).Texture;
        yield return () => Art.Dialog.Sprite.Texture;
        yield return () => Art.RewardTile.Sprite.Texture;
    }

    private (List<NormalLevelConfiguration>, List<BossLevelConfiguration>, string?) LoadTables()
    {
        try
        {
            var normal = LevelTableLoader.LoadNormalTable(Path.Combine(LevelFolder, LevelTableLoader.NormalFileName), ResolveSprite);
            var boss = LevelTableLoader.LoadBossTable(Path.Combine(LevelFolder, LevelTableLoader.BossFileName), ResolveSprite);
            return (normal, boss, null);
        }
        catch (LevelTableException e)
        {
            log.Error("level tables rejected: " + e.Message);
            return (new(), new(), e.Message);
        }
    }

    private (DailyRewardItem[], string?) LoadDailyRewards()
    {
        try
        {
            return (DailyRewardTableLoader.Load(DailyRewardsPath), null);
        }
        catch (ContentFileException e)
        {
            log.Error("daily rewards rejected: " + e.Message);
            return (Array.Empty<DailyRewardItem>(), e.Message);
        }
    }

    private (List<CharacterRecord>, string?) LoadCharacters()
    {
        try
        {
            return (CharacterTableLoader.Load(CharacterFile, ResolveKnife), null);
        }
        catch (ContentFileException e)
        {
            log.Error("knife characters rejected: " + e.Message);
            return (new(), e.Message);
        }
    }

    // A character shows one of the twenty knife pictures and nothing else.
    private Sprite? ResolveKnife(string name) =>
        name.StartsWith("knife_", StringComparison.Ordinal) && Art.TryGet(name, out Sprite sprite) ? sprite : null;

    private Sprite? ResolveSprite(string name)
    {
        if (Art.TryGet(name, out Sprite sprite)) return sprite;
        log.Warning($"level tables name a picture \"{name}\" that the game does not draw");
        return null;
    }
}
