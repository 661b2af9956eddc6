/*
 * Posts one JSON body per admin action and turns the outcome into either a parsed answer or a
 * BackendException. SendAsync builds the request; a failed connection, a time-out and a
 * non-success status all leave by that one exception type, which OperatorCli maps to exit codes.
 * The key is kept for the life of the object and put on each request.
 */
using System.Text.Json;
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Tools.Operator;

/// <summary>Sends admin actions, <c>POST /admin/{Action}</c> with the key in <c>X-Admin-Key</c>.</summary>
public sealed class AdminConnection : IDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);
    private readonly HttpClient http;
    private readonly string adminKey;

    public AdminConnection(Uri server, string adminKey, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's: disposing this object leaves it usable for
        // further connections.
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = server;
        http.Timeout = RequestTimeout;
        this.adminKey = adminKey;
    }

    /// <summary>Runs an action; answers the server's JSON answer, or throws <see cref="BackendException"/>.</summary>
    public async Task<JsonElement> SendAsync(string action, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/" + action);
        request.Content = BackendJson.Content(body);
        request.Headers.TryAddWithoutValidation("X-Admin-Key", adminKey);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request);
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(ErrorAnswer.Local(action, BackendErrorCode.ConnectionError,
                $"Can't reach {http.BaseAddress}: {e.Message}"), e);
        }
        catch (TaskCanceledException e)
        {
            // SendAsync gets no cancellation token, so a cancelled task is read as the time-out.
            // The wait covers the body too, which HttpClient buffers before SendAsync returns.
            throw new BackendException(ErrorAnswer.Local(action, BackendErrorCode.Timeout,
                $"No answer from {http.BaseAddress} within {RequestTimeout.TotalSeconds:0} s."), e);
        }
        using (response)
        {
            // Read before the status is looked at, because the text of a refusal goes into the
            // error as well.
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
                throw new BackendException(ErrorAnswer.FromAnswer(action, response.StatusCode, text));
            return BackendJson.ParseAnswer(action, text);
        }
    }

    public void Dispose() => http.Dispose();
}
