using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>
/// Draws the world's sprites, then its particles, through the main camera into the current target
/// (game-view sized, origin top left for SpriteBatch). Walks the registries by index so a steady frame
/// allocates nothing.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly TextureCache textures;
    private readonly SpriteBatch batch;
    private readonly OpaqueLayerCache opaqueLayer;

    public WorldRenderer(GraphicsDevice device, TextureCache textures)
    {
        this.device = device;
        this.textures = textures;
        batch = new SpriteBatch(device);
        opaqueLayer = new OpaqueLayerCache(device);
    }

    /// <summary>The batch the UI drawer can share.</summary>
    public SpriteBatch Batch => batch;

    /// <summary>
    /// Counts the sprites submitted by the latest Draw; those off screen are included, those
    /// without a picture or with zero alpha are not.
    /// </summary>
    public int SpritesDrawn { get; private set; }

    public int ParticlesDrawn { get; private set; }

    /// <summary>Draws the world into <paramref name="target"/>, the render target in use (null for the window), over the device's viewport.</summary>
    public void Draw(World world, RenderTarget2D? target)
    {
        Camera camera = Camera.Main(world);
        int viewWidth = world.Screen.Width, viewHeight = world.Screen.Height;
        float pixelsPerUnit = viewHeight / camera.Height;
        Vector2 center = camera.Center;
        SpritesDrawn = 0;
        ParticlesDrawn = 0;

        SpriteRegistry sprites = SpriteRegistry.Of(world);
        IReadOnlyList<SpriteRenderer> list = sprites.Items;
        var view = new View(center, pixelsPerUnit, viewWidth, viewHeight);
        // The leading sprites of fully opaque pictures (the background) go without blending: the pixels are the
        // same, and software GL then need not read what lies under them.
        int next = 0;
        opaqueLayer.Begin(ToXna(camera.BackgroundColor));
        for (; next < list.Count; next++)
        {
            SpriteRenderer r = list[next];
            if (r.Sprite is not { } sprite || r.Color.A <= 0f) continue;
            Texture2D gpu = textures.Get(sprite.Texture);
            if (!textures.IsOpaque(sprite.Texture) || r.Color.A < 1f) break;
            opaqueLayer.Add(Describe(r, sprite, gpu, view));
            SpritesDrawn++;
        }
        opaqueLayer.Draw(batch, viewWidth, viewHeight, target);

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (; next < list.Count; next++)
        {
            SpriteRenderer r = list[next];
            if (r.Sprite is not { } sprite || r.Color.A <= 0f) continue;
            Describe(r, sprite, textures.Get(sprite.Texture), view).DrawWith(batch);
            SpritesDrawn++;
        }

        ParticleRegistry effects = ParticleRegistry.Of(world);
        IReadOnlyList<ParticleEffect> fxList = effects.Items;
        for (int i = 0; i < fxList.Count; i++)
        {
            ParticleEffect e = fxList[i];
            if (e.ParticleCount == 0 || e.DrawTexture is not { } tex) continue;
            Texture2D gpu = textures.Get(tex);
            // a material texture is drawn whole; otherwise the sprite's region
            XnaRect src = e.Material?.MainTexture != null || e.ParticleSprite == null
                ? new XnaRect(0, 0, tex.Width, tex.Height)
                : new XnaRect(e.ParticleSprite.Rect.X, e.ParticleSprite.Rect.Y, e.ParticleSprite.Rect.Width, e.ParticleSprite.Rect.Height);
            var origin = new XnaVector2(src.Width * 0.5f, src.Height * 0.5f);
            ReadOnlySpan<Particle> particles = e.Particles;
            for (int p = 0; p < particles.Length; p++)
            {
                ref readonly Particle particle = ref particles[p];
                float size = e.SizeOf(particle) * pixelsPerUnit;
                if (size <= 0f) continue;
                Color4 c = e.ColorOf(particle);
                if (c.A <= 0f) continue;
                var screen = new XnaVector2((particle.Position.X - center.X) * pixelsPerUnit + viewWidth * 0.5f, viewHeight * 0.5f - (particle.Position.Y - center.Y) * pixelsPerUnit);
                float s = size / src.Width;
                batch.Draw(gpu, screen, src, Premultiply(c), -particle.Rotation * MathF.PI / 180f, origin, new XnaVector2(s, s), SpriteEffects.None, 0f);
                ParticlesDrawn++;
            }
        }
        batch.End();
    }

    private readonly record struct View(Vector2 Center, float PixelsPerUnit, int Width, int Height);

    private static SpriteDraw Describe(SpriteRenderer r, Sprite sprite, Texture2D gpu, View view)
    {
        Transform t = r.Transform;
        Vector3 pos = t.Position;
        Vector3 scale = t.LossyScale;
        float angle = t.EulerAngles.Z;
        bool flipX = r.FlipX ^ (scale.X < 0f);
        bool flipY = r.FlipY ^ (scale.Y < 0f);
        var rect = sprite.Rect;
        // pivot counts from the bottom left; SpriteBatch origins count from the top left
        float ox = sprite.Pivot.X * rect.Width;
        float oy = (1f - sprite.Pivot.Y) * rect.Height;
        if (flipX) ox = rect.Width - ox;
        if (flipY) oy = rect.Height - oy;
        float k = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var screen = new XnaVector2((pos.X - view.Center.X) * view.PixelsPerUnit + view.Width * 0.5f, view.Height * 0.5f - (pos.Y - view.Center.Y) * view.PixelsPerUnit);
        SpriteEffects fx = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        return new SpriteDraw(gpu, screen, new XnaRect(rect.X, rect.Y, rect.Width, rect.Height), Premultiply(r.Color),
            -angle * MathF.PI / 180f, new XnaVector2(ox, oy), new XnaVector2(MathF.Abs(scale.X) * k, MathF.Abs(scale.Y) * k), fx);
    }

    // AlphaBlend expects premultiplied colour: rgb scaled by alpha
    internal static XnaColor Premultiply(Color4 c)
    {
        // Clamping comes before scaling, so (1, 0.5, 0, 0.5) becomes (0.5, 0.25, 0, 0.5).
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static XnaColor ToXna(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        opaqueLayer.Dispose();
        batch.Dispose();
    }
}
