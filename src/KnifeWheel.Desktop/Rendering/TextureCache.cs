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
    private byte[] uploadBuffer = Array.Empty<byte>();

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int Count => uploaded.Count;

    public Texture2D Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out Texture2D? gpu)) return gpu;
        // Skia draws premultiplied RGBA, which is exactly what SurfaceFormat.Color with AlphaBlend expects.
        gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        int length = texture.Width * texture.Height * 4;
        if (texture.IsDrawn)
        {
            Upload(texture, gpu, texture.Pixels, length);
        }
        else
        {
            // A picture read from a store goes through one buffer kept for uploads: a fresh array for each would
            // stay behind as garbage until the next full collection, which play seldom brings.
            if (uploadBuffer.Length < length) uploadBuffer = GC.AllocateUninitializedArray<byte>(length);
            texture.CopyPixels(uploadBuffer.AsSpan(0, length));
            Upload(texture, gpu, uploadBuffer, length);
        }
        uploaded[texture] = gpu;
        // The GPU has the picture now; a texture that can draw itself again need not keep its bytes.
        texture.ReleasePixels();
        return gpu;
    }

    private void Upload(EngineTexture texture, Texture2D gpu, byte[] pixels, int length)
    {
        gpu.SetData(pixels, 0, length);
        ReadOnlySpan<byte> rgba = pixels.AsSpan(0, length);
        if (AllOpaque(rgba)) opaque.Add(texture);
        if (AllSame(rgba)) uniform.Add(texture);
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
