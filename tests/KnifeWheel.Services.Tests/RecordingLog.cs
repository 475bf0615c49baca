namespace KnifeWheel.Services.Tests;

/// <summary>Keeps every log line with its level, so tests can check what was logged.</summary>
public sealed class RecordingLog : IServicesLog
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public void Info(string message) => Add("info: " + message);

    public void Warning(string message) => Add("warning: " + message);

    public void Error(string message) => Add("error: " + message);

    private void Add(string line)
    {
        lock (lines) lines.Add(line);
    }
}
