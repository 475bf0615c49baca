/*
 * Checks how the characters the game's texts use are gathered from C# literals, JSON values and a
 * list of extra texts. The first two tests hand a single source or JSON string straight to the
 * extractors. The last two build a throwaway repository with FixtureRepo and run Collect over its
 * root, so the files have to be written before the call.
 */
using KnifeWheel.Tooling;

namespace KnifeWheel.Game.Tests.Screens;

public class GameTextCharactersTests
{
    /// <summary>
    /// Text around the holes of an interpolated string is joined into one literal, and literals
    /// inside a hole come out on their own: the boss row gives "{天} !" plus 首领 and 关卡.
    /// </summary>
    public static TheoryData<string, string[]> Sources => new()
    {
        { "var a = \"关卡: \";", ["关卡: "] },
        { @"var a = ""\u5173\x5361"" + ""\U0001F600"";", ["关卡", "\U0001F600"] },
        { @"char a = '关', b = '\u5361', c = '\'';", ["关", "卡", "'"] },
        { @"string a = ""a\""关\\"";", ["a\"关\\"] },
        { "// \"注释\"\n/* \"注\" */ var x = \"x\";\n#region 区域\nvar y = \"y\";", ["x", "y"] },
        { "var a = \"http://站\" + \"/*\" + \"卡\" + \"*/\";", ["http://站", "/*", "卡", "*/"] },
        { "var a = '\"'; var b = \"关\";", ["\"", "关"] },
        { @"var p = @""C:\u5173""""天"";", ["C:\\u5173\"天"] },
        { "var a = $\"关卡: {level}\";", ["关卡: "] },
        { "var a = $\"{{天}} {(boss ? \"首领\" : \"关卡\")}!\";", ["{天} !", "首领", "关卡"] },
        { "var a = $@\"{n}\"\"秒\"\"\";", ["\"秒\""] },
        { "var a = \"\"\"\n    天 \"引号\" \\u5173\n    \"\"\";", ["\n    天 \"引号\" \\u5173\n    "] },
        { "var a = $$\"\"\"{{F(\"秒\")}}天{x}\"\"\";", ["天{x}", "秒"] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void FindsAndDecodesEveryLiteral(string source, string[] expected)
    {
        // Both sides are sorted, so the order of the results is free, but a missing, extra or
        // doubled literal still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), GameTextCharacters.CSharpLiterals(source).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void JsonYieldsStringValuesButNotKeys()
    {
        // The comment and the trailing comma must be tolerated, and 键 must stay out because it is
        // a key.
        string json = """{ "bossName": "刀王", "levels": [ { "name": "\u7b2c" }, 3, true ], /* note */ "键": 1, }""";
        Assert.Equal(new[] { "刀王", "第" }.Order(), GameTextCharacters.JsonTexts(json).Order());
    }

    [Fact]
    public void CollectsFromSourcesContentAndTheExtraList()
    {
        using var repo = new FixtureRepo();
        repo.Write("tools/font/extra-texts.txt", "# 注释\n每日奖励\r\n");
        repo.Write("src/KnifeWheel.Game/Screens/Hud.cs", "class Hud { string a = \"关卡: \\u200B\"; char b = '\\u91d1'; }");
        // 忽 and 略 mark places whose text must not be collected: obj output, a character used in a
        // pattern, and the fonts' own metadata.
        repo.Write("src/KnifeWheel.Game/obj/Debug/Generated.cs", "class G { string a = \"忽\"; }");
        repo.Write("src/KnifeWheel.Engine/UI/Measure.cs", "class M { bool W(char c) => c is >= '\\u1100' and <= '\\u115F' or '略'; }");
        repo.Write("content/bosses/bosses.json", """[{ "bossName": "刀王" }]""");
        repo.Write("content/fonts/meta.json", """{ "name": "略" }""");

        SortedSet<int> chars = GameTextCharacters.Collect(repo.Root);

        string nonAscii = string.Concat(chars.Where(c => c > 0x7E).Select(char.ConvertFromUtf32));
        Assert.Equal(string.Concat("每日奖励关卡金刀王".Order()), nonAscii);
        // All 95 printable ASCII characters are present whether used or not, and the line breaks
        // of the list are not.
        Assert.Equal(Enumerable.Range(0x20, 0x7F - 0x20), chars.Where(c => c <= 0x7E));
    }

    [Fact]
    public void BrokenInputsAreReportedNotSkipped()
    {
        using var repo = new FixtureRepo();
        // With no extra list on disk Collect throws. The list is then added so that the broken
        // JSON is what fails next.
        Assert.Throws<FileNotFoundException>(() => GameTextCharacters.Collect(repo.Root));

        repo.Write("tools/font/extra-texts.txt", "关卡\n");
        repo.Write("content/levels/broken.json", "{ \"bossName\": ");
        var error = Assert.Throws<InvalidDataException>(() => GameTextCharacters.Collect(repo.Root));
        Assert.Contains("broken.json", error.Message);
    }

    private sealed class FixtureRepo : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("knifewheel-font-").FullName;

        public void Write(string relative, string text)
        {
            string path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
