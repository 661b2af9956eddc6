using System.Text.Json;
using Microsoft.AspNetCore.Http;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Hosting;

public static class BodyReader
{
    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of body and parses it as a JSON object whose
    /// text keeps the rules of <see cref="RequestText"/>. A body that ends before its
    /// Content-Length, or stops arriving for <paramref name="idle"/>, answers 400 at once rather
    /// than holding the request until the transport gives up. The idle limit is the network's, so it
    /// runs on real time, not on the server's game clock: moving that clock never cuts a body that
    /// is still arriving.
    /// </summary>
    public static async Task<JsonDocument> ReadObjectAsync(HttpRequest request, long limit, TimeSpan idle)
    {
        if (request.ContentLength > limit) throw new ApiException(ApiError.TooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        var aborted = request.HttpContext.RequestAborted;
        using var stalled = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, stalled.Token);
        try
        {
            int n;
            while (true)
            {
                stalled.CancelAfter(idle);
                n = await request.Body.ReadAsync(chunk, linked.Token);
                if (n <= 0) break;
                if (buffer.Length + n > limit) throw new ApiException(ApiError.TooLarge);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (OperationCanceledException) when (stalled.IsCancellationRequested && !aborted.IsCancellationRequested)
        {
            throw new ApiException(ApiError.InvalidBody("The request body stopped arriving before its Content-Length."));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ApiException(ApiError.TooLarge);
        }
        catch (BadHttpRequestException)
        {
            throw new ApiException(ApiError.InvalidBody("The request body ended before its Content-Length."));
        }
        if (request.ContentLength is { } declared && declared != buffer.Length)
            throw new ApiException(ApiError.InvalidBody("The request body ended before its Content-Length."));
        if (buffer.Length == 0) throw new ApiException(ApiError.InvalidBody("The request body must be a JSON object."));
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            throw new ApiException(ApiError.InvalidBody("The request body is not valid JSON."));
        }
        try
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ApiException(ApiError.InvalidBody("The request body must be a JSON object."));
            RequestText.CheckDocument(bytes.Span, doc.RootElement);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }
}
