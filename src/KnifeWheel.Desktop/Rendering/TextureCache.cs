using KnifeWheel.Engine.Assets;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = KnifeWheel.Engine.Assets.Texture;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>Uploads engine textures to the GPU once and hands back the same Texture2D afterwards.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Dictionary<EngineTexture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineTexture> opaque = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineTexture> uniform = new(ReferenceEqualityComparer.Instance);
    // Enough for 30 rows of a background; every picture's row fits.
    private readonly byte[] band = new byte[64 * 1024];

    // The upload in progress: kept here, so handing bands over makes no closure per picture.
    private readonly PixelRowsSink takeBand;
    private Texture2D? bandTarget;
    private bool bandOpaque, bandUniform;
    private uint bandFirst;

    public TextureCache(GraphicsDevice device)
    {
        this.device = device;
        takeBand = TakeBand;
    }

    public int Count => uploaded.Count;

    public Texture2D Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out Texture2D? gpu)) return gpu;
        // Skia draws premultiplied RGBA, which is exactly what SurfaceFormat.Color with AlphaBlend expects.
        gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        if (!UploadStored(texture, gpu)) Upload(texture, gpu, texture.Pixels);
        uploaded[texture] = gpu;
        // The GPU has the picture now; a texture that can draw itself again need not keep its bytes.
        texture.ReleasePixels();
        return gpu;
    }

    // A picture read from a store goes up a band of rows at a time through one small buffer: a buffer the size of
    // the picture would stay behind, as garbage or as the kept buffer, at 2 MB for a background.
    private bool UploadStored(EngineTexture texture, Texture2D gpu)
    {
        bandTarget = gpu;
        bandOpaque = bandUniform = true;
        bool read = texture.ReadStoredRows(band, takeBand);
        bandTarget = null;
        if (!read) return false;
        if (bandOpaque) opaque.Add(texture);
        if (bandUniform) uniform.Add(texture);
        return true;
    }

    // One band of the picture going up: uploaded, and looked at for opacity and one colour on the way.
    private void TakeBand(int row, int rows)
    {
        Texture2D gpu = bandTarget!;
        int count = rows * gpu.Width * 4;
        gpu.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, row, gpu.Width, rows), band, 0, count);
        ReadOnlySpan<byte> rgba = band.AsSpan(0, count);
        if (row == 0) bandFirst = System.Runtime.InteropServices.MemoryMarshal.Read<uint>(rgba);
        bandOpaque = bandOpaque && AllOpaque(rgba);
        bandUniform = bandUniform && !System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba).ContainsAnyExcept(bandFirst);
    }

    private void Upload(EngineTexture texture, Texture2D gpu, byte[] pixels)
    {
        gpu.SetData(pixels);
        if (AllOpaque(pixels)) opaque.Add(texture);
        if (AllSame(pixels)) uniform.Add(texture);
    }

    /// <summary>Whether every pixel of an uploaded texture is fully opaque (false for one not uploaded yet).</summary>
    public bool IsOpaque(EngineTexture texture) => opaque.Contains(texture);

    /// <summary>
    /// Whether every pixel of an uploaded texture is the same colour (false for one not uploaded yet). Any sampling
    /// of such a texture gives that colour, so it may be drawn with the cheapest.
    /// </summary>
    public bool IsUniform(EngineTexture texture) => uniform.Contains(texture);

    private static bool AllSame(ReadOnlySpan<byte> rgba)
    {
        ReadOnlySpan<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        return pixels.Length > 0 && !pixels.ContainsAnyExcept(pixels[0]);
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    public void Dispose()
    {
        foreach (Texture2D t in uploaded.Values) t.Dispose();
        uploaded.Clear();
        opaque.Clear();
        uniform.Clear();
    }
}
