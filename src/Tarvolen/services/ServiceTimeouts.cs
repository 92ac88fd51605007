namespace Tarvolen;

/// <summary>
/// How long a sign-in's clients wait for the service. The desktop program may set them from its settings; each
/// request reads them when it starts.
/// </summary>
public sealed class ServiceTimeouts
{
    public static readonly TimeSpan DefaultConnect = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan DefaultRequest = TimeSpan.FromSeconds(15);

    private TimeSpan connect = DefaultConnect;
    private TimeSpan request = DefaultRequest;

    /// <summary>Opening the connection to the service (name lookup and TCP).</summary>
    public TimeSpan Connect
    {
        get => connect;
        set => connect = Positive(value, nameof(Connect));
    }

    /// <summary>One whole exchange: connecting, sending, and reading the answer to its end.</summary>
    public TimeSpan Request
    {
        get => request;
        set => request = Positive(value, nameof(Request));
    }

    private static TimeSpan Positive(TimeSpan value, string name) =>
        value > TimeSpan.Zero && value <= TimeSpan.FromHours(1)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, "A service timeout lies between zero and one hour.");
}
