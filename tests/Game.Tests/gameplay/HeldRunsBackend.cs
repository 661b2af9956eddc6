using System.Reflection;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// Passes every call on to the real backend, but holds the answers to "getCurrentTime" with
/// {"newRun": true} (the server dealing the next run) until the test lets them through: a
/// connection on which the run arrives late, or not at all.
/// </summary>
public class HeldRunsBackend : DispatchProxy
{
    private sealed class Ask
    {
        public required Action<string> OnSuccess;
        public required Action<BackendError> OnFailure;
        public Action? Answer;
    }

    private GameBackend inner = null!;
    private readonly List<Ask> asks = new();

    /// <summary>Asks for a run sent and not yet let through.</summary>
    public int Held => asks.Count;
    /// <summary>Whether the server has answered every held ask (its answer is then held here).</summary>
    public bool AllAnswered => asks.TrueForAll(a => a.Answer is not null);
    /// <summary>The runs let through, as the server answered them.</summary>
    public List<string> Dealt { get; } = new();

    public static GameBackend Wrap(GameBackend inner, out HeldRunsBackend holder)
    {
        var proxy = Create<GameBackend, HeldRunsBackend>();
        holder = (HeldRunsBackend)(object)proxy;
        holder.inner = inner;
        return proxy;
    }

    /// <summary>Lets the server's answers to the held asks through.</summary>
    public void Release()
    {
        Assert.True(AllAnswered, "the server has not answered yet");
        var answers = asks.Select(a => a.Answer!).ToList();
        asks.Clear();
        foreach (var answer in answers) answer();
    }

    /// <summary>Answers the held asks with a lost connection; what the server dealt is never seen.</summary>
    public void Fail()
    {
        var failed = asks.Select(a => a.OnFailure).ToList();
        asks.Clear();
        foreach (var onFailure in failed)
            onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, ErrorMessage = "No connection", Operation = "CallCloudFunction" });
    }

    private static bool AsksForRun(object? parameter) =>
        parameter is IReadOnlyDictionary<string, object?> args && args.TryGetValue("newRun", out var value) && value is true;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        if (targetMethod.Name == nameof(GameBackend.CallCloudFunction) && args is not null
            && (string)args[0]! == "getCurrentTime" && AsksForRun(args[1]))
        {
            var ask = new Ask { OnSuccess = (Action<string>)args[3]!, OnFailure = (Action<BackendError>)args[4]! };
            asks.Add(ask);
            args[3] = new Action<string>(result => ask.Answer = () => { Dealt.Add(result); ask.OnSuccess(result); });
            args[4] = new Action<BackendError>(error => ask.Answer = () => ask.OnFailure(error));
        }
        return targetMethod.Invoke(inner, args);
    }
}
