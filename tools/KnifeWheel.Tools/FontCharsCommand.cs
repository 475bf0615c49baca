using System.Text;
using KnifeWheel.Tooling;

// font-chars OUT [REPO]: writes every character the game's texts use, for pyftsubset --text-file.
// font-chars --check FONT [REPO]: lists the characters FONT lacks; exit code 1 if any.
// REPO defaults to the current directory (tools/font/build-font.sh runs from the repository root).
internal static class FontCharsCommand
{
    public static int Run(string[] args)
    {
        bool check = args.Length > 0 && args[0] == "--check";
        string[] rest = check ? args[1..] : args;
        if (rest.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: font-chars OUT [REPO] | font-chars --check FONT [REPO]");
            return 2;
        }
        string repo = rest.Length == 2 ? rest[1] : Directory.GetCurrentDirectory();
        SortedSet<int> chars = GameTextCharacters.Collect(repo);
        int nonAscii = chars.Count(c => c > GameTextCharacters.LastAscii);

        if (check)
        {
            IReadOnlySet<int> font = TrueTypeCmap.Read(File.ReadAllBytes(rest[0]));
            var missing = chars.Where(c => !font.Contains(c)).ToList();
            if (missing.Count == 0)
            {
                Console.WriteLine($"{rest[0]}: all {chars.Count} characters present ({nonAscii} non-ASCII)");
                return 0;
            }
            Console.Error.WriteLine($"{rest[0]} lacks {missing.Count} characters: "
                + string.Join(" ", missing.Select(c => $"{char.ConvertFromUtf32(c)}(U+{c:X4})")));
            return 1;
        }

        var text = new StringBuilder();
        foreach (int c in chars) text.Append(char.ConvertFromUtf32(c));
        File.WriteAllText(rest[0], text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        Console.WriteLine($"{chars.Count} characters ({nonAscii} non-ASCII) written to {rest[0]}");
        return 0;
    }
}
