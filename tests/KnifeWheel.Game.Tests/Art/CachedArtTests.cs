/*
 * Checks that pictures, cut pieces and music made over a content cache are read back by a later
 * run instead of being made again. In each test a first GameArt or SoundLibrary makes the content,
 * Flush gets it stored, and a second object over the same cache plays the next run. Where equal
 * bytes would prove nothing, the entry is overwritten with Marker bytes, so a result equal to the
 * marker must have come from the cache. IsDrawn and IsRendered then tell whether anything was made
 * after all.
 */
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Audio.Synth;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Art;

/// <summary>The pictures and music of one run read back by the next through the content cache.</summary>
public sealed class CachedArtTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each test an empty folder and
    /// no entry leaks from one to another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kw-art-cache-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToConsole = false };
    private readonly ContentCache cache;

    public CachedArtTests() => cache = new ContentCache(root, "build", log);

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has already passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // A valid entry no drawing could give: what reads it back can only have read the cache.
    private static byte[] Marker(int length) => Enumerable.Repeat((byte)0x55, length).ToArray();

    [Fact]
    public void APictureDrawnByOneRunIsReadByTheNextWhichNeitherDrawsNorPreparesIt()
    {
        byte[] drawn = new GameArt(cache).Coin.Texture.Pixels;
        // Drawing with a cache attached must give the same bytes as drawing without one.
        Assert.Equal(new GameArt().Coin.Texture.Pixels, drawn);
        cache.Flush();
        Assert.True(cache.TryRead("coin-64x64", drawn.Length, out byte[] stored));
        Assert.Equal(drawn, stored);

        cache.Write("coin-64x64", Marker(drawn.Length));
        var next = new GameArt(cache);
        // Prepare draws a picture that has no entry, as the other build shows below, so a texture
        // still undrawn here means the entry was found.
        next.Prepare(next.Coin.Texture);
        Assert.False(next.Coin.Texture.IsDrawn);
        // An upload's bands come straight from the cache and leave the texture holding nothing.
        var band = new byte[64 * 4 * 10];
        var upload = new List<byte>();
        // The picture has 64 rows and the band holds 10, so some band comes up short; copying only
        // the reported rows keeps stale bytes out of the result.
        Assert.True(next.Coin.Texture.ReadStoredRows(band, (_, rows) => upload.AddRange(band.AsSpan(0, rows * 64 * 4).ToArray())));
        Assert.Equal(Marker(drawn.Length), upload);
        Assert.False(next.Coin.Texture.IsDrawn);
        Assert.Equal(Marker(drawn.Length), next.Coin.Texture.Pixels);

        // Not in the cache: preparing draws it ahead as without one.
        var other = new GameArt(new ContentCache(root, "other-build", log));
        other.Prepare(other.Coin.Texture);
        Assert.True(other.Coin.Texture.IsDrawn);
        // Neither a hit nor a plain miss is worth a warning.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void CutPiecesComeBackWithTheirSizesOffsetsAndPixelsWithoutTheWholeBeingDrawn()
    {
        var first = new GameArt(cache);
        IReadOnlyList<ArtPiece> cut = first.WheelFragments;
        ArtPiece left = first.CoinLeftHalf, right = first.CoinRightHalf;
        cache.Flush();

        var next = new GameArt(cache);
        IReadOnlyList<ArtPiece> read = next.WheelFragments;
        Assert.Equal(cut.Count, read.Count);
        // Checked before the loop reads Pixels: the layout alone must not cause a piece to be
        // drawn.
        Assert.All(read, p => Assert.False(p.Sprite.Texture.IsDrawn));
        for (int i = 0; i < cut.Count; i++)
        {
            Assert.Equal(cut[i].Offset, read[i].Offset);
            Assert.Equal(cut[i].Sprite.Pivot, read[i].Sprite.Pivot);
            Assert.Equal(cut[i].Sprite.Texture.Name, read[i].Sprite.Texture.Name);
            Assert.Equal(cut[i].Sprite.Texture.Pixels, read[i].Sprite.Texture.Pixels);
        }
        Assert.False(next.Wheel.Texture.IsDrawn);
        Assert.Equal(left.Offset, next.CoinLeftHalf.Offset);
        Assert.Equal(right.Sprite.Texture.Pixels, next.CoinRightHalf.Sprite.Texture.Pixels);

        // An entry gone after the layout was read: that piece is cut again, the same.
        var third = new GameArt(cache);
        ArtPiece piece = third.WheelFragments[3];
        var t = piece.Sprite.Texture;
        // The file name follows the cache key, name-WIDTHxHEIGHT. Deleting it after the layout is
        // read but before Pixels is touched forces the piece to be cut again.
        File.Delete(Path.Combine(root, "build", $"{t.Name}-{t.Width}x{t.Height}.bin"));
        Assert.Equal(cut[3].Sprite.Texture.Pixels, t.Pixels);
    }

    [Fact]
    public void TheMusicRenderedOnceIsReadBackInsteadOfRenderedAgain()
    {
        byte[] rendered = new SoundLibrary(cache).Background.Pcm16;
        Assert.Equal(new SoundLibrary().Background.Pcm16, rendered);
        cache.Flush();

        cache.Write("music_background", Marker(rendered.Length));
        Assert.Equal(Marker(rendered.Length), new SoundLibrary(cache).Background.Pcm16);
    }

    [Fact]
    public void AKeptMusicIsPlayedFromItsEntryUnlessTheEntryIsDamaged()
    {
        // Four bytes a frame: two channels of 16-bit samples. The marker must have the real
        // length, or the entry would be refused.
        int length = new SoundLibrary().Background.FrameCount * 4;
        cache.Write("music_background", Marker(length));
        AudioClip kept = new SoundLibrary(cache).Background;
        kept.Prepare();
        // Prepared without its samples being held: they come from the entry a piece at a time.
        Assert.Equal((true, false), (kept.IsPrepared, kept.IsRendered));
        var piece = new byte[4096];
        // The offset counts bytes, so this reads the last 4096 bytes of the track.
        Assert.True(kept.ReadPcm16(length - piece.Length, piece));
        Assert.Equal(Marker(length)[^piece.Length..], piece);

        string entry = Path.Combine(root, "build", "music_background.bin");
        byte[] spoilt = File.ReadAllBytes(entry);
        // One flipped bit leaves the length as it was, so only the checksum can give the damage
        // away.
        spoilt[^10] ^= 1;
        File.WriteAllBytes(entry, spoilt);
        AudioClip remade = new SoundLibrary(cache).Background;
        remade.Prepare();
        Assert.Contains(log.Entries, e => e.Message.StartsWith("content cache: music_background is damaged (checksum differs)", StringComparison.Ordinal));
        Assert.True(remade.IsRendered);
        Assert.True(remade.ReadPcm16(0, piece));
        Assert.Equal(new SoundLibrary().Background.Pcm16[..piece.Length], piece);
        cache.Flush();
        // A damaged entry is deleted when it is met, so a file here means the new rendering was
        // stored in its place.
        Assert.True(File.Exists(entry));
    }
}
