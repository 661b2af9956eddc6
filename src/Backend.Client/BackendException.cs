namespace SprigoRecycle.Backend.Client;

/// <summary>Thrown by the awaitable operations of <see cref="BackendClient"/>.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendError error, Exception? inner = null)
        : base(error.GenerateErrorReport(), inner)
    {
        Error = error;
    }

    public BackendError Error { get; }
}
