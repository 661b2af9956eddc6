/*
 * Writes every kind of JSON response here: ready text through WriteAsync, objects through
 * WriteJsonAsync, and errors through WriteErrorAsync, which ends in WriteAsync. Status and headers
 * are set before the body, since they are fixed once it starts.
 */
using System.Text;
using System.Text.Json;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Hosting;

public static class Answers
{
    private const string JsonType = "application/json; charset=utf-8";

    /// <summary>
    /// A writer passed to the serializer uses its own encoder, so the one from Json.Options is
    /// copied here.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Json.Options.Encoder, SkipValidation = true };

    public static Task WriteAsync(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = JsonType;
        return http.Response.WriteAsync(json, Encoding.UTF8);
    }

    /// <summary>Serialises <paramref name="value"/> straight to UTF-8 and sends it with its length.</summary>
    public static async Task WriteJsonAsync(HttpContext http, int status, object value, int sizeHint = 0)
    {
        // Serialising into a buffer first means a failure leaves the response untouched. A hint of
        // 100 still gives 4096.
        using var buffer = new PooledBufferWriter(Math.Max(4096, sizeHint));
        // Disposing the writer flushes it, so WrittenCount is complete below.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            JsonSerializer.Serialize(writer, value, Json.Options);
        http.Response.StatusCode = status;
        http.Response.ContentType = JsonType;
        http.Response.ContentLength = buffer.WrittenCount;
        await http.Response.Body.WriteAsync(buffer.WrittenMemory, http.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext http, ApiError error)
    {
        if (error.RetryAfterSeconds is { } retry && !http.Response.HasStarted)
            http.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return WriteAsync(http, error.Status, Json.Serialize(error));
    }
}
