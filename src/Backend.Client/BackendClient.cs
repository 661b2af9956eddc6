using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Backend.Client;

/// <summary>
/// Talks to the game server over its HTTP contract. Every operation comes twice: an awaitable
/// form that throws <see cref="BackendException"/>, and a callback form that runs exactly one
/// of its continuations through the main-thread poster given at construction.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    public const string DefaultTitleId = "sprigo-recycle";

    private readonly HttpClient http;
    private readonly Action<Action> postToMainThread;
    private volatile string? sessionTicket;
    private volatile string? playerId;
    private readonly TimeProvider clock;

    /// <param name="baseUrl">The server, e.g. "http://127.0.0.1:5000/".</param>
    /// <param name="titleId">The title id sent with logins.</param>
    /// <param name="postToMainThread">Queues an action to run later on the game's main thread.</param>
    /// <param name="timeout">How long one request may take; 15 s when absent.</param>
    /// <param name="handler">The HTTP handler to send through (tests use an in-process server's).</param>
    /// <param name="clock">The clock the timeout is measured by; the system's when absent (tests move their own).</param>
    public BackendClient(string baseUrl, string titleId, Action<Action> postToMainThread,
        TimeSpan? timeout = null, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        ArgumentNullException.ThrowIfNull(postToMainThread);
        BaseUrl = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute);
        TitleId = titleId;
        Timeout = timeout ?? DefaultTimeout;
        this.postToMainThread = postToMainThread;
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = BaseUrl;
        // Each request carries its own deadline so a timeout can be told from a cancellation.
        http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public Uri BaseUrl { get; }
    public string TitleId { get; }
    public TimeSpan Timeout { get; }

    /// <summary>The ticket of the last successful login, sent as the Bearer token.</summary>
    public string? SessionTicket => sessionTicket;

    /// <summary>The account of the last successful login.</summary>
    public string? PlayerId => playerId;

    public bool IsLoggedIn => sessionTicket != null;

    /// <summary>Forgets the session; later calls that need one fail with NotAuthorized.</summary>
    public void Logout()
    {
        sessionTicket = null;
        playerId = null;
    }

    public void Dispose() => http.Dispose();

    private async Task<JsonElement> SendAsync(string operation, object body, bool needsSession,
        string? idempotencyKey, CancellationToken cancellationToken)
    {
        var ticket = sessionTicket;
        if (needsSession && ticket == null)
            throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.NotAuthorized,
                "Not logged in."));

        using var request = new HttpRequestMessage(HttpMethod.Post, "api/" + operation);
        request.Content = BackendJson.Content(body);
        if (needsSession)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (idempotencyKey != null)
            request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);

        var bytes = await SendForBytesAsync(operation, request, cancellationToken).ConfigureAwait(false);
        return BackendJson.ParseAnswer(operation, Encoding.UTF8.GetString(bytes));
    }

    private async Task<byte[]> SendForBytesAsync(string operation, HttpRequestMessage request,
        CancellationToken cancellationToken)
    {
        using var timer = new CancellationTokenSource(Timeout, clock);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead,
                deadline.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new BackendException(ErrorAnswer.FromAnswer(operation, response.StatusCode,
                    Encoding.UTF8.GetString(bytes)));
            return bytes;
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.Timeout,
                $"No answer within {Timeout.TotalSeconds:0.#} s."), e);
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.ConnectionError,
                "Can't reach the server: " + e.Message), e);
        }
    }

    private async Task<T> CallAsync<T>(string operation, object body, bool needsSession,
        string? idempotencyKey, CancellationToken cancellationToken)
    {
        var answer = await SendAsync(operation, body, needsSession, idempotencyKey, cancellationToken)
            .ConfigureAwait(false);
        return Read<T>(operation, answer);
    }

    private static T Read<T>(string operation, JsonElement answer)
    {
        try
        {
            var value = answer.Deserialize<T>(BackendJson.Options);
            if (value != null)
                return value;
        }
        catch (JsonException e)
        {
            throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.ServerError,
                "The server's answer has an unexpected shape: " + e.Message), e);
        }
        throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.ServerError,
            "The server's answer is empty."));
    }

    /// <summary>Runs a request and posts exactly one continuation to the main thread.</summary>
    private void Forward<T>(Task<T> request, Action<T> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        _ = ForwardAsync(request, onSuccess, onFailure);
    }

    private void Forward(Task request, Action onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        _ = ForwardAsync(request, onSuccess, onFailure);
    }

    private async Task ForwardAsync<T>(Task<T> request, Action<T> onSuccess, Action<BackendError> onFailure)
    {
        T result;
        try
        {
            result = await request.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var error = ErrorOf(e);
            postToMainThread(() => onFailure(error));
            return;
        }
        postToMainThread(() => onSuccess(result));
    }

    private async Task ForwardAsync(Task request, Action onSuccess, Action<BackendError> onFailure)
    {
        try
        {
            await request.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var error = ErrorOf(e);
            postToMainThread(() => onFailure(error));
            return;
        }
        postToMainThread(onSuccess);
    }

    private static BackendError ErrorOf(Exception e) => e switch
    {
        BackendException backend => backend.Error,
        _ => ErrorAnswer.Local("", BackendErrorCode.Unknown, e.GetType().Name + ": " + e.Message),
    };
}
