namespace KnifeWheel.Services.Bench;

/// <summary>Drops the services' info lines and prints trouble.</summary>
public sealed class BenchLog : IServicesLog
{
    public void Info(string message)
    {
    }

    public void Warning(string message) => Console.WriteLine("  warning: " + message);

    public void Error(string message) => Console.WriteLine("  error: " + message);
}
