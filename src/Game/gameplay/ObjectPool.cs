using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Pre-made objects by tag. Every copy is made when the pool first becomes active; handing one
/// out takes the head of its queue and puts it back at the tail, so the pool never grows and a
/// kind with too many objects on screen recycles its oldest.
/// </summary>
public class ObjectPool : Component
{
    /// <summary>The current world's ObjectPool.</summary>
    public static ObjectPool? Instance { get => PerWorld<ObjectPool>.Current; set => PerWorld<ObjectPool>.Current = value; }

    public List<Pool> pools = new();
    public Dictionary<string, Queue<GameObject>> poolDictionary = new();
    public GameObject? parentTransform;

    public override void Awake()
    {
        Instance = this;
        var parent = parentTransform ?? gameObject;
        foreach (var pool in pools)
        {
            var queue = new Queue<GameObject>(Math.Max(pool.size, 0));
            if (pool.prefab is not null)
            {
                for (int i = 0; i < pool.size; i++)
                {
                    var copy = Instantiate(pool.prefab, parent);
                    copy.SetActive(false);
                    queue.Enqueue(copy);
                }
            }
            poolDictionary[pool.tag] = queue;
        }
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The next object of the tag's queue, made active and reset; null for an unknown tag.</summary>
    public GameObject? SpawnFromPool(string tag)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue) || queue.Count == 0) return null;
        var obj = queue.Dequeue();
        obj.SetActive(true);
        obj.GetComponent<IPoolObject>()?.OnSpawn();
        queue.Enqueue(obj);
        return obj;
    }
}
