namespace KnifeWheel.Services;

/// <summary>How a game-services operation ended.</summary>
public enum ServiceStatus
{
    Success,

    /// <summary>The player is signed out; nothing was touched.</summary>
    NotSignedIn,

    /// <summary>The operation failed (storage trouble, or a failure asked for in the settings); nothing was stored.</summary>
    Failed,

    /// <summary>The request itself was refused: an unknown achievement, a bad name or value, a payload too large.</summary>
    Rejected,
}

/// <summary>An operation's status and, on success, its value.</summary>
public readonly record struct ServiceResult<T>(ServiceStatus Status, T? Value)
{
    public bool Succeeded => Status == ServiceStatus.Success;

    public static ServiceResult<T> Success(T value) => new(ServiceStatus.Success, value);

    public static ServiceResult<T> Of(ServiceStatus status) => new(status, default);
}
