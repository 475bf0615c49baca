namespace KnifeWheel.Engine.Tests.Prefs;

/// <summary>
/// A tiny tmpfs mounted on a fresh temp folder, so a test can fill the disk or make it read-only
/// for real. Mounting needs root, which is how the tests run; as root, permission bits stop nothing.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly TempFolder mountPoint = new();
    private string? filler;

    private readonly long bytes;

    public SmallDisk(int kilobytes = 512)
    {
        bytes = kilobytes * 1024L;
        SystemCommand.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", mountPoint.Path);
    }

    public string Path => mountPoint.Path;

    public string File(string name) => mountPoint.File(name);

    /// <summary>Writes a filler file until the disk says it is full.</summary>
    public void Fill()
    {
        filler = File("filler");
        var block = new byte[4096];
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // ENOSPC: the disk is full, which is the point.
        }
    }

    /// <summary>Deletes the filler and waits until the disk shows the space back.</summary>
    public void Free()
    {
        if (filler != null) System.IO.File.Delete(filler);
        filler = null;
        // A process another test forks at that moment holds a copy of the filler's handle until it runs its
        // program, and the space comes back only then.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (new DriveInfo(Path).AvailableFreeSpace < bytes / 2 && waited.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
    }

    public void MakeReadOnly() => SystemCommand.Run("mount", "-o", "remount,ro", Path);

    public void MakeWritable() => SystemCommand.Run("mount", "-o", "remount,rw", Path);

    public void Dispose()
    {
        // Lazy, so a file still open somewhere cannot leave the mount behind.
        SystemCommand.Run("umount", "-l", Path);
        mountPoint.Dispose();
    }
}
