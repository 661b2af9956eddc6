using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Stats;

namespace SprigoRecycle.Server.Hosting;

/// <summary>One request to an operation: its body, the caller and what to do after commit.</summary>
public sealed class ApiCall(HttpContext http, RequestBody body, string? playerId, string? idempotencyKey, DateTimeOffset now)
{
    /// <summary>The server's time when the request arrived: every date and window of the call is measured from it.</summary>
    public DateTimeOffset Now { get; } = now;
    public long NowMs => Now.ToUnixTimeMilliseconds();

    public HttpContext Http { get; } = http;
    public RequestBody Body { get; } = body;
    public string? PlayerIdOrNull { get; } = playerId;
    public string PlayerId => PlayerIdOrNull ?? throw new ApiException(ApiError.NotAuthenticated);
    public string? IdempotencyKey { get; } = idempotencyKey;

    /// <summary>Board changes that reach the rank index once their transaction has committed.</summary>
    public List<BoardUpdate> BoardUpdates { get; } = new();

    /// <summary>About how many bytes the answer will take, when an operation knows it is large.</summary>
    public int AnswerSizeHint { get; set; }
}

/// <summary>A JSON text answer sent as it stands (a stored idempotent answer).</summary>
public sealed record RawJson(string Text);

public delegate Task<object> OperationHandler(ApiCall call);

/// <param name="Request">The body's shape, as the API document describes it (the handler reads the body itself).</param>
/// <param name="Answer">The success answer's shape: what the handler returns.</param>
public sealed record Operation(string Name, bool NeedsSession, OperationHandler Handler, Type Request, Type Answer);

/// <summary>The operations of /api/{Operation}, by exact name.</summary>
public sealed class OperationTable
{
    private readonly Dictionary<string, Operation> _ops = new(StringComparer.Ordinal);

    /// <summary>Adds an operation with the shapes of its request and answer, which the API document publishes.</summary>
    public void Add<TRequest, TAnswer>(string name, OperationHandler handler, bool needsSession = true) =>
        _ops.Add(name, new Operation(name, needsSession, handler, typeof(TRequest), typeof(TAnswer)));

    public bool TryGet(string name, out Operation op) => _ops.TryGetValue(name, out op!);

    public IEnumerable<Operation> All => _ops.Values;
}
