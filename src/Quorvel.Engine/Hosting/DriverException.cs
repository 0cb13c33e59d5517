namespace Quorvel.Engine.Hosting;

/// <summary>A driver step that could not be done or an expectation that did not hold.</summary>
public sealed class DriverException : Exception
{
    public DriverException(string message)
        : base(message)
    {
    }

    public DriverException()
    {
    }

    public DriverException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
