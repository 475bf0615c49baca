using KnifeWheel.Engine.Assets;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

// The committed tables, read from the repository (not the build output) so drift is caught at the source.
internal static class LevelTableFiles
{
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string Folder => Path.Combine(RepoRoot, "content", "levels");
    public static string NormalPath => Path.Combine(Folder, LevelTableLoader.NormalFileName);
    public static string BossPath => Path.Combine(Folder, LevelTableLoader.BossFileName);

    private static readonly Lazy<List<NormalLevelConfiguration>> normal = new(() => LevelTableLoader.LoadNormalTable(NormalPath, NamedSprite));
    private static readonly Lazy<List<BossLevelConfiguration>> boss = new(() => LevelTableLoader.LoadBossTable(BossPath, NamedSprite));

    public static List<NormalLevelConfiguration> Normal => normal.Value;
    public static List<BossLevelConfiguration> Boss => boss.Value;

    /// <summary>A 1x1 sprite carrying the requested name, so tests can see what the tables reference.</summary>
    public static Sprite NamedSprite(string name) => new(new Texture(name, 1, 1, new byte[4]));

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
