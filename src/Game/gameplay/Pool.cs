using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>One queue of the object pool: <see cref="size"/> copies of <see cref="prefab"/> under <see cref="tag"/>.</summary>
public sealed class Pool
{
    public string tag = "";
    public Template? prefab;
    public int size;

    public Pool() { }

    public Pool(string tag, Template prefab, int size)
    {
        this.tag = tag;
        this.prefab = prefab;
        this.size = size;
    }
}
