/*
 * Paints the game's screen graphics in code and returns each as a named texture. Every public
 * method passes a name, a size and a painting callback to the imported Draw helper; inside a
 * callback, layers go down back to front, so the order of the calls is part of the picture. The
 * two button methods take their colours from one palette, so they match. Icons either paint
 * themselves in full colour and return early, or go through DrawGlyph, which paints white shapes
 * and erases holes in a layer that DrawIcon has opened. Only constants are shared between calls.
 */
using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>Screen art: candy-style buttons, the dark panel, white vector icons and a few decorations.</summary>
internal static class UiArt
{
    /// <summary>
    /// The face's corners end 38 px in from the left and right edges (inset 4 plus radius 34), so
    /// the 44 px border takes them in whole. Keep the border above that sum when changing the
    /// radius in DrawButton.
    /// </summary>
    public const int ButtonWidth = 192, ButtonHeight = 96, ButtonBorder = 44;
    public const int RoundButtonSize = 128;
    /// <summary>
    /// Both outlines in DrawPanel finish their corners 30 px in (2 + 28 and 6 + 24), inside the 36
    /// px border.
    /// </summary>
    public const int PanelSize = 128, PanelBorder = 36;
    /// <summary>
    /// The icon code uses literal coordinates for a 96 px square with its centre at 48, so a change
    /// here alone resizes the canvas but not the drawings.
    /// </summary>
    public const int IconSize = 96;

    /// <summary>
    /// Light is the top of the face's gradient and Face its bottom; Lip is the raised edge and,
    /// mixed with black, the outline. Both button shapes read this, so a new ButtonColor needs a
    /// row here or drawing it throws.
    /// </summary>
    private static (uint Light, uint Face, uint Lip) Colors(ButtonColor color) => color switch
    {
        ButtonColor.Green => (0x8CF06A, 0x34B040, 0x1A6A22),
        ButtonColor.Orange => (0xFFD860, 0xF59018, 0xA85A08),
        ButtonColor.Blue => (0x70D4FF, 0x2A80E8, 0x1A4A9A),
        ButtonColor.Grey => (0xD4DAE0, 0x848E98, 0x4A525A),
        ButtonColor.Red => (0xFF8A78, 0xE0342C, 0x8A1410),
        _ => throw new ArgumentOutOfRangeException(nameof(color)),
    };

