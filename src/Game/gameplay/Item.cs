using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// A falling piece of waste. It drops straight down at the speed it was handed out with,
/// remembers when it has entered the basket's catch zone and is caught as soon as the basket
/// shows its kind; entering the fail zone is a miss.
/// </summary>
public class Item : Component, IPoolObject
{
    /// <summary>The height where a falling item comes to rest if nothing catches it.</summary>
    public const float RestHeight = -2f;

    public string type = "";
    public float speed;
    public ItemTransform? itemModel;
    public bool onBasket;
    public string basketType = "";
    public basket? m_basket;
    public itemSpawner? m_itemSpawner;
    public Vector3 spawnerPos;
    public GameObject? ActiveParent;
    public GameObject? UnactiveParent;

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
        // A copy taken back by the pool mid-fall may still be marked as in the basket.
        onBasket = false;
        if (m_itemSpawner is not null) speed = m_itemSpawner.getSpeed();
        if (itemModel is not null) itemModel.transform.localScale = Vector3.One;
    }

    public void SetSpeed(float newSpeed) => speed = newSpeed;

    public string getType() => type;

    public override void Update()
    {
        var position = transform.position;
        var rest = new Vector3(position.X, RestHeight, position.Z);
        transform.position = Vector3Ext.MoveTowards(position, rest, speed / 10f * Time.deltaTime);

        if (m_basket is null) return;
        basketType = m_basket.getState();
        if (onBasket && string.Equals(type, basketType, StringComparison.Ordinal))
        {
            m_basket.OnScore();
            ReturnToPool();
        }
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!gameObject.activeInHierarchy) return;
        if (other.CompareTag("Basket"))
        {
            onBasket = true;
        }
        else if (other.CompareTag("Fail"))
        {
            m_basket?.OnFail();
            ReturnToPool();
        }
    }

    private void ReturnToPool()
    {
        onBasket = false;
        gameObject.SetActive(false);
        if (UnactiveParent is not null && gameObject.parent != UnactiveParent)
            gameObject.SetParent(UnactiveParent);
        transform.position = spawnerPos;
    }
}
