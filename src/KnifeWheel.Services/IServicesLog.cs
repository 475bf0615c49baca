namespace KnifeWheel.Services;

/// <summary>Where the services write their few log lines; the host adapts its own log to it.</summary>
public interface IServicesLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}
