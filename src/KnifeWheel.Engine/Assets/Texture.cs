namespace KnifeWheel.Engine.Assets;

/// <summary>Fills a texture's whole buffer from where its pixels are stored; false when they are not there.</summary>
public delegate bool StoredPixelReader(Span<byte> destination);

/// <summary>
/// An image held in memory as premultiplied RGBA, 8 bits a channel, rows top to bottom. Its pixels
/// may be drawn on first use, so a game can name many pictures while paying only for those it shows.
/// </summary>
public sealed class Texture
{
    private readonly object gate = new();
    private Func<byte[]>? draw;
    private readonly StoredPixelReader? readStored;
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
    /// Creates a texture whose pixels are drawn the first time they are read, unless <paramref name="readStored"/>
    /// finds them stored: then <see cref="CopyPixels"/> fills a buffer from the store and keeps nothing.
    /// </summary>
    public Texture(string name, int width, int height, Func<byte[]> drawPixels, StoredPixelReader readStored)
        : this(name, width, height, drawPixels)
    {
        this.readStored = readStored;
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
    /// Fills <paramref name="destination"/> (exactly width * height * 4 bytes) with the pixels, for an upload that
    /// keeps its own copy: held pixels are copied, stored ones read without being kept, and only pixels found in
    /// neither are drawn (and kept, as <see cref="Pixels"/> does).
    /// </summary>
    public void CopyPixels(Span<byte> destination)
    {
        if (destination.Length != Width * Height * 4) throw new ArgumentException($"texture {Name}: a buffer of {destination.Length} bytes for {Width * Height * 4}", nameof(destination));
        byte[]? held = pixels;
        if (held == null && readStored != null && readStored(destination)) return;
        (held ?? Pixels).CopyTo(destination);
    }

    /// <summary>Alpha (0-255) of the pixel at (x, y) counted from the top left.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
