using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>
/// The game's name for the home title: "KNIFE" over "WHEEL" in chunky rounded block letters built from
/// strokes, gold on a dark outline with a raised lip, and a knife standing in for the I.
/// </summary>
internal static class TitleArt
{
    public const int Width = 1024, Height = 500;

    // Letters are polylines on a grid one cap height tall (y down), so every letter shares one stroke.
    private const float Cap = 150f;
    /// <summary>
    /// With Cap at 150 this is 37.5 pixels. A stroke lies half on each side of its line, so letters
    /// reach 18.75 pixels beyond their grid box.
    /// </summary>
    private const float StrokeWidth = Cap * 0.25f;
    private const float Outline = Cap * 0.085f;
    private const float LipDrop = Cap * 0.06f;
    /// <summary>
    /// Measured between the centre lines of strokes, not between visible edges. Of the 57 pixels,
    /// 37.5 are covered by the two half strokes, which leaves 19.5 between the faces of upright
    /// strokes; the outlines overlap there and close the space.
    /// </summary>
    private const float Gap = Cap * 0.38f;
    private const float LineGap = Cap * 0.42f;
    /// <summary>
    /// A fraction of Cap like the letter widths, so the knife takes 60 pixels of the line.
    /// </summary>
    private const float KnifeWidth = 0.4f;
    // The knife is narrower at its grip than a letter, so it stands closer to its neighbours.
    private const float KnifeGap = Gap * 0.55f;

    private static readonly SKColor Ink = Hex(0x3A1606);
    private static readonly SKColor Lip = Hex(0xB0500C);

    /// <summary>
    /// Each stroke is a flat list of x, y pairs in units of Cap, so its length must be even and at
    /// least two. Width is the advance and should match the largest x. A character missing here,
    /// other than I, makes the lookup throw.
    /// </summary>
    private static readonly Dictionary<char, (float Width, float[][] Strokes)> Letters = new()
    {
        ['K'] = (0.86f, [[0, 0, 0, 1], [0.84f, 0, 0.06f, 0.58f], [0.3f, 0.4f, 0.86f, 1]]),
        ['N'] = (0.8f, [[0, 1, 0, 0, 0.8f, 1, 0.8f, 0]]),
        ['F'] = (0.68f, [[0.68f, 0, 0, 0, 0, 1], [0, 0.48f, 0.54f, 0.48f]]),
        ['E'] = (0.68f, [[0.68f, 0, 0, 0, 0, 1, 0.68f, 1], [0, 0.5f, 0.54f, 0.5f]]),
        ['W'] = (1.06f, [[0, 0, 0.24f, 1, 0.53f, 0.34f, 0.82f, 1, 1.06f, 0]]),
        ['H'] = (0.74f, [[0, 0, 0, 1], [0.74f, 0, 0.74f, 1], [0, 0.5f, 0.74f, 0.5f]]),
        ['L'] = (0.64f, [[0, 0, 0, 1, 0.64f, 1]]),
    };

    public static Texture DrawTitle() => Draw("title_name", Width, Height, canvas =>
    {
        // Room above for the knife's point and below for the lip and the shadow.
        const float top = 68f;
        DrawLine(canvas, "KNIFE", top);
        // The second line starts at 68 + 150 + 63 = 281. It is drawn last, so its outline lies
        // over the foot of the first line's lip where they meet.
        DrawLine(canvas, "WHEEL", top + Cap + LineGap);
    });

    private static float LineWidth(string word) =>
        word.Sum(c => c == 'I' ? KnifeWidth * Cap : Letters[c].Width * Cap) + Gap * (word.Length - 1) - (word.Contains('I') ? 2f * (Gap - KnifeGap) : 0f);

