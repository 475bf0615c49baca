/*
 * Scans the C# source text of the game project and fails when a folder names a folder of a higher
 * layer. The test walks the top-level folders, finds each one's index in Layers, collects the game
 * folders its files mention through two regexes, and compares the indexes. Because it reads text
 * and not compiled types, a qualified name inside a comment or a string counts as a use too.
 */
using System.Text.RegularExpressions;
using KnifeWheel.Game.Tests.Screens;

namespace KnifeWheel.Game.Tests.Core;

/// <summary>The game's folders depend one way: a folder uses only folders of its own layer or below.</summary>
public partial class FolderDependencyTests
{
    // Lowest layer first; folders on one line form one layer and may use each other.
    private static readonly string[][] Layers =
    [
        ["Core", "Platform", "Art"],
        ["Persistence"],
        ["Audio"],
        ["Economy", "Ads"],
        ["Services"],
        ["Ingame", "Target", "Screens"],
        ["Scenes", "StandIns"],
    ];

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?KnifeWheel\.Game\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex GameUsing();

    /// <summary>
    /// Needs a further name after the folder, so "KnifeWheel.Game.Core.LevelSearch" matches here
    /// but "using KnifeWheel.Game.Core;" does not; GameUsing catches that one.
    /// </summary>
    [GeneratedRegex(@"KnifeWheel\.Game\.(\w+)\.\w+")]
    private static partial Regex QualifiedName();

    private static int LayerOf(string folder)
    {
        for (int i = 0; i < Layers.Length; i++)
        {
            if (Layers[i].Contains(folder)) return i;
        }
        // -1 marks a name outside the layer list, which the test treats as an unlisted folder or
        // drops from the used names.
        return -1;
    }

    [Fact]
    public void Every_folder_uses_only_its_own_layer_or_lower_ones()
    {
        string game = Path.Combine(RepoPaths.Root, "src", "KnifeWheel.Game");
        var upward = new List<string>();
        var unknown = new List<string>();
        foreach (string dir in Directory.GetDirectories(game))
        {
            string folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj") continue;
            int own = LayerOf(folder);
            if (own < 0)
            {
                unknown.Add(folder);
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string text = File.ReadAllText(file);
                var used = GameUsing().Matches(text).Select(m => m.Groups[1].Value)
                    .Concat(QualifiedName().Matches(text).Select(m => m.Groups[1].Value))
                    .Where(u => u != folder && LayerOf(u) >= 0)
                    .Distinct();
                foreach (string u in used)
                {
                    if (LayerOf(u) > own) upward.Add($"{Path.GetRelativePath(game, file)} uses {u}");
                }
            }
        }
        // Checked first because files in unlisted folders were skipped, so the upward list would
        // be incomplete.
        Assert.True(unknown.Count == 0, "folders missing from the layer list: " + string.Join(", ", unknown));
        Assert.True(upward.Count == 0, "upward dependencies:\n" + string.Join("\n", upward));
    }
}
