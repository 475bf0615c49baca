using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Engine.Tests.Assets;

public class AssetReleaseTests
{
    [Fact]
    public void ARenderedClipRendersOnFirstReadAndAgainAfterItsReleaseWithTheSameSamples()
    {
        int renders = 0;
        byte[] Render()
        {
            renders++;
            return AudioClip.ToPcm16(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f });
        }
        var clip = new AudioClip("music", 44100, 2, 3, Render);

        Assert.Equal((false, 0, 3), (clip.IsRendered, renders, clip.FrameCount));
        byte[] first = clip.Pcm16;
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 8192 }, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(first).ToArray());
        Assert.Equal(0.5f, clip.Samples[1], 3);

        clip.ReleaseSamples();
        Assert.False(clip.IsRendered);
        Assert.Equal(first, clip.Pcm16);
        Assert.Equal(2, renders);
    }

    [Fact]
    public void AClipMadeFromSamplesKeepsThemAndRemakesItsSixteenBitCopy()
    {
        float[] samples = { 0.1f, -0.2f };
        var clip = new AudioClip("tick", 44100, 1, samples);
        byte[] pcm = clip.Pcm16;

        clip.ReleaseSamples();

        Assert.Same(samples, clip.Samples);
        Assert.Equal(pcm, clip.Pcm16);
        Assert.Throws<InvalidOperationException>(() => _ = new AudioClip("short", 44100, 1, 4, () => new byte[2]).Pcm16);
    }

    [Fact]
    public void AClipThatCanSynthesiseAgainKeepsOnlyItsSixteenBitCopyAndRemakesTheSameOneAfterItsRelease()
    {
        float[] given = { 0.1f, -0.2f, 0.5f };
        int synths = 0;
        float[] Again()
        {
            synths++;
            return (float[])given.Clone();
        }
        var clip = new AudioClip("hitCoin", 44100, 1, given, Again);

        Assert.Same(given, clip.Samples);
        byte[] pcm = clip.Pcm16;
        Assert.Equal(AudioClip.ToPcm16(given), pcm);
        Assert.Equal(0, synths);
        // The floats now come from the 16-bit copy.
        Assert.NotSame(given, clip.Samples);
        Assert.Equal(0.5f, clip.Samples[2], 3);

        clip.ReleaseSamples();
        Assert.False(clip.IsRendered);
        Assert.Equal(pcm, clip.Pcm16);
        Assert.Equal(1, synths);
    }

    [Fact]
    public void ATextureThatDrawsItselfDropsItsPixelsOnReleaseAndDrawsTheSameOnesAgain()
    {
        int draws = 0;
        var drawn = new Texture("drawn", 1, 1, () =>
        {
            draws++;
            return new byte[] { 1, 2, 3, 4 };
        });
        var given = new Texture("given", 1, 1, new byte[] { 5, 6, 7, 8 });
        byte[] first = drawn.Pixels;

        drawn.ReleasePixels();
        given.ReleasePixels();

        Assert.False(drawn.IsDrawn);
        Assert.True(given.IsDrawn); // nothing could make these again
        // a one-off read (a cut) draws them for itself and keeps nothing; a plain read keeps them again
        Assert.Equal(first, drawn.ReadPixels());
        Assert.False(drawn.IsDrawn);
        Assert.Equal(first, drawn.Pixels);
        Assert.True(drawn.IsDrawn);
        Assert.Equal(3, draws);
    }

    [Fact]
    public void PreparingDrawsADeferredTextureOnceAndNeverAgainAfterItsUpload()
    {
        int draws = 0;
        var drawn = new Texture("drawn", 1, 1, () =>
        {
            draws++;
            return new byte[] { 1, 2, 3, 4 };
        });

        drawn.Prepare();
        drawn.Prepare();
        Assert.Equal((true, 1), (drawn.IsDrawn, draws));

        // the renderer has the picture: preparing it again would only keep a copy nobody reads
        drawn.ReleasePixels();
        drawn.Prepare();
        Assert.Equal((false, 1), (drawn.IsDrawn, draws));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, drawn.Pixels);
        Assert.Equal(2, draws);
    }

    [Fact]
    public void CopyingPixelsReadsStoredOnesWithoutKeepingThemAndDrawsOnlyWhatTheStoreLacks()
    {
        byte[] drawnPixels = Enumerable.Repeat((byte)9, 2 * 2 * 4).ToArray();
        int draws = 0;
        bool stored = true;
        var texture = new Texture("t", 2, 2, () => { draws++; return drawnPixels; }, destination =>
        {
            if (!stored) return false;
            destination.Fill(7);
            return true;
        });

        var buffer = new byte[16];
        texture.CopyPixels(buffer);
        Assert.All(buffer, b => Assert.Equal(7, b));
        Assert.False(texture.IsDrawn);
        Assert.Equal(0, draws);

        stored = false;
        texture.CopyPixels(buffer);
        Assert.Equal(drawnPixels, buffer);
        Assert.Equal(1, draws);
        // Held pixels are copied from, neither read from the store nor drawn again.
        stored = true;
        texture.CopyPixels(buffer);
        Assert.Equal(drawnPixels, buffer);
        Assert.Equal(1, draws);

        Assert.Throws<ArgumentException>(() => texture.CopyPixels(new byte[15]));
    }
}
