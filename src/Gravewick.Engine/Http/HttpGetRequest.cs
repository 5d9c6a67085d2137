namespace Gravewick.Engine.Http;

/// <summary>
/// A GET in flight. The transfer runs off the main thread; the result is handed over the first
/// time the main thread sees <see cref="IsDone"/> true, and only then is the failure logged, so
/// the log is only ever written from the frame loop.
/// </summary>
public sealed class HttpGetRequest : IAsyncOperation
{
    private readonly Task<HttpGetResult> transfer;
    private readonly Log log;
    private HttpGetResult? result;

    internal HttpGetRequest(string address, Task<HttpGetResult> transfer, Log log)
    {
        Address = address;
        this.transfer = transfer;
        this.log = log;
    }

    /// <summary>The address as given to <see cref="IHttpGetClient.Get"/>.</summary>
    public string Address { get; }

    /// <summary>True once the transfer has ended, well or badly. Poll it from the main thread.</summary>
    public bool IsDone
    {
        get
        {
            if (result is not null)
            {
                return true;
            }

            if (!transfer.IsCompleted)
            {
                return false;
            }

            result = transfer.IsCompletedSuccessfully
                ? transfer.Result
                : HttpGetResult.Fail($"transfer failed: {transfer.Exception?.GetBaseException().Message ?? "cancelled"}");
            if (result.Failure is { } cause)
            {
                // The address and the cause can carry text from a file beside the game or from the server.
                log.Error($"GET {LogText.Escape(Address)}: {LogText.Escape(cause)}; using an empty body");
            }

            return true;
        }
    }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The response body; empty until done and after any failure.</summary>
    public string Body => IsDone ? result!.Body : string.Empty;

    /// <summary>Why the body is empty (null on success or while running).</summary>
    public string? Failure => IsDone ? result!.Failure : null;
}

/// <summary>What a finished transfer produced: a body, or the cause of its failure.</summary>
internal sealed record HttpGetResult(string Body, string? Failure)
{
    public static HttpGetResult Ok(string body) => new(body, null);

    public static HttpGetResult Fail(string cause) => new(string.Empty, cause);
}
