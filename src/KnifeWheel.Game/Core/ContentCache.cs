using System.Buffers.Binary;
using System.Runtime.InteropServices;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Core;

/// <summary>
/// Pictures and sounds the game makes by code, kept on disk between runs: a later start reads the bytes instead
/// of drawing and synthesising them again, and when all it shows is there it never loads the native drawing
/// library. Entries live in a folder of their build, so a new build never reads an older one's bytes. It is only
/// a cache: a missing, damaged or unwritable entry is made again, never a failure.
/// </summary>
public sealed class ContentCache
{
    /// <summary>The folder under the user's cache folder that holds every build's entries.</summary>
    public const string FolderName = "knifewheel";

    // "KWCC", then the payload's length and checksum.
    private const uint Magic = 0x4343574B;
    private const int HeaderBytes = 4 + 4 + 8;
    // Another build's folder is left a while, in case that build is still running.
    private static readonly TimeSpan OldFolderAge = TimeSpan.FromHours(1);

    private readonly string root;
    private readonly string folder;
    private readonly Log log;
    private readonly object writing = new();
    private Task pendingWrites = Task.CompletedTask;
    private int writeFailures;

    /// <param name="root">The folder holding every build's entries.</param>
    /// <param name="build">Names this build's entries; the same bytes come from the same build.</param>
    public ContentCache(string root, string build, Log log)
    {
        CheckKey(build);
        this.log = log;
        this.root = root;
        folder = Path.Combine(root, build);
    }

