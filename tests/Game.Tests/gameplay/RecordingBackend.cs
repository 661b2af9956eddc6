/*
 * Stands between a test and a GameBackend, so the test can check which cloud functions went out
 * and how they ended. Wrap makes one proxy object and returns it under both its types: the backend
 * to install and the recorder to read. Invoke then receives each backend call, adds a Sent to the
 * list before forwarding, and swaps in callbacks that update that same Sent when the answer comes.
 */
using System.Reflection;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// Passes every call on to the real backend and notes the cloud functions sent, in order, with
/// their idempotency keys and the moment their answer arrived.
/// </summary>
public class RecordingBackend : DispatchProxy
{
    private GameBackend inner = null!;
    private readonly List<Sent> sent = new();

    public sealed class Sent
    {
        public string Function = "";
        public string? Key;
        public object? Parameter;
        public bool Answered;
        public bool Succeeded;
    }

    public IReadOnlyList<Sent> Calls => sent;

    /// <summary>The cloud functions sent, without the server-time reads.</summary>
    public List<string> Functions()
    {
        var names = new List<string>();
        foreach (var s in sent) if (s.Function != "getCurrentTime") names.Add(s.Function);
        return names;
    }

    public static GameBackend Wrap(GameBackend inner, out RecordingBackend recorder)
    {
        var proxy = Create<GameBackend, RecordingBackend>();
        recorder = (RecordingBackend)(object)proxy;
        recorder.inner = inner;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        if (targetMethod.Name == nameof(GameBackend.CallCloudFunction) && args is not null)
        {
            // The indexes follow CallCloudFunction's parameter order, so changing that signature
            // breaks these casts.
            var note = new Sent { Function = (string)args[0]!, Parameter = args[1], Key = (string?)args[5] };
            sent.Add(note);
            var onSuccess = (Action<string>)args[3]!;
            var onFailure = (Action<BackendError>)args[4]!;
            // The flags are set before the game's own callback runs, so code inside it already
            // sees the call as answered.
            args[3] = new Action<string>(result => { note.Answered = note.Succeeded = true; onSuccess(result); });
            args[4] = new Action<BackendError>(error => { note.Answered = true; onFailure(error); });
        }
        return targetMethod.Invoke(inner, args);
    }
}