    private static void DrawLine(SKCanvas canvas, string word, float top)
    {
        using var letters = new SKPath();
        float x = (Width - LineWidth(word)) / 2f;
        // Stays negative when the word has no I, which the last line of the method tests.
        float knifeX = -1f;
        foreach (char c in word)
        {
            if (c == 'I')
            {
                // The letter before has already added a full Gap, so this steps back to leave
                // KnifeGap. In KNIFE x goes from 530.15 to 504.5 and the knife's centre falls at
                // 534.5.
                x += KnifeGap - Gap;
                knifeX = x + KnifeWidth * Cap / 2f;
                x += KnifeWidth * Cap + KnifeGap;
                continue;
            }
            var (w, strokes) = Letters[c];
            foreach (float[] s in strokes)
            {
                letters.MoveTo(x + s[0] * Cap, top + s[1] * Cap);
                for (int i = 2; i < s.Length; i += 2) letters.LineTo(x + s[i] * Cap, top + s[i + 1] * Cap);
            }
            x += w * Cap + Gap;
        }

        using (var shadow = Stroke(SKColors.Black.WithAlpha(0.45f), StrokeWidth + 2f * Outline))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7f);
            canvas.Save();
            canvas.Translate(0f, LipDrop + 8f);
            canvas.DrawPath(letters, shadow);
            canvas.Restore();
        }
        // The outline runs round the face and the lip under it, so the letters read as raised blocks.
        using (var outline = Stroke(Ink, StrokeWidth + 2f * Outline))
        {
            canvas.DrawPath(letters, outline);
            canvas.Save();
            canvas.Translate(0f, LipDrop);
            canvas.DrawPath(letters, outline);
            canvas.Restore();
        }
        // Same width as the face but 9 pixels lower, so once the face is painted over it a band
        // shows under each stroke.
        using (var lip = Stroke(Lip, StrokeWidth))
        {
            canvas.Save();
            canvas.Translate(0f, LipDrop);
            canvas.DrawPath(letters, lip);
            canvas.Restore();
        }
        using (var face = Stroke(SKColors.White, StrokeWidth))
        {
            // Runs over the full visible height, half a stroke beyond the grid at both ends, and
            // follows top so that each word gets the whole range of gold.
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top - StrokeWidth / 2f), new SKPoint(0, top + Cap + StrokeWidth / 2f),
                [Hex(0xFFF8B8), Hex(0xFFD030), Hex(0xF59A08)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawPath(letters, face);
        }
        // A soft shine over the upper part of each stroke.
        using (var faceArea = new SKPath())
        using (var shape = Stroke(SKColors.White, StrokeWidth))
        {
            // Turns the stroked lines into the area they cover, because clipping to the bare
            // polylines would not give the letter shapes. The width must match the face stroke, or
            // the shine misses its edges.
            shape.GetFillPath(letters, faceArea);
            canvas.Save();
            canvas.ClipPath(faceArea, antialias: true);
            using var shine = Linear(new SKPoint(0, top - StrokeWidth / 2f), new SKPoint(0, top + Cap * 0.42f),
                [SKColors.White.WithAlpha(0.55f), SKColors.White.WithAlpha(0f)]);
            // Ends 75 pixels below top, while the gradient has faded out by 63, so the rectangle's
            // lower edge leaves no line.
            canvas.DrawRect(0, top - StrokeWidth, Width, Cap * 0.5f + StrokeWidth, shine);
            canvas.Restore();
        }
        if (knifeX >= 0f) DrawKnifeLetter(canvas, knifeX, top);
    }

    // The I: a knife point up, its blade rising above the other letters.
    private static void DrawKnifeLetter(SKCanvas canvas, float cx, float top)
    {
        float half = KnifeWidth * Cap / 2f;
        // With Cap at 150 the tip is 45 pixels above the letters' top line, the guard starts 90
        // below it and the grip ends at 161.25.
        float tipY = top - Cap * 0.3f, guardY = top + Cap * 0.6f, endY = top + Cap + StrokeWidth * 0.3f;
        using var blade = new SKPath();
        blade.MoveTo(cx - half * 0.78f, guardY);
        blade.LineTo(cx - half * 0.78f, tipY + Cap * 0.32f);
        // The two curves meet at a tip 6 pixels right of centre, which gives the blade a curved
        // back and a longer belly on the right.
        blade.QuadTo(cx - half * 0.6f, tipY + Cap * 0.08f, cx + half * 0.2f, tipY);
        blade.QuadTo(cx + half * 0.78f, tipY + Cap * 0.3f, cx + half * 0.78f, guardY);
        blade.Close();
        var guard = new SKRoundRect(new SKRect(cx - half * 1.25f, guardY - Cap * 0.02f, cx + half * 1.25f, guardY + Cap * 0.1f), Cap * 0.04f);
        var grip = new SKRoundRect(new SKRect(cx - half * 0.55f, guardY + Cap * 0.1f, cx + half * 0.55f, endY), Cap * 0.08f);

        using (var shadow = Blurred(SKColors.Black.WithAlpha(0.45f), 7f))
        {
            canvas.Save();
            canvas.Translate(0f, LipDrop + 8f);
            canvas.DrawPath(blade, shadow);
            canvas.DrawRoundRect(guard, shadow);
            canvas.DrawRoundRect(grip, shadow);
            canvas.Restore();
        }
        // Half of this stroke falls inside each shape and is covered by the fills below, leaving
        // 12.75 pixels outside as on the letters. Outlining all three parts before filling any
        // keeps the outline off the finished blade, guard and grip.
        using (var outline = Stroke(Ink, 2f * Outline))
        {
            canvas.DrawPath(blade, outline);
            canvas.DrawRoundRect(guard, outline);
            canvas.DrawRoundRect(grip, outline);
        }
        using (var steel = Linear(new SKPoint(cx - half, 0), new SKPoint(cx + half, 0), [Hex(0xFFFFFF), Hex(0xC6D0DA), Hex(0x7A8896)], [0f, 0.5f, 1f]))
            canvas.DrawPath(blade, steel);
        // The glint stops 3 pixels below the point where the left side starts to curve, so it
        // stays on the straight part of the blade.
        using (var edge = Stroke(SKColors.White.WithAlpha(0.85f), 3f))
            canvas.DrawLine(cx - half * 0.45f, guardY - Cap * 0.04f, cx - half * 0.45f, tipY + Cap * 0.34f, edge);
        using (var gold = Linear(new SKPoint(0, guard.Rect.Top), new SKPoint(0, guard.Rect.Bottom), [Hex(0xFFE070), Hex(0xC88A10)]))
            canvas.DrawRoundRect(guard, gold);
        using (var wood = Linear(new SKPoint(cx - half, 0), new SKPoint(cx + half, 0), [Hex(0x8A3A1A), Hex(0x5A200C), Hex(0x3A1206)], [0f, 0.5f, 1f]))
            canvas.DrawRoundRect(grip, wood);
        using (var rivet = Fill(Hex(0xFFE070)))
        {
            canvas.DrawCircle(cx, guardY + Cap * 0.22f, Cap * 0.035f, rivet);
            canvas.DrawCircle(cx, endY - Cap * 0.12f, Cap * 0.035f, rivet);
        }
    }
}