    /// <summary>
    /// The texture name comes from the enum member, so Green gives "button_green"; renaming a
    /// member renames its texture. The invariant lower-casing keeps the name the same under any
    /// system culture.
    /// </summary>
    public static Texture DrawButton(ButtonColor color) => Draw("button_" + color.ToString().ToLowerInvariant(), ButtonWidth, ButtonHeight, canvas =>
    {
        var (light, face, lip) = Colors(color);
        const float r = 34f;
        // The darker lip under the face reads as a pressable, raised button.
        using (var shadow = Blurred(SKColors.Black.WithAlpha(0.35f), 2.5f)) canvas.DrawRoundRect(new SKRoundRect(new SKRect(5, 12, ButtonWidth - 5, ButtonHeight - 2), r), shadow);
        // The lip runs down to y 91 and the face, painted over it, stops at 84, so a 7 px band of
        // lip stays visible below.
        using (var l = Fill(Hex(lip))) canvas.DrawRoundRect(new SKRoundRect(new SKRect(4, 10, ButtonWidth - 4, ButtonHeight - 5), r), l);
        var faceRect = new SKRoundRect(new SKRect(4, 4, ButtonWidth - 4, ButtonHeight - 12), r);
        using (var f = Linear(new SKPoint(0, 4), new SKPoint(0, ButtonHeight - 12), [Hex(light), Hex(face)])) canvas.DrawRoundRect(faceRect, f);
        // The gradient ends at y 40, just past the gloss shape's bottom at 38, so the shine has
        // almost faded out where the shape stops.
        using (var gloss = Linear(new SKPoint(0, 6), new SKPoint(0, 40), [SKColors.White.WithAlpha(0.55f), SKColors.White.WithAlpha(0.08f)]))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(14, 8, ButtonWidth - 14, 38), 16), gloss);
        // The outline comes last so that neither the face nor the gloss covers it. It reuses
        // faceRect, and the 2 px stroke straddles that edge, 1 px on each side.
        using (var edge = Stroke(Mix(Hex(lip), SKColors.Black, 0.3f).WithAlpha(0.8f), 2f)) canvas.DrawRoundRect(faceRect, edge);
    });

    /// <summary>
    /// Same layering as DrawButton, built from circles. The lip's centre is 5 px below the middle
    /// and the face's 1 px above, which leaves a crescent of lip up to 6 px deep at the bottom.
    /// </summary>
    public static Texture DrawRoundButton(ButtonColor color) => Draw("round_button_" + color.ToString().ToLowerInvariant(), RoundButtonSize, RoundButtonSize, canvas =>
    {
        var (light, face, lip) = Colors(color);
        const float c = RoundButtonSize / 2f, r = 56f;
        using (var shadow = Blurred(SKColors.Black.WithAlpha(0.35f), 2.5f)) canvas.DrawCircle(c, c + 6, r, shadow);
        using (var l = Fill(Hex(lip))) canvas.DrawCircle(c, c + 5, r, l);
        using (var f = Linear(new SKPoint(0, c - r), new SKPoint(0, c + r), [Hex(light), Hex(face)])) canvas.DrawCircle(c, c - 1, r, f);
        // The oval is sized from r, reaching from about y 12 to y 58, so it stays on the upper
        // half of the face and scales with it if r changes.
        using (var gloss = Linear(new SKPoint(0, c - r), new SKPoint(0, c), [SKColors.White.WithAlpha(0.5f), SKColors.White.WithAlpha(0.05f)]))
            canvas.DrawOval(new SKRect(c - r * 0.72f, c - r * 0.92f, c + r * 0.72f, c - r * 0.1f), gloss);
        using (var edge = Stroke(Mix(Hex(lip), SKColors.Black, 0.3f).WithAlpha(0.8f), 2f)) canvas.DrawCircle(c, c - 1, r, edge);
    });

    /// <summary>
    /// The fill's alpha of 220 to 215 out of 255 lets a little of the screen through, unlike the
    /// dialog face below.
    /// </summary>
    public static Texture DrawPanel() => Draw("panel", PanelSize, PanelSize, canvas =>
    {
        var rect = new SKRoundRect(new SKRect(2, 2, PanelSize - 2, PanelSize - 2), 28);
        using (var f = Linear(new SKPoint(0, 0), new SKPoint(0, PanelSize), [Hex(0x242838, 220), Hex(0x0C0E18, 215)])) canvas.DrawRoundRect(rect, f);
        using (var edge = Stroke(SKColors.White.WithAlpha(0.16f), 2f)) canvas.DrawRoundRect(rect, edge);
        // Inset 4 px further than the edge with a radius 4 px smaller (24 against 28), so both
        // corners share a centre and the gap between the lines stays even round the bend.
        using (var hi = Stroke(SKColors.White.WithAlpha(0.08f), 2f)) canvas.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, PanelSize - 6, PanelSize - 6), 24), hi);
    });

    /// <summary>
    /// The dialog's corners end 33 px in (inset 3 plus radius 30), which the 40 px border contains.
    /// </summary>
    public const int DialogSize = 128, DialogBorder = 40;

    /// <summary>An opaque dialog face: nothing of the screen under it shows through.</summary>
    public static Texture DrawDialog() => Draw("dialog", DialogSize, DialogSize, canvas =>
    {
        var rect = new SKRoundRect(new SKRect(3, 3, DialogSize - 3, DialogSize - 3), 30);
        using (var f = Linear(new SKPoint(0, 3), new SKPoint(0, DialogSize - 3), [Hex(0x30365A), Hex(0x161A30)])) canvas.DrawRoundRect(rect, f);
        using (var edge = Stroke(Hex(0x8A93C8).WithAlpha(0.7f), 3f)) canvas.DrawRoundRect(rect, edge);
        // 9 + 24 equals the outer 3 + 30, so this line's corners run parallel to the edge's.
        using (var hi = Stroke(SKColors.White.WithAlpha(0.08f), 2f)) canvas.DrawRoundRect(new SKRoundRect(new SKRect(9, 9, DialogSize - 9, DialogSize - 9), 24), hi);
    });

    public const int TileSize = 128, TileBorder = 40;

    /// <summary>A day of the reward calendar: a deep blue card with a gold rim, lit from above.</summary>
    public static Texture DrawRewardTile() => Draw("reward_tile", TileSize, TileSize, canvas =>
    {
        // The bottom inset is 6 against 4 at the top, which leaves room below the card for the
        // shadow that reaches down to TileSize - 2.
        var rect = new SKRoundRect(new SKRect(4, 4, TileSize - 4, TileSize - 6), 24);
        using (var shadow = Blurred(SKColors.Black.WithAlpha(0.4f), 2.5f)) canvas.DrawRoundRect(new SKRoundRect(new SKRect(5, 8, TileSize - 5, TileSize - 2), 24), shadow);
        using (var f = Linear(new SKPoint(0, 4), new SKPoint(0, TileSize - 6), [Hex(0x4656A8), Hex(0x242C66)])) canvas.DrawRoundRect(rect, f);
        // The light is centred 20 px below the texture's top with a radius of 70, so it is gone by
        // y 90. Filling the card's own shape keeps it from spilling over the rounded corners.
        using (var glow = Radial(new SKPoint(TileSize / 2f, 20), 70, [SKColors.White.WithAlpha(0.22f), SKColors.White.WithAlpha(0f)])) canvas.DrawRoundRect(rect, glow);
        using (var rim = Linear(new SKPoint(0, 4), new SKPoint(0, TileSize - 6), [Hex(0xFFE38A), Hex(0xC8861C)]))
        {
            // Linear's paint fills by default; switching it to a stroke puts the gold gradient on
            // the outline alone. Without this the gold would cover the whole card.
            rim.Style = SKPaintStyle.Stroke;
            rim.StrokeWidth = 5f;
            canvas.DrawRoundRect(rect, rim);
        }
        // Sits 5 px inside the card's edge with the radius cut by the same 5 (24 to 19). The rim
        // reaches 2.5 px inward, so a sliver of blue shows between the two lines.
        using (var inner = Stroke(SKColors.Black.WithAlpha(0.25f), 2f)) canvas.DrawRoundRect(new SKRoundRect(new SKRect(9, 9, TileSize - 9, TileSize - 11), 19), inner);
    });

    /// <summary>
    /// Clear sets every pixel without antialiased edges, so the texture is plain white right up to
    /// its borders.
    /// </summary>
    public static Texture DrawWhite() => Draw("white", 4, 4, canvas => canvas.Clear(SKColors.White));

    public static Texture DrawSunburst() => Draw("sunburst", 512, 512, canvas =>
    {
        const float c = 256f;
        canvas.Save();
        // The clip turns the wedges' straight outer ends into a circle. Its radius of 255 leaves 1
        // px for the smoothed edge, and the Save and Restore pair confines it to this drawing.
        using (var clip = new SKPath()) { clip.AddCircle(c, c, 255); canvas.ClipPath(clip, antialias: true); }
        using (var ray = Radial(new SKPoint(c, c), 256, [Hex(0xFFF4B0, 200), Hex(0xFFC030, 110), Hex(0xFF9A10, 0)], [0f, 0.4f, 1f]))
            for (int i = 0; i < 16; i++)
            {
                // Rays start every 22.5 degrees and are 11 wide, so rays and gaps are nearly
                // equal. The length of 380 carries the wedge's flat end well beyond the 255 clip,
                // where it can't be seen.
                using var wedge = Polygon(new SKPoint(c, c), Polar(c, c, 380, i * 22.5f - 5.5f), Polar(c, c, 380, i * 22.5f + 5.5f));
                canvas.DrawPath(wedge, ray);
            }
        // Painted over the rays to soften the middle, where all the wedge tips meet in one point.
        using (var core = Radial(new SKPoint(c, c), 160, [Hex(0xFFF8D0, 160), Hex(0xFFD060, 0)])) canvas.DrawCircle(c, c, 160, core);
        canvas.Restore();
    });

    /// <summary>The home title emblem: the wooden wheel with two knives crossed in front of it.</summary>
    public static Texture DrawTitleEmblem(Texture wheel, Texture knife) => Draw("title_emblem", 384, 384, canvas =>
    {
        using var wheelImage = ToImage(wheel);
        using var knifeImage = ToImage(knife);
        // Despite its name, this is the paint that smooths the wheel's edges; the sampling filter
        // is in opts.
        using var sampling = new SKPaint { IsAntialias = true };
        var opts = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        using (var glow = Radial(new SKPoint(192, 192), 190, [Hex(0xFFC040, 120), Hex(0xFFC040, 0)])) canvas.DrawCircle(192, 192, 190, glow);
        // Nearly the wheel's size (138 against 140) but centred 4 px right and 12 px down, so it
        // shows mostly below the wheel.
        using (var shadow = Blurred(SKColors.Black.WithAlpha(0.5f), 8)) canvas.DrawCircle(196, 204, 138, shadow);
        canvas.DrawImage(wheelImage, new SKRect(52, 52, 332, 332), opts, sampling);
        foreach (float angle in new[] { -35f, 35f })
        {
            canvas.Save();
            // Both knives are drawn upright and turned about the emblem's centre, so they cross
            // there, the second on top. The farthest corner of the upright rectangle is about 154
            // px from that pivot, so a turned knife still fits the 192 px half-size.
            canvas.RotateDegrees(angle, 192, 192);
            using (var sh = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(3, 5, 3, 3, SKColors.Black.WithAlpha(0.5f)) })
                canvas.DrawImage(knifeImage, new SKRect(192 - 36, 192 - 150, 192 + 36, 192 + 138), opts, sh);
            canvas.Restore();
        }
    });

    /// <summary>
    /// Coin and Warning have colours of their own and return before the layer is opened; the
    /// remaining kinds share the white glyph path.
    /// </summary>
    public static Texture DrawIcon(IconKind kind) => Draw("icon_" + kind.ToString().ToLowerInvariant(), IconSize, IconSize, canvas =>
    {
        if (kind == IconKind.Coin)
        {
            using (var sh = Blurred(SKColors.Black.WithAlpha(0.4f), 2.5f)) canvas.DrawCircle(48, 52, 36, sh);
            CoinArt.DrawCoinFace(canvas, 48, 48, 36);
            return;
        }
        if (kind == IconKind.Warning)
        {
            using (var sh = Blurred(SKColors.Black.WithAlpha(0.4f), 2.5f)) canvas.DrawCircle(48, 51, 38, sh);
            using (var badge = Linear(new SKPoint(0, 10), new SKPoint(0, 86), [Hex(0xFF7A6A), Hex(0xD82020)])) canvas.DrawCircle(48, 48, 38, badge);
            // The 5 px ring at radius 36 covers 33.5 to 38.5, which hides the red badge's edge at
            // 38.
            using (var ring = Stroke(SKColors.White, 5)) canvas.DrawCircle(48, 48, 36, ring);
            using (var bar = Fill(SKColors.White)) { canvas.DrawRoundRect(new SKRoundRect(new SKRect(42, 22, 54, 58), 6), bar); canvas.DrawCircle(48, 70, 6.5f, bar); }
            return;
        }
        // Every other icon is white on a transparent layer, and the layer gets one soft drop shadow,
        // so cut-outs (keyholes, gear holes) cut through the shadow too.
        using var layer = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 3, 2.5f, 2.5f, SKColors.Black.WithAlpha(0.45f)) };
        canvas.SaveLayer(layer);
        using var fill = Fill(SKColors.White);
        using var line = Stroke(SKColors.White, 10f);
        // Clear blending makes the covered pixels transparent whatever the paint's colour, so the
        // white given to clearLine has no effect on the result.
        using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        using var clearLine = Stroke(SKColors.White, 7f);
        clearLine.BlendMode = SKBlendMode.Clear;
        DrawGlyph(canvas, kind, fill, line, clear, clearLine);
        // Closes the layer: the shadow is made here from the finished glyph, so anything that
        // should cast one must be drawn before this call.
        canvas.Restore();
    });

    /// <summary>
    /// Expects DrawIcon's open layer, because the clear paints erase whatever lies beneath them;
    /// hence holes are cut after the shape they belong to. The four paints stay owned by the
    /// caller, while paints and paths made in a case are disposed there. A kind without a case
    /// draws nothing and raises no error.
    /// </summary>
    private static void DrawGlyph(SKCanvas canvas, IconKind kind, SKPaint fill, SKPaint line, SKPaint clear, SKPaint clearLine)
    {
        switch (kind)
        {
            case IconKind.Play:
            {
                using var tri = Polygon(new(36, 24), new(36, 72), new(74, 48));
                using var round = Stroke(SKColors.White, 10f);
                // The fill alone would have sharp, small outlines; stroking the same path with 10
                // px grows the triangle by 5 px on each side.
                canvas.DrawPath(tri, fill); canvas.DrawPath(tri, round);
                break;
            }
            case IconKind.Replay:
            {
                using var arc = new SKPath();
                // Starts at -60 degrees and sweeps 290 clockwise to 230, which leaves a 70 degree
                // opening at the top for the arrowhead.
                arc.AddArc(new SKRect(22, 22, 74, 74), -60, 290);
                canvas.DrawPath(arc, line);
                // Centre 48, radius 26 and angle -60 repeat the arc's rectangle and start angle;
                // change them together or the arrowhead leaves the arc.
                var end = Polar(48, 48, 26, -60);
                using var head = Polygon(new(end.X - 14, end.Y - 12), new(end.X + 12, end.Y - 4), new(end.X - 2, end.Y + 16));
                canvas.DrawPath(head, fill);
                break;
            }
            case IconKind.Home:
            {
                using var roof = Polygon(new(48, 14), new(84, 46), new(12, 46));
                using var round = Stroke(SKColors.White, 6f);
                canvas.DrawPath(roof, fill); canvas.DrawPath(roof, round);
                // The walls begin at y 40, above the roof's base at 46, so the two shapes merge
                // without a seam.
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(22, 40, 74, 82), 5), fill);
                canvas.DrawRect(62, 18, 10, 20, fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(40, 56, 56, 82), 4), clear);
                break;
            }
            case IconKind.Leaderboard:
            {
                // Trophy cup.
                using var cup = new SKPath();
                cup.MoveTo(26, 16); cup.LineTo(70, 16); cup.LineTo(68, 40);
                cup.QuadTo(66, 58, 48, 60); cup.QuadTo(30, 58, 28, 40); cup.Close();
                canvas.DrawPath(cup, fill);
                using var handle = Stroke(SKColors.White, 6f);
                // Angles run clockwise from the right: 90 plus 180 traces the left half of the
                // oval, and -90 plus 180 below traces the right half.
                canvas.DrawArc(new SKRect(14, 20, 34, 44), 90, 180, false, handle);
                canvas.DrawArc(new SKRect(62, 20, 82, 44), -90, 180, false, handle);
                canvas.DrawRect(43, 58, 10, 12, fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(30, 70, 66, 82), 3), fill);
                using var star = Star(48, 36, 5, 10, 4.5f);
                canvas.DrawPath(star, clear);
                break;
            }
            case IconKind.Achievements:
            {
                // Medal on a ribbon.
                using var ribbonL = Polygon(new(28, 10), new(42, 10), new(54, 44), new(40, 48));
                using var ribbonR = Polygon(new(54, 10), new(68, 10), new(56, 48), new(42, 44));
                canvas.DrawPath(ribbonL, fill); canvas.DrawPath(ribbonR, fill);
                canvas.DrawLine(48, 10, 48, 40, clearLine);
                // Erases the ribbon ends under the medal with radius 24 before the disc goes in at
                // 21, so a 3 px gap parts the two.
                canvas.DrawCircle(48, 62, 24, clear);
                canvas.DrawCircle(48, 62, 21, fill);
                using var star = Star(48, 63, 5, 12, 5.5f);
                canvas.DrawPath(star, clear);
                break;
            }
            case IconKind.Knife:
            {
                canvas.Save();
                // The knife is laid out upright with its tip at the top, then turned 45 degrees
                // clockwise so that it points to the upper right.
                canvas.RotateDegrees(45, 48, 48);
                using var blade = new SKPath();
                blade.MoveTo(42, 58); blade.LineTo(42, 14); blade.QuadTo(44, 6, 48, 6);
                blade.CubicTo(56, 20, 58, 36, 58, 58); blade.Close();
                canvas.DrawPath(blade, fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(34, 58, 66, 65), 3), fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(43, 66, 55, 92), 5), fill);
                canvas.Restore();
                break;
            }
            case IconKind.Settings:
            {
                using var gear = Star(48, 48, 8, 38, 29, -90f + 11.25f);
                using var teeth = new SKPath();
                for (int i = 0; i < 8; i++)
                {
                    canvas.Save();
                    // One upright tooth is repeated every 45 degrees. It spans y 8 to 30 and the
                    // disc's top is at y 18, so 10 px stick out and the rest merges with the disc.
                    canvas.RotateDegrees(i * 45, 48, 48);
                    canvas.DrawRoundRect(new SKRoundRect(new SKRect(40, 8, 56, 30), 3), fill);
                    canvas.Restore();
                }
                canvas.DrawCircle(48, 48, 30, fill);
                canvas.DrawCircle(48, 48, 12, clear);
                break;
            }
            case IconKind.SoundOn:
            case IconKind.SoundOff:
            {
                using var speaker = Polygon(new(14, 38), new(28, 38), new(46, 20), new(46, 76), new(28, 58), new(14, 58));
                using var round = Stroke(SKColors.White, 4f);
                canvas.DrawPath(speaker, fill); canvas.DrawPath(speaker, round);
                if (kind == IconKind.SoundOn)
                {
                    using var wave = Stroke(SKColors.White, 7f);
                    // From -50, a sweep of 100 ends at +50, so both waves open evenly to the right
                    // of the speaker.
                    canvas.DrawArc(new SKRect(40, 34, 66, 62), -50, 100, false, wave);
                    canvas.DrawArc(new SKRect(40, 20, 82, 76), -50, 100, false, wave);
                }
                else
                {
                    using var x = Stroke(SKColors.White, 8f);
                    canvas.DrawLine(58, 36, 82, 60, x);
                    canvas.DrawLine(82, 36, 58, 60, x);
                }
                break;
            }
            case IconKind.MusicOn:
            case IconKind.MusicOff:
            {
                using var beam = Polygon(new(34, 22), new(76, 12), new(76, 24), new(34, 34));
                canvas.DrawPath(beam, fill);
                canvas.DrawRect(34, 22, 7, 46, fill);
                canvas.DrawRect(69, 12, 7, 48, fill);
                canvas.DrawOval(new SKRect(18, 60, 42, 78), fill);
                canvas.DrawOval(new SKRect(53, 52, 77, 70), fill);
                if (kind == IconKind.MusicOff)
                {
                    // The 16 px line is erased first and the 8 px slash drawn along it, which
                    // leaves 4 px of clear space on each side. In the other order the slash would
                    // be wiped out.
                    using var gap = Stroke(SKColors.White, 16f); gap.BlendMode = SKBlendMode.Clear;
                    canvas.DrawLine(16, 16, 82, 82, gap);
                    using var slash = Stroke(SKColors.White, 8f);
                    canvas.DrawLine(16, 16, 82, 82, slash);
                }
                break;
            }
            case IconKind.Close:
            {
                using var x = Stroke(SKColors.White, 14f);
                canvas.DrawLine(24, 24, 72, 72, x);
                canvas.DrawLine(72, 24, 24, 72, x);
                break;
            }
            case IconKind.Video:
            {
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(10, 28, 64, 70), 9), fill);
                using var lens = Polygon(new(62, 44), new(86, 30), new(86, 68), new(62, 54));
                using var round = Stroke(SKColors.White, 4f);
                canvas.DrawPath(lens, fill); canvas.DrawPath(lens, round);
                using var play = Polygon(new(29, 38), new(29, 60), new(47, 49));
                canvas.DrawPath(play, clear);
                break;
            }
            case IconKind.Lock:
            {
                using var shackle = Stroke(SKColors.White, 9f);
                // The top half of the oval ends at y 32; the two lines carry it on to 44, behind
                // the body that starts at 40.
                canvas.DrawArc(new SKRect(28, 12, 68, 52), 180, 180, false, shackle);
                canvas.DrawLine(28, 32, 28, 44, shackle);
                canvas.DrawLine(68, 32, 68, 44, shackle);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(18, 40, 78, 86), 9), fill);
                canvas.DrawCircle(48, 58, 7, clear);
                canvas.DrawRect(45, 58, 6, 16, clear);
                break;
            }
            case IconKind.Check:
            {
                using var tick = new SKPath();
                // One path for both strokes, so the corner at (38, 70) is a proper join rather
                // than two line ends meeting.
                tick.MoveTo(18, 50); tick.LineTo(38, 70); tick.LineTo(78, 26);
                using var p = Stroke(SKColors.White, 14f);
                canvas.DrawPath(tick, p);
                break;
            }
            case IconKind.Back:
            {
                using var p = Stroke(SKColors.White, 12f);
                // The shaft starts at x 26, short of the arrow's tip at 22, so its end stays
                // hidden inside the head.
                canvas.DrawLine(26, 48, 78, 48, p);
                using var head = new SKPath();
                head.MoveTo(48, 22); head.LineTo(22, 48); head.LineTo(48, 74);
                canvas.DrawPath(head, p);
                break;
            }
            case IconKind.Gift:
            {
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(16, 36, 80, 50), 3), fill);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(22, 52, 74, 84), 3), fill);
                // An 8 px strip is cut through lid and box, then a 5 px ribbon is put back in its
                // middle, leaving 1.5 px of gap on either side.
                canvas.DrawRect(44, 36, 8, 48, clear);
                canvas.DrawRect(45.5f, 36, 5, 48, fill);
                using var bow = Stroke(SKColors.White, 6f);
                canvas.DrawOval(new SKRect(26, 16, 48, 34), bow);
                canvas.DrawOval(new SKRect(48, 16, 70, 34), bow);
                break;
            }
            case IconKind.Star:
            {
                // Standing on two points, a five-pointed star reaches 38 up but only about 31 down
                // (38 × cos 36°), so the centre is lowered to 51 to look level.
                using var star = Star(48, 51, 5, 38, 17);
                using var round = Stroke(SKColors.White, 6f);
                canvas.DrawPath(star, fill); canvas.DrawPath(star, round);
                break;
            }
            case IconKind.Games:
            {
                // A game pad: the body, a cross on the left, two buttons on the right.
                using var pad = new SKPath();
                // The radius of 22 is half the pad's height of 44, so both ends are full half
                // circles.
                pad.AddRoundRect(new SKRoundRect(new SKRect(8, 28, 88, 72), 22));
                canvas.DrawPath(pad, fill);
                canvas.DrawRect(22, 45, 22, 8, clear);
                canvas.DrawRect(29, 38, 8, 22, clear);
                canvas.DrawCircle(62, 44, 5.5f, clear);
                canvas.DrawCircle(73, 55, 5.5f, clear);
                break;
            }
            case IconKind.Person:
            {
                // Head and shoulders, a thin gap between them.
                using var body = new SKPath();
                body.MoveTo(16, 84); body.CubicTo(16, 62, 30, 52, 48, 52); body.CubicTo(66, 52, 80, 62, 80, 84); body.Close();
                using var round = Stroke(SKColors.White, 6f);
                round.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawPath(body, fill); canvas.DrawPath(body, round);
                // The erased circle of 24 cuts into the shoulders, and the head then fills only 18
                // of it, leaving a 6 px ring. Drawing the body later would close the gap.
                canvas.DrawCircle(48, 30, 24, clear);
                canvas.DrawCircle(48, 30, 18, fill);
                break;
            }
            case IconKind.Share:
            {
                using var p = Stroke(SKColors.White, 7f);
                // The lines run between points inside the discs, so the discs drawn below cover
                // their ends.
                canvas.DrawLine(30, 48, 66, 24, p);
                canvas.DrawLine(30, 48, 66, 72, p);
                canvas.DrawCircle(28, 48, 13, fill);
                canvas.DrawCircle(68, 24, 13, fill);
                canvas.DrawCircle(68, 72, 13, fill);
                break;
            }
        }
    }
}
