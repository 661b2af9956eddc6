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
/// save is refused.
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
                if (Read(answer) is not { } ticket) return;
                slot.ticket = ticket;
                RunSession.NextSeed = ticket.Seed;
            },
            error =>
            {
                slot.asking = false;
                World.Current?.Services.Log.Info("The next run could not be dealt: " + error.GenerateErrorReport());
            });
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
