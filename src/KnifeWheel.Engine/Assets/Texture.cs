namespace KnifeWheel.Engine.Assets;

/// <summary>A texture's pixels kept in a store, read in order from the top row, a stretch at a time.</summary>
public interface IStoredPixels
{
    /// <summary>Starts a read from the first byte; false when the store does not have the pixels.</summary>
    bool Begin();

    /// <summary>Fills <paramref name="destination"/> with the next bytes; false when they cannot be read.</summary>
    bool Read(Span<byte> destination);

    /// <summary>Ends the read: true when all that was read since <see cref="Begin"/> is whole and unchanged.</summary>
    bool End();
}

/// <summary>Takes a band of whole rows, just copied into the caller's buffer from its start.</summary>
public delegate void PixelRowsSink(int firstRow, int rowCount);

/// <summary>
/// An image held in memory as premultiplied RGBA, 8 bits a channel, rows top to bottom. Its pixels
/// may be drawn on first use, so a game can name many pictures while paying only for those it shows.
/// </summary>
public sealed class Texture
{
    private readonly object gate = new();
    private Func<byte[]>? draw;
    private readonly IStoredPixels? stored;
    private byte[]? pixels;
    private bool released;

    /// <summary>Creates a texture over the given pixels (width * height * 4 bytes).</summary>
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"texture {name}: expected {width * height * 4} bytes, got {pixels.Length}");
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>Creates a texture whose pixels are drawn the first time they are read.</summary>
    public Texture(string name, int width, int height, Func<byte[]> drawPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        draw = drawPixels;
    }

    /// <summary>
    /// Creates a texture whose pixels are drawn the first time they are read; while they are not held,
    /// <see cref="ReadStoredRows"/> can hand them over from <paramref name="stored"/> without keeping them.
    /// </summary>
    public Texture(string name, int width, int height, Func<byte[]> drawPixels, IStoredPixels stored)
        : this(name, width, height, drawPixels)
    {
        this.stored = stored;
    }

    /// <summary>Name used in logs and lookups.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Premultiplied RGBA bytes, row-major from the top row (drawn now if they were deferred).</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels != null) return pixels;
            lock (gate)
            {
                return pixels ??= DrawChecked();
            }
        }
    }

    /// <summary>
    /// Draws deferred pixels ahead of their first read, off the thread that will show them; does nothing when they
    /// are drawn already or were released after an upload (the renderer has the picture).
    /// </summary>
    public void Prepare()
    {
        if (pixels != null || draw == null) return;
        lock (gate)
        {
            if (pixels == null && !released) pixels = DrawChecked();
        }
    }

    private byte[] DrawChecked()
    {
        byte[] drawn = draw!();
        if (drawn.Length != Width * Height * 4) throw new InvalidOperationException($"texture {Name}: drawing gave {drawn.Length} bytes, expected {Width * Height * 4}");
        return drawn;
    }

    /// <summary>Whether the pixels exist (false while their drawing is still deferred, or after their release).</summary>
    public bool IsDrawn => pixels != null;

    /// <summary>
    /// Called once the renderer holds its own copy: drops the pixels of a texture that can draw itself again
    /// (drawing is deterministic, so a later read gets the same bytes); one made from given pixels keeps them.
    /// </summary>
    public void ReleasePixels()
    {
        if (draw == null) return;
        lock (gate)
        {
            pixels = null;
            released = true;
        }
    }

    /// <summary>
    /// The pixels for a one-off read (a picture cut or composed from this one): like <see cref="Pixels"/>, except that
    /// pixels released once uploaded are drawn again for the read and not kept.
    /// </summary>
    public byte[] ReadPixels()
    {
        byte[]? kept = pixels;
        if (kept != null) return kept;
        lock (gate)
        {
            if (!released) return Pixels;
        }
        return draw!();
    }

    /// <summary>The renderer's uploaded copy; set once by the backend that draws it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// Copies stored pixels into <paramref name="band"/> as many whole rows at a time as it holds, handing each band to
    /// <paramref name="sink"/>, and keeps none of them: an upload needs no buffer the size of the picture. False when the
    /// pixels are held (read <see cref="Pixels"/>), when there is no store or it lacks them, or when what it gave turned
    /// out damaged; the bands handed over are then not the picture, and the caller reads <see cref="Pixels"/> instead.
    /// </summary>
    public bool ReadStoredRows(byte[] band, PixelRowsSink sink)
    {
        int rowBytes = Width * 4;
        if (band.Length < rowBytes) throw new ArgumentException($"texture {Name}: a band of {band.Length} bytes holds no row of {rowBytes}", nameof(band));
        if (pixels != null || stored == null || !stored.Begin()) return false;
        int rowsPerBand = band.Length / rowBytes;
        for (int row = 0; row < Height; row += rowsPerBand)
        {
            int rows = Math.Min(rowsPerBand, Height - row);
            if (!stored.Read(band.AsSpan(0, rows * rowBytes)))
            {
                stored.End();
                return false;
            }
            sink(row, rows);
        }
        return stored.End();
    }

    /// <summary>Alpha (0-255) of the pixel at (x, y) counted from the top left.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
