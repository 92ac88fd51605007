namespace Tarvolen;

/// <summary>
/// When the outbox gives up on a record: one larger than the service takes is set aside at once; one the service
/// refuses (answers with an error text) is tried again at the next pass, until it has been refused
/// <see cref="MaxRefusals"/> times. Any other failure (no network, a rejected token) is never held against a record.
/// </summary>
internal sealed class OutboxRetry
{
    public OutboxRetry(int maxRefusals, int maxRecordBytes)
    {
        MaxRefusals = maxRefusals;
        MaxRecordBytes = maxRecordBytes;
    }

    public int MaxRefusals { get; }

    public int MaxRecordBytes { get; }

    /// <summary>Why a record of <paramref name="bytes"/> bytes is set aside at once; absent when it may be sent.</summary>
    public string? TooLarge(int bytes) =>
        bytes > MaxRecordBytes ? $"it is larger than the service takes ({bytes} bytes, at most {MaxRecordBytes})" : null;

    /// <summary>Why a record refused <paramref name="refusals"/> times in all is set aside; absent when it is tried again.</summary>
    public string? GiveUpAfter(int refusals, string reason) =>
        refusals >= MaxRefusals ? $"the service refused it {refusals} times: {reason}" : null;
}
