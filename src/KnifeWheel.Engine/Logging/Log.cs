namespace KnifeWheel.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress.</summary>
    Info,
    /// <summary>Something odd that the game works around.</summary>
    Warning,
    /// <summary>Something failed; the game goes on with defaults.</summary>
    Error,
}

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>Three-level log written to the console, an optional file, and kept in memory for tests.</summary>
public sealed class Log : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();
    private StreamWriter? file;

    /// <summary>Frame number stamped on each line; the host keeps it current.</summary>
    public int Frame { get; set; }

    /// <summary>Whether lines are echoed to standard output/error.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Most recent lines, oldest first (bounded so a long run does not grow without end).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>Raised after a line is written.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>How many lines are kept in <see cref="Entries"/>.</summary>
    public int MaxKeptEntries { get; set; } = 10_000;

    /// <summary>Also appends every line to the given file (created with its folder when missing).</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"log file {path} could not be opened: {e.Message}");
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Frame);
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Label(level)}] {message}";
        lock (gate)
        {
            entries.Add(entry);
            if (entries.Count > MaxKeptEntries) entries.RemoveRange(0, entries.Count - MaxKeptEntries);
            file?.WriteLine(line);
        }
        if (WriteToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        Written?.Invoke(entry);
    }

    /// <summary>Whether any kept line at the level equals the message.</summary>
    public bool Contains(LogLevel level, string message)
    {
        lock (gate) return entries.Exists(e => e.Level == level && e.Message == message);
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>Closes the log file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
