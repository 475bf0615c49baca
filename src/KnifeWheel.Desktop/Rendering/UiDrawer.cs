using KnifeWheel.Engine.Rendering;
using System.Numerics;
using System.Text;
using FontStashSharp;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>Measures texts with the same font the drawer draws them with.</summary>
public sealed class FontStashTextMeasurer : ITextMeasurer
{
    // Measuring at one size and scaling keeps the glyph atlas free of the sizes layouts ask about.
    private const float ReferenceSize = 100f;
    private readonly FontSystem fonts;
    // Lines of a several-line text are measured through this one buffer rather than strings of their own.
    private readonly StringBuilder line = new();

    public FontStashTextMeasurer(FontSystem fonts) => this.fonts = fonts;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        SpriteFontBase font = fonts.GetFont(ReferenceSize);
        float k = fontSize / ReferenceSize;
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0) return new Vector2(font.MeasureString(text).X * k, LineHeight(fontSize));
        float widest = 0;
        int lines = 1;
        line.Clear();
        foreach (char c in text)
        {
            if (c == '\r') continue;
            if (c != '\n')
            {
                line.Append(c);
                continue;
            }
            widest = MathF.Max(widest, WidthOfLine(font));
            line.Clear();
            lines++;
        }
        widest = MathF.Max(widest, WidthOfLine(font));
        return new Vector2(widest * k, lines * LineHeight(fontSize));
    }

    private float WidthOfLine(SpriteFontBase font) => line.Length > 0 ? font.MeasureString(line).X : 0f;

    public float LineHeight(float fontSize) => fonts.GetFont(ReferenceSize).LineHeight * fontSize / ReferenceSize;
}

/// <summary>
/// The UI font files loaded into one font system. Nothing of it needs the graphics device, so it may be
/// loaded on a worker while the window opens; glyphs are rasterised later, as texts are drawn.
/// </summary>
public sealed class UiFonts
{
    private UiFonts(FontSystem? system, List<string> paths)
    {
        System = system;
        Paths = paths;
    }

    /// <summary>The loaded fonts, or null when none could be loaded (texts are then not drawn).</summary>
    public FontSystem? System { get; }

    /// <summary>The font files in use, primary first.</summary>
    public List<string> Paths { get; }

    /// <summary>
    /// Loads the UI font. Without explicit paths it takes the game's own font from the output folder and, while that
    /// is missing, falls back to DejaVu Sans with a warning. Further existing paths are added as fallback fonts for
    /// characters the first one lacks.
    /// </summary>
    public static UiFonts Load(Log log, IReadOnlyList<string>? fontPaths = null)
    {
        var candidates = new List<string>();
        if (fontPaths != null && fontPaths.Count > 0) candidates.AddRange(fontPaths);
        else
        {
            string own = Path.Combine(AppContext.BaseDirectory, UiDrawer.FontRelativePath);
            if (File.Exists(own)) candidates.Add(own);
            else
            {
                log.Warning($"UI font {UiDrawer.FontRelativePath} not found, falling back to {UiDrawer.FallbackFontPath}");
                candidates.Add(UiDrawer.FallbackFontPath);
            }
        }

        FontSystem? fonts = null;
        var loaded = new List<string>();
        foreach (string path in candidates)
        {
            if (!File.Exists(path))
            {
                log.Warning($"UI font {path} not found");
                continue;
            }
            try
            {
                // The game's texts fit a 512-pixel atlas page (a 1024 one is 4 MB in the GL driver); more pages are added if needed.
                fonts ??= new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
                fonts.AddFont(File.ReadAllBytes(path));
                loaded.Add(path);
            }
            catch (Exception e) // the font library reports bad files with plain exceptions
            {
                log.Error($"UI font {path} could not be loaded: {e.Message}");
            }
        }
        if (loaded.Count == 0)
        {
            log.Error("no UI font could be loaded; texts are not drawn");
            fonts?.Dispose();
            fonts = null;
        }
        return new UiFonts(fonts, loaded);
    }
}

/// <summary>
/// Draws every active canvas of a world over the letterboxed game view: images (tinted, 9-sliced, scaled and
/// rotated) and texts (with outline or shadow). Call it after the world sprites, with the sprite batch not begun.
/// </summary>
public sealed class UiDrawer : IDisposable
{
    public const string FontRelativePath = "content/fonts/KnifeWheelFont.ttf";
    public const string FallbackFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly Texture2D white;
    private readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly FontSystem? fonts;
    private readonly List<Graphic> drawList = new();
    private readonly TextWarmup warmup = new();
    // The busiest panel (game over: outlined texts draw each glyph nine times) queues about 570 sprites in one batch.
    private const int ReservedSprites = 768;
    private bool reserved;
    private readonly ImageSlice[] slices = new ImageSlice[9];
    // A fill of one colour covering this share of the view or more is drawn unfiltered.
    private const float LargeFillShare = 1f / 16f;
    private SamplerState sampler = SamplerState.LinearClamp;
    private float viewArea;

