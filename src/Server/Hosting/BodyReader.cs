using System.Text.Json;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Hosting;

public static class BodyReader
{
    /// <summary>Reads at most <paramref name="limit"/> bytes of body and parses it as a JSON object.</summary>
    public static async Task<JsonDocument> ReadObjectAsync(HttpRequest request, long limit)
    {
        if (request.ContentLength > limit) throw new ApiException(ApiError.TooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + n > limit) throw new ApiException(ApiError.TooLarge);
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) throw new ApiException(ApiError.InvalidBody("The request body must be a JSON object."));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            throw new ApiException(ApiError.InvalidBody("The request body is not valid JSON."));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new ApiException(ApiError.InvalidBody("The request body must be a JSON object."));
        }
        return doc;
    }
}
