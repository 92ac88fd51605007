namespace Tarvolen;

/// <summary>The envelope of every answer of the service. An error (also an empty one) means the operation failed.</summary>
[Serializable]
public sealed class ResponseData<T>
{
    public string? status;
    public string? error;
    public T? data;
}
