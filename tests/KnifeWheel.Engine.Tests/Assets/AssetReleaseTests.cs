/*
 * Checks how clips and textures give up their memory and get it back: what a callback can make
 * again is dropped on release and remade on the next read, and what nothing could remake is kept.
 * The last test covers a texture that hands its stored pixels over in bands, through the
 * FakeStore. Counters in the callbacks and in the store show how often the work ran, not just that
 * the bytes match. The order of steps within a test matters, because a plain read changes what is
 * held and a count covers the reads before it.
 */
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

        // Constructing the clip must not render: the frame count comes from the argument, 3 frames
        // of 2 channels for the 6 samples.
        Assert.Equal((false, 0, 3), (clip.IsRendered, renders, clip.FrameCount));
        byte[] first = clip.Pcm16;
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, 0.25 gives
        // 8191.75 and so 8192, and -1 stops at -32767.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 8192 }, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(first).ToArray());
        // The clip was only ever given 16-bit data, so its floats are derived from that and match
        // to a tolerance.
        Assert.Equal(0.5f, clip.Samples[1], 3);

        clip.ReleaseSamples();
        Assert.False(clip.IsRendered);
        Assert.Equal(first, clip.Pcm16);
        // One render for the first read and one after the release; reading Samples in between
        // added none.
        Assert.Equal(2, renders);
    }

    [Fact]
    public void AClipMadeFromSamplesKeepsThemAndRemakesItsSixteenBitCopy()
    {
        float[] samples = { 0.1f, -0.2f };
        var clip = new AudioClip("tick", 44100, 1, samples);
        byte[] pcm = clip.Pcm16;

        clip.ReleaseSamples();

        // There is no callback here, so the given array itself has to outlive the release.
        Assert.Same(samples, clip.Samples);
        Assert.Equal(pcm, clip.Pcm16);
        // Four mono frames need 8 bytes and the callback gives 2, so the read throws instead of
        // yielding a clip shorter than it claims.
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

        // This has to come before the first Pcm16 read, which is what makes the clip let go of the
        // given floats.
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
        // The first Pixels read, the ReadPixels call and the Pixels read after it each drew, as
        // ReadPixels left nothing to reuse.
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
        // A release after preparing stops Prepare from drawing, but a plain read of Pixels still
        // draws, which is the second draw.
        Assert.Equal(2, draws);
    }

    // Pixels in a store, as a content cache holds them; it can lack them, or find them damaged once read.
    private sealed class FakeStore(byte[]? data) : IStoredPixels
    {
        private int position;

        /// <summary>
        /// Makes End fail although all bytes were delivered, so the damage shows only after the
        /// last band.
        /// </summary>
        public bool DamagedAtEnd { get; set; }

        public int Reads { get; private set; }

        public bool Begin()
        {
            position = 0;
            return data != null;
        }

        public bool Read(Span<byte> destination)
        {
            Reads++;
            data.AsSpan(position, destination.Length).CopyTo(destination);
            position += destination.Length;
            return true;
        }

        /// <summary>
        /// A read counts as good only if exactly the whole data was taken since Begin.
        /// </summary>
        public bool End() => !DamagedAtEnd && position == data!.Length;
    }

    [Fact]
    public void StoredPixelsAreHandedOverInBandsOfWholeRowsWithoutBeingKeptOrDrawn()
    {
        // 2 x 3 pixels; a band of 20 bytes holds two rows of 8.
        byte[] storedPixels = Enumerable.Range(0, 24).Select(i => (byte)i).ToArray();
        // All zeros, unlike the stored 0 to 23, so the result tells which source it came from.
        byte[] drawnPixels = new byte[24];
        int draws = 0;
        var store = new FakeStore(storedPixels);
        var texture = new Texture("t", 2, 3, () => { draws++; return drawnPixels; }, store);

        var band = new byte[20];
        var received = new List<byte>();
        var bands = new List<(int Row, int Rows)>();
        Assert.True(texture.ReadStoredRows(band, (row, rows) =>
        {
            bands.Add((row, rows));
            // The same band array is refilled for each call, so its rows must be copied out here;
            // a row is 2 pixels of 4 bytes.
            received.AddRange(band.AsSpan(0, rows * 8).ToArray());
        }));
        Assert.Equal(new[] { (0, 2), (2, 1) }, bands);
        Assert.Equal(storedPixels, received);
        Assert.False(texture.IsDrawn);
        Assert.Equal(0, draws);

        // Damage found at the end: the bands were not the picture, which is then drawn.
        store.DamagedAtEnd = true;
        // The callback has already run by the time this returns false, so a caller must discard
        // the bands it received.
        Assert.False(texture.ReadStoredRows(band, (_, _) => { }));
        Assert.Equal(drawnPixels, texture.Pixels);
        Assert.Equal(1, draws);

        // Held pixels are read as they are, not from the store.
        int reads = store.Reads;
        Assert.False(texture.ReadStoredRows(band, (_, _) => { }));
        Assert.Equal(reads, store.Reads);

        Assert.False(new Texture("lacking", 2, 3, () => drawnPixels, new FakeStore(null)).ReadStoredRows(band, (_, _) => { }));
        // A row of 8 pixels takes 32 bytes and the band holds 20, so not even one whole row fits.
        Assert.Throws<ArgumentException>(() => new Texture("wide", 8, 1, () => new byte[32], store).ReadStoredRows(band, (_, _) => { }));
    }
}
