using System.Collections.Concurrent;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// Valid sessions of players who are not banned, by ticket hash, so a session request need not
/// ask the database who is calling. A ban forgets the player's sessions (after the ban's commit);
/// a lookup that overlaps a ban is answered but not kept. Expiry is checked on every hit.
/// </summary>
public sealed class SessionCache
{
    private readonly SharedState.ICacheBus _bus;

    public SessionCache(SharedState.ICacheBus bus)
    {
        _bus = bus;
        bus.Subscribe((kind, player) =>
        {
            if (kind == "sessions") ForgetHere(player);
            else if (kind == SharedState.RedisCacheBus.Everything) ForgetAllHere();
        });
    }

    /// <summary>Past this many sessions the cache starts over (a bound on memory, not a policy).</summary>
    public const int MaxEntries = 200_000;

    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresAt)> _byHash = new(StringComparer.Ordinal);
    private long _generation;

    public long Generation => Interlocked.Read(ref _generation);

    public bool TryGet(string ticketHash, long nowMs, out string playerId)
    {
        if (_byHash.TryGetValue(ticketHash, out var s))
        {
            if (s.ExpiresAt > nowMs)
            {
                playerId = s.PlayerId;
                return true;
            }
            _byHash.TryRemove(ticketHash, out _);
        }
        playerId = "";
        return false;
    }

    /// <summary>Keeps a session read from the database when no ban has happened since <paramref name="generation"/>.</summary>
    public void Add(string ticketHash, string playerId, long expiresAtMs, long generation)
    {
        lock (_byHash)
        {
            if (Interlocked.Read(ref _generation) != generation) return;
            if (_byHash.Count >= MaxEntries) _byHash.Clear();
            _byHash[ticketHash] = (playerId, expiresAtMs);
        }
    }

    /// <summary>Call after a ban (or an end of all the player's sessions) has committed: every server process forgets them.</summary>
    public void ForgetPlayer(string playerId)
    {
        ForgetHere(playerId);
        _bus.Publish("sessions", playerId);
    }

    private void ForgetAllHere()
    {
        lock (_byHash)
        {
            Interlocked.Increment(ref _generation);
            _byHash.Clear();
        }
    }

    private void ForgetHere(string playerId)
    {
        lock (_byHash)
        {
            Interlocked.Increment(ref _generation);
            foreach (var (hash, s) in _byHash)
                if (s.PlayerId == playerId) _byHash.TryRemove(hash, out _);
        }
    }
}