    /// <summary>Loads the UI font (see <see cref="UiFonts.Load"/>) and makes the drawer.</summary>
    public UiDrawer(GraphicsDevice device, Log log, IReadOnlyList<string>? fontPaths = null)
        : this(device, UiFonts.Load(log, fontPaths))
    {
    }

    /// <summary>Makes the drawer over fonts loaded already.</summary>
    public UiDrawer(GraphicsDevice device, UiFonts loaded)
    {
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color) { Name = "ui-white" };
        white.SetData(new[] { XnaColor.White });
        fonts = loaded.System;
        FontPaths = loaded.Paths;
        Measurer = fonts != null ? new FontStashTextMeasurer(fonts) : HeadlessTextMeasurer.Instance;
    }

    /// <summary>The font files in use, primary first.</summary>
    public List<string> FontPaths { get; }

    /// <summary>The measurer that matches the drawn text; registered on a world by <see cref="Attach"/>.</summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>Registers the matching text measurer on the world, so layouts agree with what is drawn.</summary>
    public void Attach(World world) => world.SetService(Measurer);

    /// <summary>Draws the world's canvases, lowest sort order first, clipped to the viewport (pixels of the device's current viewport).</summary>
    public void Draw(SpriteBatch batch, World world, XnaRectangle viewport, TextureCache textures)
    {
        if (world.GetService<ITextMeasurer>() == null) Attach(world);
        if (!reserved)
        {
            reserved = true;
            SpriteBatchReserve.Reserve(batch, white, ReservedSprites);
        }
        UiHitTester? ui = world.GetService<UiHitTester>();
        if (ui == null || viewport.Width <= 0 || viewport.Height <= 0) return;

        // game-view pixels (origin bottom left, y up) to window pixels (origin top left, y down)
        ScreenInfo screen = world.Screen;
        Matrix3x2 toWindow = Matrix3x2.CreateScale(viewport.Width / (float)Math.Max(1, screen.Width), -viewport.Height / (float)Math.Max(1, screen.Height))
            * Matrix3x2.CreateTranslation(viewport.X, viewport.Y + viewport.Height);

        GraphicsDevice device = batch.GraphicsDevice;
        XnaRectangle oldScissor = device.ScissorRectangle;
        // the scissor counts from the target's corner, the drawing from the device viewport's
        Viewport deviceView = device.Viewport;
        device.ScissorRectangle = new XnaRectangle(deviceView.X + viewport.X, deviceView.Y + viewport.Y, viewport.Width, viewport.Height);
        viewArea = (float)viewport.Width * viewport.Height;
        Begin(batch, SamplerState.LinearClamp);
        try
        {
            IReadOnlyList<Canvas> canvases = ui.Canvases;
            for (int c = 0; c < canvases.Count; c++)
            {
                Canvas canvas = canvases[c];
                drawList.Clear();
                canvas.CollectDrawList(drawList);
                float pixelsPerUnit = PixelsPerUnit(canvas, viewport.Height, screen);
                for (int i = 0; i < drawList.Count; i++)
                {
                    Graphic g = drawList[i];
                    RectTransform? rt = g.RectTransform;
                    if (rt == null) continue;
                    Matrix3x2 m = rt.LocalToScreen * toWindow;
                    if (g is Image image) DrawImage(batch, image, m, textures);
                    else if (g is Text text) DrawText(batch, text, m, pixelsPerUnit);
                }
            }
            if (fonts != null) warmup.Step(batch, world, fonts, Measurer, viewport.Height);
        }
        finally
        {
            drawList.Clear();
            batch.End();
            device.ScissorRectangle = oldScissor;
        }
    }

    private void Begin(SpriteBatch batch, SamplerState sampler)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler, DepthStencilState.None, clipped);
        this.sampler = sampler;
    }

    // A sampler change ends the batch, so it is made only where it pays: a large fill of one colour (a dimming
    // panel) needs no filtering, and software GL fills it much faster unfiltered with the same pixels.
    private void UseSampler(SpriteBatch batch, SamplerState wanted)
    {
        if (wanted == sampler) return;
        batch.End();
        Begin(batch, wanted);
    }

    // The sampler for a picture of one colour over the local rect: unfiltered when the fill is large.
    private SamplerState UniformSampler(UiRect local, Matrix3x2 m) =>
        MathF.Abs(local.Width * local.Height * m.GetDeterminant()) >= viewArea * LargeFillShare
            ? SamplerState.PointClamp
            : SamplerState.LinearClamp;

    private void DrawImage(SpriteBatch batch, Image image, Matrix3x2 m, TextureCache textures)
    {
        XnaColor tint = Premultiply(image.DrawColor);
        if (tint.A == 0 && tint.R == 0 && tint.G == 0 && tint.B == 0) return;
        if (image.Sprite == null)
        {
            UiRect r = image.GetDrawRect();
            if (r.Width <= 0 || r.Height <= 0) return;
            UseSampler(batch, UniformSampler(r, m));
            DrawQuad(batch, white, new XnaRectangle(0, 0, 1, 1), r, m, tint);
            return;
        }
        Texture2D texture = textures.Get(image.Sprite.Texture);
        int n = image.GetSlices(slices);
        UseSampler(batch, textures.IsUniform(image.Sprite.Texture) ? UniformSampler(image.GetDrawRect(), m) : SamplerState.LinearClamp);
        for (int i = 0; i < n; i++)
        {
            var s = slices[i].Source;
            DrawQuad(batch, texture, new XnaRectangle(s.X, s.Y, s.Width, s.Height), slices[i].Destination, m, tint);
        }
    }

    // Draws the texture region over a local rect carried into the window by m (scale, rotation and mirroring).
    private static void DrawQuad(SpriteBatch batch, Texture2D texture, XnaRectangle source, UiRect local, Matrix3x2 m, XnaColor tint)
    {
        Vector2 ex = Vector2.TransformNormal(Vector2.UnitX, m);
        Vector2 down = Vector2.TransformNormal(-Vector2.UnitY, m);
        float lx = ex.Length(), ly = down.Length();
        if (lx < 1e-6f || ly < 1e-6f) return;
        bool mirrored = ex.X * down.Y - ex.Y * down.X < 0;
        Vector2 corner = mirrored ? new Vector2(local.X, local.Y) : new Vector2(local.X, local.Y + local.Height);
        Vector2 at = Vector2.Transform(corner, m);
        float rotation = MathF.Atan2(ex.Y, ex.X);
        var scale = new XnaVector2(local.Width * lx / source.Width, local.Height * ly / source.Height);
        batch.Draw(texture, new XnaVector2(at.X, at.Y), source, tint, rotation, XnaVector2.Zero, scale,
            mirrored ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
    }

    private void DrawText(SpriteBatch batch, Text text, Matrix3x2 m, float pixelsPerUnit)
    {
        if (fonts == null || string.IsNullOrEmpty(text.Value) || text.FontSize <= 0) return;
        Color4 color = text.DrawColor;
        if (color.A <= 0) return;
        Vector2 ex = Vector2.TransformNormal(Vector2.UnitX, m);
        Vector2 down = Vector2.TransformNormal(-Vector2.UnitY, m);
        float lx = ex.Length(), ly = down.Length();
        if (lx < 1e-6f || ly < 1e-6f) return;
        UseSampler(batch, SamplerState.LinearClamp);

        // Rasterise at the element's unscaled pixel size and let the scale shrink the glyphs, so scale tweens
        // (growing from 0, pulsing) do not fill the atlas with a new size every frame; only enlarging asks for more.
        float wanted = text.FontSize * ly;
        int pixelSize = PixelSize(text.FontSize, MathF.Max(ly, pixelsPerUnit));
        SpriteFontBase font = fonts.GetFont(pixelSize);
        var scale = new XnaVector2(text.FontSize * lx / pixelSize, wanted / pixelSize);
        float rotation = MathF.Atan2(ex.Y, ex.X);
        Vector2 ux = ex / lx, uy = down / ly;

        TextLayout layout = text.Layout(Measurer);
        Color4 effect = text.EffectColor;
        XnaColor effectColor = Premultiply(effect.WithAlpha(effect.A * color.A));
        XnaColor main = Premultiply(color);
        float d = text.EffectDistance;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            TextLine line = layout.Lines[li];
            if (line.Value.Length == 0) continue;
            Vector2 at = Vector2.Transform(new Vector2(line.X, line.Top), m);
            if (text.Effect == TextEffect.Shadow)
            {
                Draw(font, batch, line.Value, at + (ux * lx + uy * ly) * d, effectColor, rotation, scale);
            }
            else if (text.Effect == TextEffect.Outline)
            {
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        if (ox == 0 && oy == 0) continue;
                        Draw(font, batch, line.Value, at + (ux * (ox * lx) + uy * (oy * ly)) * d, effectColor, rotation, scale);
                    }
                }
            }
            Draw(font, batch, line.Value, at, main, rotation, scale);
        }
    }

    /// <summary>Window pixels per unit of a canvas drawn into a viewport of that height.</summary>
    internal static float PixelsPerUnit(Canvas canvas, float viewportHeight, ScreenInfo screen) =>
        canvas.ScaleFactor * viewportHeight / Math.Max(1, screen.Height);

    /// <summary>The pixel size a text is rasterised at when drawn at this many pixels per unit.</summary>
    internal static int PixelSize(float fontSize, float pixelsPerUnit) => Math.Max(1, (int)MathF.Round(fontSize * pixelsPerUnit));

    private static void Draw(SpriteFontBase font, SpriteBatch batch, string value, Vector2 at, XnaColor color, float rotation, XnaVector2 scale) =>
        font.DrawText(batch, value, new XnaVector2(at.X, at.Y), color, rotation, XnaVector2.Zero, scale);

    private static XnaColor Premultiply(Color4 c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        white.Dispose();
        clipped.Dispose();
        fonts?.Dispose();
    }
}
