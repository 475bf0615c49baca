/*
 * Renders the game's generated art to PNG files, so it can be looked at without starting the game.
 * Run builds one GameArt, turns each texture into a Skia image with ToImage and hands it to Save,
 * which writes and disposes it. ContactSheet and MockScreen compose larger pictures on off-screen
 * surfaces and return snapshots that go through the same Save. No state is kept between calls.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Game.Art;
using SkiaSharp;

/// <summary>Writes every generated texture as PNG, plus a contact sheet and a mock in-game screenshot.</summary>
internal static class ArtCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: art <output folder>");
            return 2;
        }
        string folder = args[0];
        Directory.CreateDirectory(folder);
        var art = new GameArt();
        var textures = art.AllTextures().ToList();
        foreach (var texture in textures)
            Save(ToImage(texture), Path.Combine(folder, texture.Name + ".png"));
        Save(ContactSheet(textures), Path.Combine(folder, "_contact_sheet.png"));
        Save(MockScreen(art, 1, 0), Path.Combine(folder, "_mock_screen.png"));
        Save(MockScreen(art, 3, 7), Path.Combine(folder, "_mock_screen_boss.png"));
        Console.WriteLine($"wrote {textures.Count} textures to {folder}");
        foreach (var piece in art.WheelFragments.Append(art.CoinLeftHalf).Append(art.CoinRightHalf))
            Console.WriteLine($"  {piece.Sprite.Name}: {piece.Sprite.Rect.Width}x{piece.Sprite.Rect.Height} px, offset ({piece.Offset.X:F4}, {piece.Offset.Y:F4})");
        return 0;
    }

    /// <summary>
    /// Reads the pixels as premultiplied RGBA with no padding between rows, so a texture 100 pixels
    /// wide has a stride of 400 bytes. The caller owns the returned image.
    /// </summary>
    private static SKImage ToImage(Texture t)
    {
        using var data = SKData.CreateCopy(t.Pixels);
        return SKImage.FromPixels(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Premul), data, t.Width * 4);
    }

    /// <summary>
    /// Takes over the image and disposes it, so the caller must not use it again. An existing file
    /// at the path is overwritten.
    /// </summary>
    private static void Save(SKImage image, string path)
    {
        using (image)
        using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
            png.SaveTo(file);
    }

    private static SKImage ContactSheet(List<Texture> textures)
    {
        const int cell = 160, columns = 10;
        // Rounds up so that a partly filled last row gets its space: 23 textures give (23 + 9) /
        // 10 = 3 rows.
        int rows = (textures.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, rows * cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using var dark = new SKPaint { Color = new SKColor(40, 42, 52) };
        using var darker = new SKPaint { Color = new SKColor(30, 31, 40) };
        // The checkerboard goes down first so transparent areas show. Cells are a multiple of 16
        // pixels, so the squares fill the sheet exactly.
        for (int y = 0; y < rows * cell; y += 16)
            for (int x = 0; x < columns * cell; x += 16)
                canvas.DrawRect(x, y, 16, 16, ((x + y) / 16) % 2 == 0 ? dark : darker);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        using var font = new SKFont(SKTypeface.Default, 11);
        using var label = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            float x = i % columns * cell, y = i / columns * cell;
            // Shrinks to fit but never enlarges, keeping 8 pixels free across and 22 down for
            // margins and the name. A 512x512 texture gets min(152/512, 138/512), about 0.27, and
            // is drawn 138 pixels square.
            float scale = Math.Min(1f, Math.Min((cell - 8f) / t.Width, (cell - 22f) / t.Height));
            float w = t.Width * scale, h = t.Height * scale;
            using var image = ToImage(t);
            canvas.DrawImage(image, SKRect.Create(x + (cell - w) / 2, y + 4 + (cell - 22 - h) / 2, w, h), sampling);
            canvas.DrawText(t.Name, x + 4, y + cell - 6, font, label);
        }
        return surface.Snapshot();
    }

    /// <summary>A still of play: background, wheel with knives and coins in the rim, and the knife ready to throw.</summary>
    private static SKImage MockScreen(GameArt art, int background, int knifeIndex)
    {
        const int width = 540, height = 960;
        const float pixelsPerUnit = height / 10f;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var bg = art.Background(background);
        using (var image = ToImage(bg.Texture)) canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling);

        // The world origin is the middle of the picture and y points up, so y is subtracted. At 96
        // pixels per unit the wheel centre (0, 2.1) lands on (270, 278.4).
        SKPoint ToScreen(Vector2 world) => new(width / 2f + world.X * pixelsPerUnit, height / 2f - world.Y * pixelsPerUnit);
        void DrawSprite(Sprite sprite, Vector2 position, float degrees)
        {
            using var image = ToImage(sprite.Texture);
            var size = sprite.WorldSize * pixelsPerUnit;
            var p = ToScreen(position);
            canvas.Save();
            canvas.Translate(p.X, p.Y);
            // World angles grow counter-clockwise, but a positive Skia rotation turns clockwise on
            // this y-down canvas.
            canvas.RotateDegrees(-degrees);
            // The pivot counts from the sprite's bottom edge and the canvas from the top, so y is
            // flipped: a pivot y of 0 puts the bottom edge on the position.
            canvas.DrawImage(image, SKRect.Create(-size.X * sprite.Pivot.X, -size.Y * (1 - sprite.Pivot.Y), size.X, size.Y), sampling);
            canvas.Restore();
        }

        var centre = new Vector2(0, 2.1f);
        bool boss = background != 1;
        var wheel = boss ? art.Boss(knifeIndex + 1) : art.Wheel;
        float radius = boss ? GameArt.BossRadius : GameArt.WheelRadius;
        var knife = art.Knife(knifeIndex);
        float knifeLength = knife.WorldSize.Y;
        // Knives stick with about a fifth of their length in the wood, pointing at the centre.
        foreach (float angle in new[] { 180f, 60f, 290f })
        {
            var dir = new Vector2(-MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f));
            // Angle 0 is straight above the centre. Adding 180 turns the sprite's top edge
            // inwards: below the wheel, angle 180 becomes 360, an upright knife.
            DrawSprite(knife, centre + dir * (radius + knifeLength * 0.5f - 0.3f), angle + 180f);
        }
        // Drawn after the knives so that it covers their buried ends; the coins and the obstacle
        // follow and lie on top of it.
        DrawSprite(wheel, centre, 0);
        foreach (float angle in new[] { 135f, 0f })
        {
            var dir = new Vector2(-MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f));
            DrawSprite(art.Coin, centre + dir * (radius + 0.1f), angle);
        }
        var o = new Vector2(MathF.Sin(110f * MathF.PI / 180f) * -1, MathF.Cos(110f * MathF.PI / 180f));
        DrawSprite(art.Obstacle, centre + o * (radius + 0.1f), 110f);
        DrawSprite(knife, new Vector2(0, -3.4f), 0);

        // HUD: coin counter and knife counter.
        DrawSprite(art.Icon(IconKind.Coin), new Vector2(2.2f, 4.4f), 0);
        // The icons stack upwards from y -4.3 to -1.3, and the lowest three are shown as used.
        for (int i = 0; i < 7; i++)
            DrawSprite(i < 3 ? art.HudKnifeUsed : art.HudKnife, new Vector2(-2.4f, -4.3f + i * 0.5f), 0);
        return surface.Snapshot();
    }
}
