using System.Buffers.Binary;
using System.Runtime.InteropServices;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Game.Core;

/// <summary>
/// Pictures and sounds the game makes by code, kept on disk between runs: a later start reads the bytes instead
/// of drawing and synthesising them again; when all it shows is there, the native drawing library is not even loaded. Entries live in a folder
/// of their build, so a new build never reads an older one's bytes. It is only a cache: a missing, damaged or
/// unwritable entry is made again, never a failure.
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
        Root = root;
        folder = Path.Combine(root, build);
    }

    /// <summary>The folder holding every build's entries.</summary>
    public string Root { get; }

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
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"content cache: cannot read {key} ({e.Message}); it is made again");
            return false;
        }
        string? fault = Check(file, length);
        if (fault != null)
        {
            log.Warning($"content cache: {key} is damaged ({fault}); it is made again");
            TryDelete(path);
            return false;
        }
        data = file.AsSpan(HeaderBytes).ToArray();
        return true;
    }

    /// <summary>
    /// Reads the stored bytes of a key straight into <paramref name="destination"/>, which they must fill exactly:
    /// nothing is allocated for them, so a picture read for its upload leaves no garbage behind.
    /// </summary>
    public bool TryReadInto(string key, Span<byte> destination)
    {
        string path = PathOf(key);
        if (!File.Exists(path)) return false;
        string? fault;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> header = stackalloc byte[HeaderBytes];
            long size = RandomAccess.GetLength(file);
            if (size != HeaderBytes + destination.Length) fault = $"{size - HeaderBytes} bytes, expected {destination.Length}";
            else if (ReadFully(file, header, 0) != HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) fault = "not a cache entry";
            else if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != destination.Length) fault = "its header gives another length";
            else if (ReadFully(file, destination, HeaderBytes) != destination.Length) fault = "cut short while read";
            else fault = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]) != Checksum(destination) ? "checksum differs" : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"content cache: cannot read {key} ({e.Message}); it is made again");
            return false;
        }
        if (fault == null) return true;
        log.Warning($"content cache: {key} is damaged ({fault}); it is made again");
        TryDelete(path);
        return false;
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
            if (!Directory.Exists(Root)) return;
            foreach (string other in Directory.EnumerateDirectories(Root))
            {
                if (string.Equals(other, folder, StringComparison.Ordinal)) continue;
                if (now - Directory.GetLastWriteTimeUtc(other) < OldFolderAge) continue;
                Directory.Delete(other, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"content cache: older entries left in {Root} ({e.Message})");
        }
    }

    private static string? Check(byte[] file, int? length)
    {
        if (file.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return "not a cache entry";
        int stored = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        if (stored != file.Length - HeaderBytes) return $"{file.Length - HeaderBytes} bytes where its header says {stored}";
        if (length != null && stored != length) return $"{stored} bytes, expected {length}";
        if (BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(8)) != Checksum(file.AsSpan(HeaderBytes))) return "checksum differs";
        return null;
    }

    // FNV-1a over eight bytes at a time: cheap next to reading the file, and any torn or zeroed stretch changes it.
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong prime = 0x100000001B3;
        ulong hash = 0xCBF29CE484222325;
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong word in words) hash = (hash ^ word) * prime;
        foreach (byte b in data[(words.Length * 8)..]) hash = (hash ^ b) * prime;
        return hash;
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
