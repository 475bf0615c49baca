/*
 * Forwards each message to the logger under the PlayerServices category, passed as a value rather
 * than the template so that braces in it stay plain text.
 */
using KnifeWheel.Services;
using Microsoft.Extensions.Logging;

namespace KnifeWheel.Server;

/// <summary>The services' log lines into the server's log.</summary>
public sealed class LoggerServicesLog(ILogger<PlayerServices> logger) : IServicesLog
{
    public void Info(string message) => logger.LogInformation("{Message}", message);

    public void Warning(string message) => logger.LogWarning("{Message}", message);

    public void Error(string message) => logger.LogError("{Message}", message);
}
