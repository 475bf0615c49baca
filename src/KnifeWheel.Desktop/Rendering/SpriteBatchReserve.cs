using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>
/// A SpriteBatch grows its sprite and vertex arrays whenever one batch holds more sprites than any before it: the
/// game-over panel's outlined texts did that mid-level, 61 KB at once. Queueing that many once, off the view and
/// transparent, makes the arrays before play; nothing of it reaches a pixel.
/// </summary>
internal static class SpriteBatchReserve
{
    /// <summary>A place off every view: quads drawn there are never filled.</summary>
    public static readonly XnaVector2 Away = new(-1_000_000f, -1_000_000f);

    /// <summary>Makes <paramref name="batch"/> hold <paramref name="sprites"/> sprites in one batch without growing.</summary>
    public static void Reserve(SpriteBatch batch, Texture2D texture, int sprites)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        var source = new XnaRectangle(0, 0, 1, 1);
        for (int i = 0; i < sprites; i++) batch.Draw(texture, Away, source, XnaColor.Transparent);
        batch.End();
    }
}
