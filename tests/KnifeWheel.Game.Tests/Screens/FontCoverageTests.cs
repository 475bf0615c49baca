/*
 * Compares the game's font with the texts it has to draw: each character collected from the
 * repository must be in the font's character map, and the copy beside the test program must equal
 * the repository's font byte for byte.
 */
using KnifeWheel.Tooling;

namespace KnifeWheel.Game.Tests.Screens;

public class FontCoverageTests
{
    [Fact]
    public void EveryCharacterTheGameShowsIsInTheShippedFont()
    {
        SortedSet<int> needed = GameTextCharacters.Collect(RepoPaths.Root);
        IReadOnlySet<int> font = TrueTypeCmap.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Root, RepoPaths.FontPath)));

        // Works on whole code points, so a character that needs two UTF-16 units counts once. The
        // set is sorted, so the message lists gaps in ascending order.
        var missing = needed.Where(c => !font.Contains(c)).ToList();

        Assert.True(missing.Count == 0,
            $"{RepoPaths.FontPath} lacks {missing.Count} characters used by the game's texts: "
            + string.Join(" ", missing.Select(c => $"{char.ConvertFromUtf32(c)} (U+{c:X4})"))
            + ". Run tools/font/build-font.sh from the repository root and commit the new font.");
    }

    [Fact]
    public void TheGameCopyOfTheFontIsTheCommittedOne()
    {
        // The game loads the font from its output folder; a stale copy there would hide a rebuild.
        byte[] committed = File.ReadAllBytes(Path.Combine(RepoPaths.Root, RepoPaths.FontPath));
        byte[] copied = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, RepoPaths.FontPath));
        Assert.Equal(committed, copied);
    }
}
