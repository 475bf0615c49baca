using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Engine.UI;

/// <summary>Widths of the fixed edges of a 9-slice image, in sprite pixels.</summary>
public readonly record struct SliceBorder(int Left, int Bottom, int Right, int Top)
{
    /// <summary>The same width on all four edges.</summary>
    public static SliceBorder All(int width) => new(width, width, width, width);

    /// <summary>Whether any edge is set (the image is drawn 9-sliced).</summary>
    public bool IsSet => Left > 0 || Bottom > 0 || Right > 0 || Top > 0;
}

/// <summary>One piece of an image to draw: a rect in the element's space and the texture pixels it shows.</summary>
public readonly record struct ImageSlice(UiRect Destination, PixelRect Source);

/// <summary>A sprite (or, without one, a plain rectangle) stretched over the element's rect and tinted by its colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a solid rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's aspect ratio, fitted and centred inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Fixed edges for 9-slicing panels and buttons; unset draws the sprite stretched whole.</summary>
    public SliceBorder Border { get; set; }

    /// <summary>Canvas units per sprite pixel of the slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>The rect the sprite covers in the element's space (the rect itself unless the aspect is kept).</summary>
    public UiRect GetDrawRect()
    {
        RectTransform? rt = RectTransform;
        if (rt == null) return default;
        UiRect r = rt.Rect;
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = (float)Sprite.Rect.Width / Sprite.Rect.Height;
        float w = r.Width, h = r.Width / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// The pieces to draw (one, or up to nine when sliced) written into the buffer; returns how many.
    /// Borders shrink in proportion when the rect is smaller than both borders together.
    /// </summary>
    public int GetSlices(Span<ImageSlice> into)
    {
        if (into.Length < 9) throw new ArgumentException("the buffer must hold nine slices", nameof(into));
        UiRect dst = GetDrawRect();
        if (Sprite == null || dst.Width <= 0 || dst.Height <= 0) return 0;
        PixelRect src = Sprite.Rect;
        if (!Border.IsSet)
        {
            into[0] = new ImageSlice(dst, src);
            return 1;
        }

        SliceBorder b = Border;
        int left = Math.Clamp(b.Left, 0, src.Width), right = Math.Clamp(b.Right, 0, src.Width - left);
        int bottom = Math.Clamp(b.Bottom, 0, src.Height), top = Math.Clamp(b.Top, 0, src.Height - bottom);
        float k = MathF.Max(0f, BorderScale);
        float dl = left * k, dr = right * k, db = bottom * k, dt = top * k;
        if (dl + dr > dst.Width && dl + dr > 0)
        {
            float f = dst.Width / (dl + dr);
            dl *= f;
            dr *= f;
        }
        if (db + dt > dst.Height && db + dt > 0)
        {
            float f = dst.Height / (db + dt);
            db *= f;
            dt *= f;
        }

        // columns left to right, rows bottom to top in the element's space; texture rows count from the top
        Span<float> dx = stackalloc float[] { dst.X, dst.X + dl, dst.X + dst.Width - dr, dst.X + dst.Width };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + db, dst.Y + dst.Height - dt, dst.Y + dst.Height };
        Span<int> sx = stackalloc int[] { src.X, src.X + left, src.X + src.Width - right, src.X + src.Width };
        Span<int> syTop = stackalloc int[] { src.Y + src.Height, src.Y + src.Height - bottom, src.Y + top, src.Y };
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                int sw = sx[col + 1] - sx[col], sh = syTop[row] - syTop[row + 1];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                into[n++] = new ImageSlice(new UiRect(dx[col], dy[row], w, h), new PixelRect(sx[col], syTop[row + 1], sw, sh));
            }
        }
        return n;
    }
}
