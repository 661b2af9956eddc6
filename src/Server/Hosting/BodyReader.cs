using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Hosting;

/// <summary>A request's JSON object over a rented buffer, given back when disposed.</summary>
public sealed class RequestJson(JsonDocument document, byte[] buffer) : IDisposable
{
    private byte[]? _buffer = buffer;

    public JsonElement RootElement => document.RootElement;

    public void Dispose()
    {
        document.Dispose();
        if (Interlocked.Exchange(ref _buffer, null) is { } b) ArrayPool<byte>.Shared.Return(b);
    }
}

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
    public static async Task<RequestJson> ReadObjectAsync(HttpRequest request, long limit, TimeSpan idle)
    {
        if (request.ContentLength > limit) throw new ApiException(ApiError.TooLarge);
        // A declared length is read into one buffer of its size (and a byte more, to see a longer body).
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is { } declared ? (int)declared + 1 : 4096);
        bool handedOver = false;
        try
        {
            int length = await ReadAllAsync(request, buffer, limit, idle, b => buffer = b);
            if (request.ContentLength is { } expected && expected != length)
                throw new ApiException(ApiError.InvalidBody("The request body ended before its Content-Length."));
            if (length == 0) throw new ApiException(ApiError.InvalidBody("The request body must be a JSON object."));
            var bytes = buffer.AsMemory(0, length);
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            }
            catch (JsonException)
            {
                throw new ApiException(ApiError.InvalidBody("The request body is not valid JSON."));
            }
            var json = new RequestJson(doc, buffer);
            handedOver = true;
            try
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new ApiException(ApiError.InvalidBody("The request body must be a JSON object."));
                RequestText.CheckDocument(bytes.Span, doc.RootElement);
            }
            catch
            {
                json.Dispose();
                throw;
            }
            return json;
        }
        catch
        {
            if (!handedOver) ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>Reads the whole body into <paramref name="buffer"/>, growing it (through <paramref name="grown"/>) as needed; returns its length.</summary>
    private static async Task<int> ReadAllAsync(HttpRequest request, byte[] buffer, long limit, TimeSpan idle, Action<byte[]> grown)
    {
        var aborted = request.HttpContext.RequestAborted;
        using var stalled = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(limit + 1, 2L * buffer.Length));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                    grown(bigger);
                }
                stalled.CancelAfter(idle);
                int n = await request.Body.ReadAsync(buffer.AsMemory(length), stalled.Token);
                if (n <= 0) return length;
                length += n;
                if (length > limit) throw new ApiException(ApiError.TooLarge);
            }
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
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
    }
}
