using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace KnifeWheel.Engine.Hosting;

/// <summary>
/// Keeps a data folder to one running game: a lock on "knifewheel.lock" inside it, held until disposed (the
/// system drops it when the process ends, however it ends), with the holder's process id written in the file.
/// Two games on one folder would each save their own coin total over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>File name of the lock inside the data folder.</summary>
    public const string FileName = "knifewheel.lock";

    // Past the id, so that where byte locks are enforced on reads too (Windows) the id stays readable.
    private const long LockedByte = 64;

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    /// <summary>Full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock. False, with the holder's process id (null when it cannot be told), when another
    /// process holds it; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// lock file cannot be made at all.
    /// </summary>
    public static bool TryAcquire(string dataFolder, [NotNullWhen(true)] out DataFolderLock? folderLock, out int? holderProcessId)
    {
        string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        folderLock = null;
        holderProcessId = null;
        // A shared open plus a lock on the first byte, rather than an exclusive open: a game that finds the folder
        // taken can then still read who holds it. macOS has no byte locks through .NET; there the open is exclusive.
        bool exclusiveOpen = OperatingSystem.IsMacOS();
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, exclusiveOpen ? FileShare.None : FileShare.ReadWrite);
        }
        catch (IOException) when (exclusiveOpen && File.Exists(path))
        {
            return false;
        }
        try
        {
            if (!OperatingSystem.IsMacOS()) stream.Lock(LockedByte, 1);
        }
        catch (IOException)
        {
            holderProcessId = ReadHolder(stream);
            stream.Dispose();
            return false;
        }
        byte[] id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        stream.SetLength(0);
        stream.Write(id);
        stream.Flush();
        folderLock = new DataFolderLock(stream, path);
        return true;
    }

    private static int? ReadHolder(FileStream stream)
    {
        try
        {
            stream.Position = 0;
            var buffer = new byte[32];
            int read = stream.Read(buffer);
            string text = Encoding.ASCII.GetString(buffer, 0, read).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : null;
        }
        catch (IOException)
        {
            // The holder may be rewriting it this very moment; the caller says "another process".
            return null;
        }
    }

    /// <summary>Releases the lock; the file stays, so the next game finds it and takes it over.</summary>
    public void Dispose() => stream.Dispose();
}
