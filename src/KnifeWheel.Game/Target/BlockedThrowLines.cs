using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Target;

/// <summary>
/// The log line of a throw stopped by a piece, one per kind of piece: a level's pieces of a kind share their
/// name, so a failed throw writes a line made once rather than a new one each time.
/// </summary>
public sealed class BlockedThrowLines
{
    private readonly Dictionary<string, string> lines = new(StringComparer.Ordinal);

    /// <summary>The lines of the given world.</summary>
    public static BlockedThrowLines In(World world) => world.Registry.GetOrAdd<BlockedThrowLines>();

    /// <summary>Makes the line of a piece ahead, while the level is built, so the throw it stops makes none.</summary>
    public void Prepare(string pieceName) => For(pieceName);

    /// <summary>"throw blocked by" and the piece's name.</summary>
    public string For(string pieceName)
    {
        if (!lines.TryGetValue(pieceName, out string? line))
        {
            line = "throw blocked by " + pieceName;
            lines.Add(pieceName, line);
        }
        return line;
    }
}