    /// <summary>
    /// The cache of this build under the user's cache folder ($XDG_CACHE_HOME, else ~/.cache), or null when there
    /// is no such folder to use; older builds' entries are cleared away meanwhile.
    /// </summary>
    public static ContentCache? OpenDefault(Log log)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? userCache = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache") : null;
        if (userCache == null)
        {
            log.Info("no user cache folder: pictures and music are made anew each run");
            return null;
        }
        var cache = new ContentCache(Path.Combine(userCache, FolderName), BuildName(), log);
        Task.Run(() => cache.ClearOtherBuilds(DateTime.UtcNow));
        return cache;
    }

    /// <summary>This build's name: the game assembly's identity, which changes with any change to the code that draws.</summary>
    public static string BuildName()
    {
        Guid game = typeof(ContentCache).Assembly.ManifestModule.ModuleVersionId;
        // The drawing library's own version decides its anti-aliasing, so it names the entries too.
        Version? skia = typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version;
        return $"{game:N}-skia{skia}";
    }

    /// <summary>Whether an entry of that key is on disk (it may still turn out damaged when read).</summary>
    public bool Has(string key) => File.Exists(PathOf(key));

    /// <summary>The stored bytes of a key when they are whole and of the expected length (any length when null).</summary>
    public bool TryRead(string key, int? length, out byte[] data)
    {
        data = Array.Empty<byte>();
        string path = PathOf(key);
        // A miss is the usual case of a first run: asked first, as a missing file's exception costs far more.
        if (!File.Exists(path)) return false;
        int size;
        try
        {
            size = length ?? (int)Math.Clamp(new FileInfo(path).Length - HeaderBytes, 0, int.MaxValue);
        }
        catch (IOException)
        {
            return false;
        }
        var bytes = new byte[size];
        IStoredPixels stored = Stored(key, size);
        if (!stored.Begin()) return false;
        bool whole = stored.Read(bytes);
        if (!stored.End() || !whole) return false;
        data = bytes;
        return true;
    }

    /// <summary>
    /// The stored bytes of a key (which must be <paramref name="length"/> long) as a reader that goes through them in
    /// order into buffers of the caller's, so nothing the size of the entry is allocated for them. It checks the entry
    /// as it goes; one found damaged is logged and deleted, and its read ends false.
    /// </summary>
    public IStoredPixels Stored(string key, int length)
    {
        CheckKey(key);
        return new StoredEntry(this, key, length);
    }

    /// <summary>
    /// The stored 16-bit samples of a key (which must be <paramref name="length"/> bytes long), for music played
    /// straight from its entry: checked whole through a small buffer when opened, by the same reader as a read in
    /// pieces, and read anywhere after through the file kept open.
    /// </summary>
    public IStoredSamples StoredSamples(string key, int length)
    {
        CheckKey(key);
        return new StoredEntry(this, key, length);
    }

    private void Damaged(string key, string fault)
    {
        log.Warning($"content cache: {key} is damaged ({fault}); it is made again");
        TryDelete(PathOf(key));
    }

    private void Unreadable(string key, Exception e) => log.Warning($"content cache: cannot read {key} ({e.Message}); it is made again");

    /// <summary>One read of an entry from its start: its header when begun, its checksum once ended; or, opened, the entry checked and kept.</summary>
    private sealed class StoredEntry(ContentCache cache, string key, int length) : IStoredPixels, IStoredSamples
    {
        // The checking pass goes through this much at a time.
        private const int CheckBytes = 64 * 1024;
        // Made once rather than at each Begin.
        private readonly string path = cache.PathOf(key);
        private Microsoft.Win32.SafeHandles.SafeFileHandle? file;
        private long offset;
        private Fnv checksum;
        private ulong expected;
        private bool faulty;
        private bool readAtFailed;

        public bool Begin()
        {
            Close();
            if (!File.Exists(path)) return false;
            string? fault;
            try
            {
                file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                Span<byte> header = stackalloc byte[HeaderBytes];
                long size = RandomAccess.GetLength(file);
                if (size < HeaderBytes) fault = "not a cache entry";
                else if (size != HeaderBytes + length) fault = $"{size - HeaderBytes} bytes, expected {length}";
                else if (ReadFully(file, header, 0) != HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) fault = "not a cache entry";
                else if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != length) fault = "its header gives another length";
                else
                {
                    expected = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
                    fault = null;
                }
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                Close();
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                cache.Unreadable(key, e);
                return false;
            }
            if (fault != null)
            {
                Close();
                cache.Damaged(key, fault);
                return false;
            }
            offset = HeaderBytes;
            checksum = Fnv.Start;
            faulty = false;
            return true;
        }

        public bool Read(Span<byte> destination)
        {
            if (file == null || faulty) return false;
            try
            {
                if (offset - HeaderBytes + destination.Length > length || ReadFully(file, destination, offset) != destination.Length)
                {
                    faulty = true;
                    return false;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faulty = true;
                cache.Unreadable(key, e);
                return false;
            }
            offset += destination.Length;
            checksum.Add(destination);
            return true;
        }

        public bool End()
        {
            bool whole = Checked();
            Close();
            return whole;
        }

        public bool Open()
        {
            if (!Begin()) return false;
            byte[] piece = System.Buffers.ArrayPool<byte>.Shared.Rent(CheckBytes);
            try
            {
                for (int at = 0; at < length && !faulty; at += CheckBytes) Read(piece.AsSpan(0, Math.Min(CheckBytes, length - at)));
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(piece);
            }
            // The file stays open: what was checked is what is read, even if the folder is cleared meanwhile.
            if (Checked()) return true;
            Close();
            return false;
        }

        public bool ReadAt(long at, Span<byte> destination)
        {
            if (file == null || at < 0 || at + destination.Length > length) return false;
            try
            {
                return ReadFully(file, destination, HeaderBytes + at) == destination.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once: music reads a piece twice a second, and what cannot be read sounds as silence.
                if (!readAtFailed) cache.log.Warning($"content cache: cannot read {key} while it plays ({e.Message})");
                readAtFailed = true;
                return false;
            }
        }

        // Whether the bytes read since Begin were the whole entry, unchanged; a damaged one is reported and deleted.
        private bool Checked()
        {
            if (file == null) return false;
            string? fault = faulty ? "cut short while read"
                : offset - HeaderBytes != length ? null
                : checksum.Finish() != expected ? "checksum differs" : null;
            if (fault != null) cache.Damaged(key, fault);
            // A read stopped before the end says nothing of the bytes not read.
            return fault == null && offset - HeaderBytes == length;
        }

        private void Close()
        {
            file?.Dispose();
            file = null;
        }
    }

    private static int ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> buffer, long offset)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int read = RandomAccess.Read(file, buffer[total..], offset + total);
            if (read == 0) break;
            total += read;
        }
        return total;
    }

    /// <summary>The stored bytes of a key, else the made ones, which are stored for the next run.</summary>
    public byte[] ReadOrMake(string key, int length, Func<byte[]> make)
    {
        if (TryRead(key, length, out byte[] data)) return data;
        data = make();
        if (data.Length != length) throw new InvalidOperationException($"content cache: {key} was made with {data.Length} bytes, expected {length}");
        WriteLater(key, data);
        return data;
    }

    /// <summary>Stores the bytes of a key on a worker, after the writes asked for before; the bytes must not change meanwhile.</summary>
    public void WriteLater(string key, byte[] data)
    {
        CheckKey(key);
        // Writing takes a few milliseconds for a big picture: not on the thread that shows it.
        lock (writing) pendingWrites = pendingWrites.ContinueWith(_ => Write(key, data), TaskScheduler.Default);
    }

    /// <summary>Waits for the entries still being written, so that a run about to end leaves them for the next.</summary>
    public void Flush()
    {
        Task pending;
        lock (writing) pending = pendingWrites;
        pending.Wait();
    }

    /// <summary>Stores the bytes of a key, whole or not at all: they go to a file of their own, then take the key's name.</summary>
    public void Write(string key, ReadOnlySpan<byte> data)
    {
        string path = PathOf(key);
        string temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], data.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(header[8..], Checksum(data));
                stream.Write(header);
                stream.Write(data);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            // Once is enough to say the disk refuses: the game goes on making its content each run.
            if (Interlocked.Increment(ref writeFailures) == 1)
                log.Warning($"content cache: cannot store {key} in {folder} ({e.Message}); pictures and music are made anew next run");
        }
    }

    /// <summary>
    /// Deletes the entries of other builds last written over an hour before <paramref name="now"/>; recent ones are
    /// left, as that build may still be running.
    /// </summary>
    public void ClearOtherBuilds(DateTime now)
    {
        try
        {
            if (!Directory.Exists(root)) return;
            foreach (string other in Directory.EnumerateDirectories(root))
            {
                if (string.Equals(other, folder, StringComparison.Ordinal)) continue;
                if (now - Directory.GetLastWriteTimeUtc(other) < OldFolderAge) continue;
                Directory.Delete(other, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"content cache: older entries left in {root} ({e.Message})");
        }
    }

    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        Fnv fnv = Fnv.Start;
        fnv.Add(data);
        return fnv.Finish();
    }

    /// <summary>
    /// FNV-1a over eight bytes at a time, cheap next to reading the file, and any torn or zeroed stretch changes it.
    /// Bytes may come in pieces of any size: the same bytes give the same sum however they are cut.
    /// </summary>
    private struct Fnv
    {
        private const ulong Prime = 0x100000001B3;
        private ulong hash;
        private ulong pending;
        private int pendingBytes;

        public static Fnv Start => new() { hash = 0xCBF29CE484222325 };

        public void Add(ReadOnlySpan<byte> data)
        {
            // First the bytes that complete a word begun by the piece before.
            while (pendingBytes > 0 && pendingBytes < 8 && !data.IsEmpty)
            {
                pending |= (ulong)data[0] << (8 * pendingBytes++);
                data = data[1..];
            }
            if (pendingBytes == 8)
            {
                hash = (hash ^ pending) * Prime;
                pending = 0;
                pendingBytes = 0;
            }
            int whole = data.Length / 8 * 8;
            foreach (ulong word in MemoryMarshal.Cast<byte, ulong>(data[..whole])) hash = (hash ^ (BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word))) * Prime;
            foreach (byte b in data[whole..]) pending |= (ulong)b << (8 * pendingBytes++);
        }

        public ulong Finish()
        {
            ulong h = hash;
            for (int i = 0; i < pendingBytes; i++) h = (h ^ (byte)(pending >> (8 * i))) * Prime;
            return h;
        }
    }

    private string PathOf(string key)
    {
        CheckKey(key);
        return Path.Combine(folder, key + ".bin");
    }

    /// <summary>Whether a key may name an entry: letters, digits, '_', '-' and inner dots, so it stays a file of the folder.</summary>
    public static bool IsKey(string key)
    {
        if (key.Length is 0 or > 200 || key.StartsWith('.')) return false;
        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }

    // Keys are the game's own picture names; anything else could reach outside the folder.
    private static void CheckKey(string key)
    {
        if (!IsKey(key)) throw new ArgumentException($"content cache key \"{key}\" is not a plain file name", nameof(key));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
