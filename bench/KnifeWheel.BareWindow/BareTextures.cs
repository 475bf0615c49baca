using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace KnifeWheel.BareWindow;

/// <summary>Four small textures filled with SetData, in premultiplied colour for the default alpha blend.</summary>
internal static class BareTextures
{
    /// <summary>Index of the backdrop texture (opaque vertical gradient).</summary>
    public const int Backdrop = 0;

    /// <summary>Makes backdrop, disc, blade and dot, in that order.</summary>
    public static Texture2D[] Create(GraphicsDevice device) => new[]
    {
        Make(device, 8, 256, (x, y) => Color.Lerp(new Color(34, 38, 52), new Color(10, 10, 14), y / 255f)),
        Make(device, 128, 128, (x, y) =>
        {
            float d = Distance(x, y, 64f, 64f);
            float ring = MathF.Sin(d * 0.6f) * 0.08f + 0.92f;
            var wood = new Color((int)(205 * ring), (int)(140 * ring), (int)(80 * ring));
            return d > 60f ? Fade(new Color(95, 55, 30), 63f - d) : wood;
        }),
        Make(device, 16, 64, (x, y) =>
        {
            float half = y < 40 ? 1f + y * 0.15f : 3f;
            Color metal = y < 40 ? new Color(215, 220, 228) : new Color(60, 40, 30);
            return Fade(metal, half - MathF.Abs(x + 0.5f - 8f));
        }),
        Make(device, 32, 32, (x, y) => Fade(new Color(250, 200, 60), 15.5f - Distance(x, y, 16f, 16f))),
    };

    private static Texture2D Make(GraphicsDevice device, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) data[y * width + x] = pixel(x, y);
        }
        var texture = new Texture2D(device, width, height);
        texture.SetData(data);
        return texture;
    }

    private static float Distance(int x, int y, float cx, float cy) => MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));

    // Coverage of a one-pixel soft edge, premultiplied.
    private static Color Fade(Color c, float inside) => c * Math.Clamp(inside, 0f, 1f);
}
