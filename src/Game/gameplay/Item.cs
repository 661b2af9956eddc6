using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// A falling piece of waste: the object that shows one of the run's items. The run moves the item
/// straight down at the speed it was handed out with, marks it when it enters the basket's catch
/// zone, catches it as soon as the basket shows its kind and counts a miss in the fail zone; the
/// object follows and goes back to the pool when the run takes the item back.
/// </summary>
public class Item : Component, IPoolObject
{
    /// <summary>The height where a falling item comes to rest if nothing catches it.</summary>
    public const float RestHeight = -2f;

    public string type = "";
    public ItemTransform? itemModel;
    public string basketType = "";
    public basket? m_basket;
    public itemSpawner? m_itemSpawner;
    public Vector3 spawnerPos;
    public GameObject? ActiveParent;
    public GameObject? UnactiveParent;
    /// <summary>The run's item this object shows; -1 while it waits in the pool.</summary>
    public int slot = -1;

    private RunItem? RunItem => m_itemSpawner is { } s && slot >= 0 && slot < s.Run.Items.Length ? s.Run.Items[slot] : null;

    public float speed => RunItem?.speed ?? 0f;
    public bool onBasket => RunItem is { active: true, onBasket: true };

    public override void Awake()
    {
        m_basket = basket.Instance;
        m_itemSpawner = itemSpawner.Instance;
        if (m_itemSpawner is not null)
        {
            spawnerPos = m_itemSpawner.transform.position;
            ActiveParent = m_itemSpawner.ActiveParent;
            UnactiveParent = m_itemSpawner.UnactiveParent;
        }
        itemModel ??= GetComponentInChildren<ItemTransform>(true);
    }

    public void OnSpawn()
    {
        if (ActiveParent is not null && gameObject.parent != ActiveParent)
            gameObject.SetParent(ActiveParent);
        transform.position = spawnerPos;
        slot = m_itemSpawner?.SlotFor(this) ?? -1;
        if (itemModel is not null) itemModel.transform.localScale = Vector3.One;
    }

    public void SetSpeed(float newSpeed)
    {
        if (RunItem is not { } item) return;
        m_itemSpawner!.Run.NoteOutsideChange("item speed");
        item.speed = newSpeed;
    }

    public string getType() => type;

    /// <summary>Shows the item at the run's height <paramref name="y"/>.</summary>
    internal void PlaceAt(float y)
    {
        var position = transform.position;
        transform.position = new Vector3(position.X, y, position.Z);
    }

    public override void Update()
    {
        if (m_basket is not null) basketType = m_basket.getState();
    }

    internal void ReturnToPool()
    {
        gameObject.SetActive(false);
        if (UnactiveParent is not null && gameObject.parent != UnactiveParent)
            gameObject.SetParent(UnactiveParent);
        transform.position = spawnerPos;
    }
}
