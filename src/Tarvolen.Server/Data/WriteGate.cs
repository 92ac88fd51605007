namespace Tarvolen.Server.Data;

/// <summary>
/// SQLite takes one writer at a time and makes the others sleep and retry, which stretches the tail latency under
/// load. The frequent writes (the game records' batches) queue here instead, in order; PostgreSQL needs no gate.
/// Never enter it inside a transaction.
/// </summary>
internal sealed class WriteGate(ServerOptions options) : IDisposable
{
    private readonly SemaphoreSlim? gate = options.Database == DatabaseProvider.Sqlite ? new SemaphoreSlim(1, 1) : null;

    public async Task<T> RunAsync<T>(Func<Task<T>> write, CancellationToken cancellationToken)
    {
        if (gate is null)
        {
            return await write();
        }
        await gate.WaitAsync(cancellationToken);
        try
        {
            return await write();
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose() => gate?.Dispose();
}
