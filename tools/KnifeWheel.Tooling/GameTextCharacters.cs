using System.Globalization;
using System.Text;
using System.Text.Json;

namespace KnifeWheel.Tooling;

/// <summary>
/// Finds every character the game can put on screen, so the shipped font subset can be built from
/// it and checked against it. A glyph missing from the font draws as nothing, without any error,
/// so this is the only thing standing between a new Chinese text and an invisible label.
/// </summary>
public static class GameTextCharacters
{
    /// <summary>Repo-relative list of texts the game will show before their code exists.</summary>
    public const string ExtraTextsPath = "tools/font/extra-texts.txt";

    /// <summary>First and last code point of the printable ASCII block, always kept in the font.</summary>
    public const int FirstAscii = 0x20, LastAscii = 0x7E;

    /// <summary>
    /// Code points used by the game's texts, sorted: printable ASCII, plus every other character in
    /// a string or char literal of src/**/*.cs (not the engine's), a string value of content/**/*.json (not content/fonts)
    /// or a line of tools/font/extra-texts.txt.
    /// </summary>
    public static SortedSet<int> Collect(string repoRoot)
    {
        var result = new SortedSet<int>();
        for (int c = FirstAscii; c <= LastAscii; c++) result.Add(c);

        string extra = Path.Combine(repoRoot, ExtraTextsPath);
        if (!File.Exists(extra))
            throw new FileNotFoundException($"{ExtraTextsPath} not found under '{repoRoot}': is that the repository root?", extra);
        AddAll(result, ExtraTexts(File.ReadAllText(extra)));

        // The engine shows no texts of its own; its char literals are tables (wide-character ranges), not words.
        string src = Path.Combine(repoRoot, "src");
        foreach (string file in SourceFiles(src, "*.cs", skip: Path.Combine(src, "KnifeWheel.Engine")))
            AddAll(result, CSharpLiterals(File.ReadAllText(file)));

        string content = Path.Combine(repoRoot, "content");
        foreach (string file in SourceFiles(content, "*.json", skip: Path.Combine(content, "fonts")))
        {
            try { AddAll(result, JsonTexts(File.ReadAllText(file))); }
            catch (JsonException e) { throw new InvalidDataException($"{file}: not valid JSON ({e.Message})", e); }
        }
        return result;
    }

