namespace Quorvel.Client.Service;

/// <summary>
/// A call that failed (transport, time-out, error status) or an answer that cannot be read. It ends the
/// handler or routine that made the call; the engine logs it and the screen shows nothing new.
/// </summary>
public sealed class CallFailedException : Exception
{
    public CallFailedException(string message)
        : base(message)
    {
    }

    public CallFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public CallFailedException()
    {
    }
}
