using System.Globalization;

namespace KnifeWheel.Game.Core;

/// <summary>An authored content file the game cannot use; the message names the file, the entry and the field.</summary>
public sealed class ContentFileException : Exception
{
    public ContentFileException(string file, int? entryIndex, string? field, string problem, Exception? inner = null)
        : base(Describe(file, entryIndex, field, problem), inner)
    {
        File = file;
        EntryIndex = entryIndex;
        Field = field;
    }

    public string File { get; }

    /// <summary>0-based index of the offending entry, or null when the file as a whole is wrong.</summary>
    public int? EntryIndex { get; }

    public string? Field { get; }

    private static string Describe(string file, int? entryIndex, string? field, string problem)
    {
        string where = file;
        if (entryIndex is int index) where += ": entry " + index.ToString(CultureInfo.InvariantCulture);
        if (field != null) where += ", field \"" + field + "\"";
        return where + ": " + problem;
    }
}
