using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests;

/// <summary>
/// A spawner with a pool of plain counting objects and nothing else: its timing can be followed
/// for minutes of game time without items falling or lives running out.
/// </summary>
internal sealed class BareSpawner
{
    public static readonly string[] Kinds = { "can", "paper", "plastic", "organic" };

    public World World { get; }
    public itemSpawner Spawner { get; }
    public ObjectPool Pool { get; }
    /// <summary>The kind index of every object handed out, in order.</summary>
    public List<int> Spawned { get; } = new();
    /// <summary>The game time of every object handed out.</summary>
    public List<float> SpawnTimes { get; } = new();

    public BareSpawner(int seed = 1, int poolSize = 3)
    {
        Statics.Reset();
        World = new World(seed: seed) { RethrowExceptions = true };
        // Components wake once everything is set, as in a scene build.
        using var building = World.DeferActivation();
        var root = new GameObject(World, "Gameplay");
        var poolObject = new GameObject("Pool", root);
        Pool = poolObject.AddComponent<ObjectPool>();
        Pool.parentTransform = poolObject;
        for (int k = 0; k < Kinds.Length; k++)
        {
            int kind = k;
            Pool.pools.Add(new Pool(Kinds[k], new Template(parent =>
            {
                var go = new GameObject("counted_" + Kinds[kind], parent);
                go.SetActive(false);
                go.AddComponent<Counted>().onSpawn = () => { Spawned.Add(kind); SpawnTimes.Add(World.Time.time); };
                return go;
            }), poolSize));
        }
        var spawnerObject = new GameObject("Spawner", root);
        Spawner = spawnerObject.AddComponent<itemSpawner>();
        Spawner.itemType = (string[])Kinds.Clone();
        Spawner.ActiveParent = root;
        Spawner.UnactiveParent = poolObject;
    }

    /// <summary>Wakes the objects and runs the first frame, which starts the spawner.</summary>
    public BareSpawner Started()
    {
        World.Step();
        return this;
    }

    public sealed class Counted : Component, IPoolObject
    {
        public Action? onSpawn;
        public void OnSpawn() => onSpawn?.Invoke();
    }
}
