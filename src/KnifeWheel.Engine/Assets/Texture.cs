namespace KnifeWheel.Engine.Assets;

/// <summary>An image held in memory as premultiplied RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class Texture
{
    /// <summary>Creates a texture over the given pixels (width * height * 4 bytes).</summary>
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"texture {name}: expected {width * height * 4} bytes, got {pixels.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Name used in logs and lookups.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Premultiplied RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    /// <summary>The renderer's uploaded copy; set once by the backend that draws it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Alpha (0-255) of the pixel at (x, y) counted from the top left.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
