using System.Globalization;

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
    private string? filePath;
    // Set while the file refuses lines (a full disk, say): each new line tries it again.
    private bool fileFailing;
    private const int TimestampLength = 23;
    private char[] lineBuffer = new char[256];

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

    /// <summary>Makes room for every kept line now, so that writing a line never grows the kept list later.</summary>
    public void ReserveKeptEntries()
    {
        lock (gate) entries.EnsureCapacity(MaxKeptEntries);
    }

    /// <summary>
    /// Also appends every line to the given file (created with its folder when missing). A line the file refuses
    /// never fails the caller: it is kept on the console and in memory, and the next line tries the file again.
    /// </summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            StreamWriter writer = OpenWriter(path);
            lock (gate)
            {
                CloseFile();
                file = writer;
                filePath = path;
                fileFailing = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"log file {path} could not be opened: {e.Message}");
        }
    }

    // No buffer of the stream's own: each line goes to the file as it is written.
    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };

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
        LogEntry? fileNews = null;
        lock (gate)
        {
            // The oldest go before the new line is added, so a full list never outgrows its room.
            if (entries.Count >= MaxKeptEntries) entries.RemoveRange(0, Math.Min(entries.Count, entries.Count - MaxKeptEntries + 1));
            entries.Add(entry);
            // The line is put together in a buffer kept for it: logging an event allocates nothing past its message.
            if (filePath != null || WriteToConsole)
            {
                ReadOnlySpan<char> line = FormatLine(level, message);
                fileNews = WriteToFile(line);
                if (WriteToConsole)
                {
                    if (level == LogLevel.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine(line);
                }
            }
        }
        Written?.Invoke(entry);
        if (fileNews is LogEntry news) Write(news.Level, news.Message);
    }

    // "2026-12-24 16:32:28.123 [info] message"
    private ReadOnlySpan<char> FormatLine(LogLevel level, string message)
    {
        string label = Label(level);
        int needed = TimestampLength + 3 + label.Length + 1 + message.Length;
        if (lineBuffer.Length < needed) lineBuffer = new char[Math.Max(needed, lineBuffer.Length * 2)];
        Span<char> line = lineBuffer;
        DateTime.Now.TryFormat(line, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[n++] = ' ';
        line[n++] = '[';
        label.CopyTo(line[n..]);
        n += label.Length;
        line[n++] = ']';
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        n += message.Length;
        return line[..n];
    }

    /// <summary>Appends the line to the file, if there is one; returns a line to log when the file starts or stops refusing.</summary>
    private LogEntry? WriteToFile(ReadOnlySpan<char> line)
    {
        if (filePath == null) return null;
        try
        {
            file ??= OpenWriter(filePath);
            file.WriteLine(line);
            if (!fileFailing) return null;
            fileFailing = false;
            return new LogEntry(LogLevel.Info, $"log file {filePath} takes lines again; the ones logged meanwhile are only on the console", Frame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            if (fileFailing) return null;
            fileFailing = true;
            return new LogEntry(LogLevel.Warning, $"log file {filePath} cannot be written ({e.Message}); lines go only to the console until it can", Frame);
        }
    }

    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // What the file refused is lost either way; the handle is released regardless.
        }
        file = null;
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
            CloseFile();
            filePath = null;
        }
    }
}
