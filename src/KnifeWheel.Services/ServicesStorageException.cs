namespace KnifeWheel.Services;

/// <summary>The storage cannot be used; the message says why and what was done about it.</summary>
public class ServicesStorageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The database file was damaged and has been moved aside; a fresh one starts at the next open.</summary>
public sealed class ServicesStorageCorruptException(string message, string movedTo, Exception? inner = null)
    : ServicesStorageException(message, inner)
{
    /// <summary>Where the damaged file now is.</summary>
    public string MovedTo { get; } = movedTo;
}
