/*
 * Keeps one sprite's draw arguments as a value, whose field-by-field equality lets
 * OpaqueLayerCache spot a layer unchanged since the last frame.
 */
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>One sprite as the sprite batch draws it.</summary>
internal readonly record struct SpriteDraw(Texture2D Texture, XnaVector2 Position, XnaRect Source, XnaColor Color, float Rotation, XnaVector2 Origin, XnaVector2 Scale, SpriteEffects Effects)
{
    /// <summary>
    /// Needs a begun batch; depth is a constant 0, so sprites stack in call order under Deferred
    /// sorting.
    /// </summary>
    public void DrawWith(SpriteBatch batch) => batch.Draw(Texture, Position, Source, Color, Rotation, Origin, Scale, Effects, 0f);
}
