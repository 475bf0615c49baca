/*
 * Pins down what ContentCache promises: an entry is one file under root/build/key.bin, served only
 * to the same build and at the expected length, and a damaged one is reported, removed and made
 * again. Tests open several caches over one temporary root, each playing a separate run, and use
 * EntryPath to spoil files behind the cache's back. Entries are read whole, in consecutive pieces,
 * or at any offset once opened as samples. Results are judged by the bytes returned and by the
 * warnings in the shared log. After ReadOrMake, Flush must come before any look at what was
 * stored.
 */
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new folder and an empty log, serves each test case; warnings
    /// counted in one case cannot come from another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kw-cache-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToConsole = false };

    public void Dispose()
    {
        // Tests that store nothing leave no folder to delete, which raises an IOException;
        // clean-up must not turn a passed test into a failure.
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Each call gives a new cache object over the same folder, so what it returns must come from
    /// disk and not from an earlier object's memory.
    /// </summary>
    private ContentCache Open(string build = "build-a") => new(root, build, log);

    private string EntryPath(string key, string build = "build-a") => Path.Combine(root, build, key + ".bin");

    // What a stored entry gives when read in pieces of a size, or null when its read ends false.
    private static byte[]? ReadInPieces(ContentCache cache, string key, int length, int piece)
    {
        // The calls must run in this order: Begin, then Read from front to back, then End. Begin
        // refuses a missing entry or one of the wrong length. The last piece may be shorter: 4099
        // bytes in pieces of 1000 end with one of 99. The bytes count only when End returns true,
        // even if a Read failed before it.
        IStoredPixels stored = cache.Stored(key, length);
        if (!stored.Begin()) return null;
        var all = new byte[length];
        for (int at = 0; at < length; at += piece)
        {
            if (!stored.Read(all.AsSpan(at, Math.Min(piece, length - at)))) return stored.End() ? all : null;
        }
        return stored.End() ? all : null;
    }

    /// <summary>
    /// Evaluated anew at each use, so it also shows warnings logged since the last look.
    /// </summary>
    private IEnumerable<string> Warnings => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    [Fact]
    public void WhatOneRunMadeTheNextReadsWithoutMakingAndAnotherBuildDoesNot()
    {
        byte[] pixels = Enumerable.Range(0, 4099).Select(i => (byte)(i * 7)).ToArray();
        ContentCache first = Open();
        // The run that makes the bytes gets its own array back, not a copy read from disk.
        Assert.Same(pixels, first.ReadOrMake("wheel-448x448", pixels.Length, () => pixels));
        first.Flush();

        int made = 0;
        // Were the factory called, the counter and the zero bytes would both show it.
        byte[] again = Open().ReadOrMake("wheel-448x448", pixels.Length, () => { made++; return new byte[pixels.Length]; });
        Assert.Equal(0, made);
        Assert.Equal(pixels, again);

        // Read in pieces of any size, even ones that split the checksum's words, the entry comes back whole.
        foreach (int piece in new[] { 4099, 1000, 7, 1 }) Assert.Equal(pixels, ReadInPieces(Open(), "wheel-448x448", pixels.Length, piece));
        // One byte less than was stored: the entry is refused, not cut to fit, and this gives the
        // single length warning checked below.
        Assert.Null(ReadInPieces(Open(), "wheel-448x448", pixels.Length - 1, 100));

        Assert.False(Open("build-b").Has("wheel-448x448"));
        Assert.Null(ReadInPieces(Open("build-b"), "wheel-448x448", pixels.Length, 100));
        Assert.Single(Warnings, w => w.Contains("4099 bytes, expected 4098", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each function gets the bytes of the whole file and returns what to put in its place. Two of
    /// them change the length; the flipped byte and the zeroed file keep it, so a length check
    /// alone would miss them.
    /// </summary>
    private static readonly (string Name, Func<byte[], byte[]> Spoil)[] Damages =
    [
        ("cut short", file => file[..^5]),
        ("a byte flipped", file => { file[^100] ^= 0x10; return file; }),
        ("zeroed", file => new byte[file.Length]),
        ("empty", _ => []),
    ];

    public enum Reading { Whole, InPieces, OpenedAsSamples }

    // Each damage, met by each way of reading an entry.
    public static TheoryData<int, Reading> Damage()
    {
        // Four damages times three ways of reading give twelve cases.
        var cases = new TheoryData<int, Reading>();
        for (int i = 0; i < Damages.Length; i++)
        {
            foreach (Reading reading in Enum.GetValues<Reading>()) cases.Add(i, reading);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsMadeAgainWithAWarningAndReplaced(int damage, Reading reading)
    {
        byte[] pixels = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        ContentCache cache = Open();
        // Write needs no Flush, unlike ReadOrMake: the file is read straight back on the next
        // line.
        cache.Write("coin-64x64", pixels);
        File.WriteAllBytes(EntryPath("coin-64x64"), Damages[damage].Spoil(File.ReadAllBytes(EntryPath("coin-64x64"))));

        // Each way must notice the damage by itself. In pieces of 96, the 1000 bytes take ten full
        // reads and one of 40.
        bool read = reading switch
        {
            Reading.InPieces => ReadInPieces(cache, "coin-64x64", pixels.Length, 96) != null,
            Reading.OpenedAsSamples => cache.StoredSamples("coin-64x64", pixels.Length).Open(),
            _ => cache.TryRead("coin-64x64", pixels.Length, out _),
        };
        Assert.False(read, Damages[damage].Name);
        Assert.Contains(Warnings, w => w.StartsWith("content cache: coin-64x64 is damaged", StringComparison.Ordinal));
        // With the spoilt file gone, the ReadOrMake below finds a plain miss, calls the factory
        // and stores the entry afresh.
        Assert.False(File.Exists(EntryPath("coin-64x64")));

        Assert.Equal(pixels, cache.ReadOrMake("coin-64x64", pixels.Length, () => pixels));
        cache.Flush();
        Assert.True(cache.TryRead("coin-64x64", pixels.Length, out byte[] again));
        Assert.Equal(pixels, again);
    }

    [Fact]
    public void StoredSamplesAreCheckedWholeThenReadAnywhereEvenWithTheFolderCleared()
    {
        // Longer than the check's 64 KB pieces, and not a multiple of them.
        byte[] music = Enumerable.Range(0, 150_001).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();
        // An entry that was never stored is an ordinary miss: Open returns false and no warning is
        // logged.
        Assert.False(Open().StoredSamples("music_x", music.Length).Open());
        Assert.Empty(Warnings);

        Open().Write("music_x", music);
        IStoredSamples stored = Open().StoredSamples("music_x", music.Length);
        Assert.True(stored.Open());
        // Once Open has succeeded, reads must not go back to the path, since the folder can be
        // cleared while the music plays.
        Directory.Delete(root, recursive: true);

        var piece = new byte[1000];
        // The first offset reads up to the very last byte (149,001 + 1000 = 150,001), the next
        // jumps back to the start, and the third crosses the 65,536 byte mark.
        foreach (int at in new[] { 149_001, 0, 65_000 })
        {
            Assert.True(stored.ReadAt(at, piece));
            Assert.Equal(music.AsSpan(at, piece.Length).ToArray(), piece);
        }
        // This range would end one byte past the entry. It is refused as a whole, not shortened,
        // and like the negative offset it logs nothing.
        Assert.False(stored.ReadAt(149_002, piece));
        Assert.False(stored.ReadAt(-1, piece));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void AnEntryOfAnotherLengthIsNotTakenForTheOneAskedFor()
    {
        ContentCache cache = Open();
        cache.Write("knife_0-48x192", new byte[64]);
        // A null length accepts whatever size was stored; a given length must match exactly.
        Assert.True(cache.TryRead("knife_0-48x192", null, out byte[] any));
        Assert.Equal(64, any.Length);
        Assert.False(cache.TryRead("knife_0-48x192", 128, out _));
        Assert.Contains(Warnings, w => w.Contains("64 bytes, expected 128", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderThatRefusesWritesIsSaidOnceAndTheMadeBytesStillServe()
    {
        // A file where the build's folder should be: nothing can be stored under it.
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "build-a"), "not a folder");
        ContentCache cache = Open();
        byte[] made = cache.ReadOrMake("panel-128x128", 16, () => new byte[16]);
        cache.ReadOrMake("dialog-128x128", 16, () => new byte[16]);
        // Both failed writes must be over before the warnings are counted: two keys could not be
        // stored, yet only one warning may appear.
        cache.Flush();

        Assert.Equal(16, made.Length);
        Assert.Single(Warnings, w => w.StartsWith("content cache: cannot store", StringComparison.Ordinal));
        Assert.False(cache.Has("panel-128x128"));
    }

    [Theory]
    [InlineData("../prefs")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("name with space")]
    public void AKeyThatIsNotAPlainFileNameIsRefused(string key)
    {
        Assert.False(ContentCache.IsKey(key));
        // The key becomes part of a file path, so one like ../prefs would lead out of the build's
        // folder. Even a mere query throws instead of answering false.
        Assert.Throws<ArgumentException>(() => Open().Has(key));
    }

    [Fact]
    public void OtherBuildsAreClearedOnceTheyHaveRestedAnHour()
    {
        ContentCache current = Open("build-now");
        current.Write("wheel-448x448", new byte[8]);
        Open("build-old").Write("wheel-448x448", new byte[8]);
        Open("build-recent").Write("wheel-448x448", new byte[8]);
        DateTime now = DateTime.UtcNow;
        // The times are set after the writes, which would otherwise renew them, and are counted
        // from the same now that is passed in. Two hours is past the limit and ten minutes is
        // within it; the current build is three days old and must stay all the same.
        Directory.SetLastWriteTimeUtc(Path.Combine(root, "build-old"), now.AddHours(-2));
        Directory.SetLastWriteTimeUtc(Path.Combine(root, "build-recent"), now.AddMinutes(-10));
        Directory.SetLastWriteTimeUtc(Path.Combine(root, "build-now"), now.AddDays(-3));

        current.ClearOtherBuilds(now);

        Assert.False(Directory.Exists(Path.Combine(root, "build-old")));
        Assert.True(Directory.Exists(Path.Combine(root, "build-recent")));
        Assert.True(current.Has("wheel-448x448"));
    }
}
