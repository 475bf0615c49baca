namespace KnifeWheel.Server;

/// <summary>The server cannot start as configured; the message says what to change.</summary>
public sealed class ServerStartException(string message) : Exception(message);
