namespace KnifeWheel.Engine.Core;

/// <summary>An exception thrown by a game callback, rethrown when the world is set to rethrow (tests).</summary>
public sealed class CallbackException : Exception
{
    /// <summary>Wraps the original exception with the callback it came from.</summary>
    public CallbackException(string where, Exception inner) : base($"exception in {where}: {inner.Message}", inner)
    {
    }
}
