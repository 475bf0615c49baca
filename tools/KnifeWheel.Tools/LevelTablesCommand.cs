using KnifeWheel.Game.Core;
using KnifeWheel.Tooling;

// "levels [folder]": rewrites content/levels (or the given folder) from the level table generator.
internal static class LevelTablesCommand
{
    public static int Run(string[] args)
    {
        string? folder = args.Length > 0 ? args[0] : FindContentLevels();
        if (folder == null)
        {
            Console.Error.WriteLine("levels: run inside the repository or pass the output folder");
            return 1;
        }

        var (normalPath, bossPath) = LevelTableGenerator.WriteFiles(folder);
        // Load what was written, so a generator change that breaks a table rule fails here, not in the game.
        try
        {
            var normal = LevelTableLoader.LoadNormalTable(normalPath, _ => null);
            var boss = LevelTableLoader.LoadBossTable(bossPath, _ => null);
            Console.WriteLine($"wrote {normalPath} ({normal.Count} records)");
            Console.WriteLine($"wrote {bossPath} ({boss.Count} records)");
            return 0;
        }
        catch (LevelTableException e)
        {
            Console.Error.WriteLine("levels: generated table is invalid: " + e.Message);
            return 1;
        }
    }

    private static string? FindContentLevels()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx")))
                return Path.Combine(dir.FullName, "content", "levels");
        return null;
    }
}
