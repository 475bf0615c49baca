using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>
/// The bottom of a frame: the clear and the fully opaque sprites over it (the background). While two frames in a
/// row give the same layer it is kept as a picture of the view's size and copied 1:1: software GL then fetches one
/// texel a pixel instead of filtering four, and the copy stands for the clear. Captured frames come out as drawn in place.
/// </summary>
internal sealed class OpaqueLayerCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly List<SpriteDraw> pending = new();
    private readonly List<SpriteDraw> last = new();
    private XnaColor pendingClear, lastClear;
    private int lastWidth = -1, lastHeight = -1;
    private RenderTarget2D? picture;
    // Whether the picture holds the layer in `last`.
    private bool pictureCurrent;

    public OpaqueLayerCache(GraphicsDevice device) => this.device = device;

    /// <summary>Starts this frame's layer over the clear colour.</summary>
    public void Begin(XnaColor clear)
    {
        pending.Clear();
        pendingClear = clear;
    }

    /// <summary>Adds the next opaque sprite, bottom first.</summary>
    public void Add(in SpriteDraw sprite) => pending.Add(sprite);

    /// <summary>
    /// Draws the layer over the device's viewport (the view, <paramref name="width"/> by <paramref name="height"/>)
    /// into <paramref name="target"/>, the render target in use (null for the window).
    /// </summary>
    public void Draw(SpriteBatch batch, int width, int height, RenderTarget2D? target)
    {
        if (!SameAsLast(width, height))
        {
            // A changing layer is drawn as it is: copying it too would only add work.
            Remember(width, height);
            pictureCurrent = false;
            device.Clear(pendingClear);
            DrawSprites(batch, pending);
            return;
        }
        if (!pictureCurrent)
        {
            Render(batch, width, height, target);
            pictureCurrent = true;
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(picture!, XnaVector2.Zero, XnaColor.White);
        batch.End();
    }

    private bool SameAsLast(int width, int height)
    {
        if (width != lastWidth || height != lastHeight || pendingClear != lastClear || pending.Count != last.Count) return false;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i] != last[i]) return false;
        }
        return true;
    }

    private void Remember(int width, int height)
    {
        last.Clear();
        last.AddRange(pending);
        lastClear = pendingClear;
        lastWidth = width;
        lastHeight = height;
    }

    // Draws the layer into its picture, then puts back the target, viewport, scissor and rasterizer state.
    private void Render(SpriteBatch batch, int width, int height, RenderTarget2D? target)
    {
        if (picture == null || picture.Width != width || picture.Height != height)
        {
            picture?.Dispose();
            picture = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None) { Name = "opaque-layer" };
        }
        Viewport viewport = device.Viewport;
        XnaRect scissor = device.ScissorRectangle;
        RasterizerState rasterizer = device.RasterizerState;
        device.SetRenderTarget(picture);
        // The view's scissor counts from the window's corner; the picture is cleared whole.
        device.RasterizerState = RasterizerState.CullNone;
        device.Clear(lastClear);
        DrawSprites(batch, last);
        device.SetRenderTarget(target);
        device.Viewport = viewport;
        device.RasterizerState = rasterizer;
        device.ScissorRectangle = scissor;
    }

    private static void DrawSprites(SpriteBatch batch, List<SpriteDraw> sprites)
    {
        if (sprites.Count == 0) return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < sprites.Count; i++) sprites[i].DrawWith(batch);
        batch.End();
    }

    public void Dispose() => picture?.Dispose();
}
