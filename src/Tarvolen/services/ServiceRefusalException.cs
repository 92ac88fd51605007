namespace Tarvolen;

/// <summary>
/// The service said no in its own words: the envelope's error text, unchanged, is the message. Not a broken
/// connection, an unreadable answer or a rejected token, which have failures of their own.
/// </summary>
public sealed class ServiceRefusalException : Exception
{
    public ServiceRefusalException(string message)
        : base(message)
    {
    }
}
