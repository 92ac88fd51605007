namespace Tarvolen;

/// <summary>A recorded session that cannot be replayed, with the reason in words an operator can act on.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message)
        : base(message)
    {
    }

    public ReplayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
