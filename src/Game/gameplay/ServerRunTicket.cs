using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The next run as the server deals it ("getCurrentTime" with {"newRun": true}: a run id and a
/// seed). It is asked for ahead of play, while the menu or the game-over pop-up shows, because
/// the run's simulation takes its seed when its basket wakes; the server then replays the run's
/// record from that seed. A run that began without a ticket plays on a seed of its own and its
/// save is refused, so the start of play waits for the ticket (<see cref="WhenDealt"/>).
/// </summary>
public sealed class ServerRunTicket
{
    private static readonly Dictionary<string, object?> NewRunArgs = new() { ["newRun"] = true };

    public string RunId { get; }
    public ulong Seed { get; }
    /// <summary>The server's time when it dealt the run, in seconds.</summary>
    public float ServerTime { get; }

    private ServerRunTicket(string runId, ulong seed, float serverTime)
    {
        RunId = runId;
        Seed = seed;
        ServerTime = serverTime;
    }

    private sealed class Slot
    {
        public ServerRunTicket? ticket;
        public bool asking;
        /// <summary>The server answered with the time alone: it deals no runs, and runs play on their own seeds.</summary>
        public bool dealsNoRuns;
        /// <summary>Who waits for the answer under way: null for a ticket, else the failure.</summary>
        public Action<BackendError?>? waiting;
    }

    private static Slot State => PerWorld<Slot>.Current ?? (PerWorld<Slot>.Current = new Slot());

    /// <summary>The ticket dealt and not yet played, if any.</summary>
    public static ServerRunTicket? Pending => PerWorld<Slot>.Current?.ticket;

    /// <summary>Asks the server for the next run unless a ticket is already held or on its way; its seed goes to the next run.</summary>
    public static void RequestNext(GameBackend? backend)
    {
        if (backend is null || backend is LocalGameBackend) return;
        var slot = State;
        if (slot.ticket is not null || slot.asking) return;
        slot.asking = true;
        backend.CallCloudFunction("getCurrentTime", NewRunArgs, false,
            answer =>
            {
                slot.asking = false;
                if (Read(answer) is { } ticket)
                {
                    slot.ticket = ticket;
                    slot.dealsNoRuns = false;
                    RunSession.NextSeed = ticket.Seed;
                }
                else
                {
                    slot.dealsNoRuns = true;
                }
                Answer(slot, null);
            },
            error =>
            {
                slot.asking = false;
                World.Current?.Services.Log.Info("The next run could not be dealt: " + error.GenerateErrorReport());
                Answer(slot, error);
            });
    }

    /// <summary>
    /// Calls <paramref name="answered"/> once the next run may start on the server's seed: at once
    /// when a ticket is held, when the server deals no runs or when no server deals them (offline);
    /// otherwise when the answer under way (or asked for now) arrives, with the failure if it failed.
    /// One waiter at a time: a later call takes the place of an earlier one.
    /// </summary>
    public static void WhenDealt(GameBackend? backend, Action<BackendError?> answered)
    {
        var slot = State;
        if (slot.ticket is { } held)
        {
            // Handed out again if a run took its seed and never began to score: that run saved nothing.
            RunSession.NextSeed = held.Seed;
            answered(null);
            return;
        }
        if (backend is null || backend is LocalGameBackend || slot.dealsNoRuns)
        {
            answered(null);
            return;
        }
        slot.waiting = answered;
        RequestNext(backend);
    }

    /// <summary>Forgets the waiter <paramref name="answered"/>, if it still waits (its scene is gone).</summary>
    public static void StopWaiting(Action<BackendError?> answered)
    {
        if (PerWorld<Slot>.Current is { } slot && slot.waiting == answered) slot.waiting = null;
    }

    private static void Answer(Slot slot, BackendError? error)
    {
        var waiting = slot.waiting;
        slot.waiting = null;
        waiting?.Invoke(error);
    }

    /// <summary>The ticket the run with <paramref name="seed"/> was dealt, taken from the slot; null when the run drew its own seed.</summary>
    public static ServerRunTicket? Take(ulong seed)
    {
        var slot = PerWorld<Slot>.Current;
        if (slot?.ticket is not { } ticket || ticket.Seed != seed) return null;
        slot.ticket = null;
        return ticket;
    }

    /// <summary>{"time", "runId", "seed"}; null for any other answer (a server that deals no runs answers the time alone).</summary>
    public static ServerRunTicket? Read(string answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("runId", out var id) || id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 } runId) return null;
            if (!root.TryGetProperty("seed", out var seed) || !seed.TryGetUInt64(out ulong s)) return null;
            float time = root.TryGetProperty("time", out var t) && t.TryGetDouble(out double at) ? (float)at : 0f;
            return new ServerRunTicket(runId, s, time);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"run {RunId} seed {Seed}");
}
