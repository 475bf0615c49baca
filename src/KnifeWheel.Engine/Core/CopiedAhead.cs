namespace KnifeWheel.Engine.Core;

/// <summary>
/// An object tree copied ahead of its use and kept out of the scene: <see cref="World.Bring"/> puts it in as
/// instantiating it at that moment would have (creation order, callbacks), so the copying's cost falls where the
/// caller chooses.
/// </summary>
public sealed class CopiedAhead
{
    internal CopiedAhead(GameObject root) => Root = root;

    // The copy until it is brought into the scene; a copy is brought once.
    internal GameObject? Root { get; set; }

    /// <summary>Whether the copy has been brought into the scene.</summary>
    public bool IsBrought => Root == null;
}
