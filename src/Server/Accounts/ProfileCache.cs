using System.Collections.Concurrent;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// Display names and avatars by player id, for leaderboard rows. Changing either forgets the
/// player's entry after the change commits; a read that overlaps a change is answered but not kept.
/// </summary>
public sealed class ProfileCache
{
    private readonly SharedState.ICacheBus _bus;

    public ProfileCache(SharedState.ICacheBus bus)
    {
        _bus = bus;
        bus.Subscribe((kind, player) =>
        {
            if (kind == "profile") ForgetHere(player);
            else if (kind == SharedState.RedisCacheBus.Everything) ForgetAllHere();
        });
    }

    /// <summary>Past this many players the cache starts over (a bound on memory, not a policy).</summary>
    public const int MaxEntries = 200_000;

    private readonly ConcurrentDictionary<string, Profile> _byId = new(StringComparer.Ordinal);
    private long _generation;

    public long Generation => Interlocked.Read(ref _generation);

    public bool TryGet(string playerId, out Profile profile) => _byId.TryGetValue(playerId, out profile!);

    /// <summary>Keeps profiles read from the database when no change has happened since <paramref name="generation"/>.</summary>
    public void Add(IEnumerable<Profile> profiles, long generation)
    {
        lock (_byId)
        {
            if (Interlocked.Read(ref _generation) != generation) return;
            if (_byId.Count >= MaxEntries) _byId.Clear();
            foreach (var p in profiles) _byId[p.PlayerId] = p;
        }
    }

    /// <summary>Call after the player's name or avatar change has committed (every server process forgets it).</summary>
    public void Forget(string playerId)
    {
        ForgetHere(playerId);
        _bus.Publish("profile", playerId);
    }

    private void ForgetHere(string playerId)
    {
        lock (_byId)
        {
            Interlocked.Increment(ref _generation);
            _byId.TryRemove(playerId, out _);
        }
    }

    private void ForgetAllHere()
    {
        lock (_byId)
        {
            Interlocked.Increment(ref _generation);
            _byId.Clear();
        }
    }
}
