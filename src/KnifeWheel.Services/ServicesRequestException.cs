namespace KnifeWheel.Services;

/// <summary>Why the services refused a request.</summary>
public enum ServicesRequestError
{
    /// <summary>A value outside what the operation accepts (a bad name, a negative score, progress above 100).</summary>
    BadValue,

    /// <summary>An achievement identifier that the configuration does not list.</summary>
    UnknownName,

    /// <summary>A payload larger than the configured limit.</summary>
    TooLarge,
}

/// <summary>A request the rules refuse; nothing was stored.</summary>
public sealed class ServicesRequestException(ServicesRequestError error, string message) : Exception(message)
{
    public ServicesRequestError Error { get; } = error;
}
