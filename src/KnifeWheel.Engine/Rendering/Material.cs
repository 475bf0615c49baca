using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Engine.Rendering;

/// <summary>
/// Shared drawing settings referenced by renderers. Clones keep the same material, so changing its
/// main texture changes every effect that uses it.
/// </summary>
public sealed class Material
{
    /// <summary>Creates a material, optionally with a main texture.</summary>
    public Material(string name, Texture? mainTexture = null)
    {
        Name = name;
        MainTexture = mainTexture;
    }

    /// <summary>Name used in logs.</summary>
    public string Name { get; }

    /// <summary>Texture drawn in place of the renderer's own sprite texture, when set.</summary>
    public Texture? MainTexture { get; set; }
}