    /// <summary>Lines of the extra-texts file; lines starting with '#' are notes, not texts.</summary>
    public static IReadOnlyList<string> ExtraTexts(string fileText) =>
        fileText.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith('#')).ToList();

    /// <summary>Every string value in a JSON document (property names are keys, never shown).</summary>
    public static IReadOnlyList<string> JsonTexts(string json)
    {
        var texts = new List<string>();
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        using var doc = JsonDocument.Parse(json, options);
        var stack = new Stack<JsonElement>();
        stack.Push(doc.RootElement);
        while (stack.Count > 0)
        {
            JsonElement e = stack.Pop();
            switch (e.ValueKind)
            {
                case JsonValueKind.String: texts.Add(e.GetString()!); break;
                case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) stack.Push(item); break;
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) stack.Push(p.Value); break;
            }
        }
        return texts;
    }

    /// <summary>
    /// The decoded text of every string and char literal in C# source, escapes resolved. An
    /// interpolated string yields its text parts joined; literals inside its holes come out separately.
    /// Comments and preprocessor lines are skipped.
    /// </summary>
    public static IReadOnlyList<string> CSharpLiterals(string source)
    {
        var lexer = new CSharpLiteralLexer(source);
        lexer.Code(inHole: false);
        return lexer.Literals;
    }

    /// <summary>Adds the non-ASCII code points of the texts, leaving out controls and invisible format marks.</summary>
    private static void AddAll(SortedSet<int> into, IEnumerable<string> texts)
    {
        foreach (string text in texts)
        {
            for (int i = 0; i < text.Length;)
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune r, out int used) == System.Buffers.OperationStatus.Done
                    && r.Value > LastAscii)
                {
                    var cat = Rune.GetUnicodeCategory(r);
                    if (cat != UnicodeCategory.Control && cat != UnicodeCategory.Format) into.Add(r.Value);
                }
                i += Math.Max(used, 1);
            }
        }
    }

    private static IEnumerable<string> SourceFiles(string root, string pattern, string? skip)
    {
        if (!Directory.Exists(root)) return [];
        string sep = Path.DirectorySeparatorChar.ToString();
        return Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories)
            .Where(f =>
            {
                string rel = sep + Path.GetRelativePath(root, f);
                // Build output holds generated and copied files, not texts anyone wrote.
                if (rel.Contains(sep + "bin" + sep) || rel.Contains(sep + "obj" + sep)) return false;
                return skip == null || !f.StartsWith(skip + sep, StringComparison.Ordinal);
            })
            .Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// Just enough of a C# lexer to know where literals start and end: comments, char literals,
    /// regular, verbatim, raw and interpolated strings (with nested literals in holes).
    /// </summary>
    private sealed class CSharpLiteralLexer(string s)
    {
        private int i;
        public List<string> Literals { get; } = new();

        private char At(int k) => k < s.Length ? s[k] : '\0';

        /// <summary>Walks code; inside a hole it stops before the '}' that closes it.</summary>
        public void Code(bool inHole)
        {
            int depth = 0;
            bool lineStart = true;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '\n') { lineStart = true; i++; continue; }
                if (char.IsWhiteSpace(c)) { i++; continue; }
                if (lineStart && c == '#' && !inHole) { SkipUntil('\n'); continue; }
                lineStart = false;

                if (c == '/' && At(i + 1) == '/') { SkipUntil('\n'); continue; }
                if (c == '/' && At(i + 1) == '*') { i += 2; SkipPast("*/"); continue; }
                if (c == '\'') { CharLiteral(); continue; }
                if (c == '{') { depth++; i++; continue; }
                if (c == '}')
                {
                    if (inHole && depth == 0) return;
                    depth--; i++; continue;
                }
                if (c == '"' || c == '$' || c == '@')
                {
                    int j = i, dollars = 0;
                    bool verbatim = false;
                    while (At(j) == '$' || At(j) == '@')
                    {
                        if (At(j) == '$') dollars++; else verbatim = true;
                        j++;
                    }
                    if (At(j) == '"')
                    {
                        i = j;
                        if (!verbatim && At(j + 1) == '"' && At(j + 2) == '"') RawString(dollars);
                        else QuotedString(dollars > 0, verbatim);
                        continue;
                    }
                    i = j; // @identifier or a stray '$'
                    continue;
                }
                i++;
            }
        }

        private void SkipUntil(char end)
        {
            while (i < s.Length && s[i] != end) i++;
        }

        private void SkipPast(string end)
        {
            int k = s.IndexOf(end, i, StringComparison.Ordinal);
            i = k < 0 ? s.Length : k + end.Length;
        }

        private void CharLiteral()
        {
            i++; // opening quote
            var sb = new StringBuilder();
            while (i < s.Length && s[i] != '\'' && s[i] != '\n')
            {
                if (s[i] == '\\') Escape(sb); else sb.Append(s[i++]);
            }
            i++; // closing quote
            Literals.Add(sb.ToString());
        }

        private void QuotedString(bool interpolated, bool verbatim)
        {
            i++; // opening quote
            var sb = new StringBuilder();
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '"')
                {
                    if (verbatim && At(i + 1) == '"') { sb.Append('"'); i += 2; continue; }
                    i++;
                    break;
                }
                if (!verbatim && c == '\n') break; // unterminated: the compiler will say so
                if (!verbatim && c == '\\') { Escape(sb); continue; }
                if (interpolated && (c == '{' || c == '}'))
                {
                    if (At(i + 1) == c) { sb.Append(c); i += 2; continue; }
                    if (c == '{') { i++; Hole(); continue; }
                }
                sb.Append(c);
                i++;
            }
            Literals.Add(sb.ToString());
        }

        private void RawString(int dollars)
        {
            int quotes = 0;
            while (At(i) == '"') { quotes++; i++; }
            var sb = new StringBuilder();
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '"')
                {
                    int run = 0;
                    while (At(i + run) == '"') run++;
                    if (run >= quotes) { i += run; break; }
                    sb.Append('"', run);
                    i += run;
                    continue;
                }
                if (dollars > 0 && c == '{')
                {
                    int run = 0;
                    while (At(i + run) == '{') run++;
                    if (run < dollars) { sb.Append('{', run); i += run; continue; }
                    // Braces beyond the opening run are content; the last 'dollars' of them open the hole.
                    sb.Append('{', run - dollars);
                    i += run;
                    Hole();
                    while (At(i) == '}') i++; // the rest of the closing run
                    continue;
                }
                sb.Append(c);
                i++;
            }
            Literals.Add(sb.ToString());
        }

        /// <summary>Code inside an interpolation hole; leaves the position after its closing brace.</summary>
        private void Hole()
        {
            Code(inHole: true);
            if (i < s.Length) i++;
        }

        private void Escape(StringBuilder sb)
        {
            char e = At(i + 1);
            i += 2;
            switch (e)
            {
                case 'n': sb.Append('\n'); return;
                case 't': sb.Append('\t'); return;
                case 'r': sb.Append('\r'); return;
                case '0': sb.Append('\0'); return;
                case 'a': sb.Append('\a'); return;
                case 'b': sb.Append('\b'); return;
                case 'f': sb.Append('\f'); return;
                case 'v': sb.Append('\v'); return;
                case 'e': sb.Append('\u001b'); return;
                case 'u': AppendCodePoint(sb, Hex(4, 4)); return;
                case 'U': AppendCodePoint(sb, Hex(8, 8)); return;
                case 'x': AppendCodePoint(sb, Hex(1, 4)); return;
                default: sb.Append(e); return; // \\ \" \'
            }
        }

        private int Hex(int min, int max)
        {
            int value = 0, n = 0;
            while (n < max && Uri.IsHexDigit(At(i)))
            {
                char h = s[i];
                value = value * 16 + (h <= '9' ? h - '0' : (h | 0x20) - 'a' + 10);
                i++;
                n++;
            }
            return n < min ? -1 : value;
        }

        private static void AppendCodePoint(StringBuilder sb, int cp)
        {
            if (cp < 0) return;
            if (cp <= 0xFFFF) sb.Append((char)cp);
            else if (Rune.IsValid(cp)) sb.Append(new Rune(cp).ToString());
        }
    }
}
