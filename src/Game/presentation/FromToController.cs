using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The launcher of reward fly-ins in the main scene: golden leaves fly into the leaves counter,
/// which stands at the old balance for a second and then counts up to the new one; an item's
/// picture flies into its place in the menu.
/// </summary>
public class FromToController : Component
{
    /// <summary>The current world's launcher.</summary>
    public static FromToController? instance { get => PerWorld<FromToController>.Current; set => PerWorld<FromToController>.Current = value; }

    public FromToUI[] leafs = Array.Empty<FromToUI>();
    public FromToUI? item;
    /// <summary>The sound clip played when an icon starts to fly.</summary>
    public string sound = "lifeUp";
    public Text? textCounter;

    private float counterTimer = float.MaxValue;
    private int counterFrom, counterTo, counterShown = int.MinValue;
    private Action? playSound;
    private static readonly WaitForSecondsRealtime[] Pauses = BuildPauses();

    /// <summary>True while the leaves counter counts up.</summary>
    public bool counting => counterTimer <= 1f;

    public override void Awake()
    {
        instance = this;
        playSound = PlaySound;
        foreach (var leaf in leafs) leaf.onFlyStart = playSound;
        if (item is not null) item.onFlyStart = playSound;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LaunchLeafs(int amount)
    {
        foreach (var leaf in leafs) leaf.gameObject.SetActive(false);
        StartCounter(amount);
        int n = Math.Clamp(amount, 0, leafs.Length);
        if (n > 0) StartCoroutine(LaunchOneByOne(n));
    }

    /// <summary>Flies the picture of a granted catalogue item (skins show their skin picture, other items their id's).</summary>
    public static void FlyInItem(string itemId, string itemClass)
    {
        if (string.IsNullOrEmpty(itemId)) return;
        instance?.LaunchItem(itemClass == "Skin" ? "skin_" + itemId : itemId);
    }

    public void LaunchItem(string sprite)
    {
        if (item is null) return;
        item.gameObject.SetActive(false);
        item.gameObject.SetActive(true);
        if (item.image is not null) item.image.sprite = sprite;
        item.Launch();
    }

    private IEnumerator LaunchOneByOne(int n)
    {
        for (int i = 0; i < n; i++)
        {
            leafs[i].gameObject.SetActive(true);
            leafs[i].Launch();
            yield return Pauses[Random.Range(0, Pauses.Length)];
        }
    }

    /// <summary>Pauses of 0 to 0.1 s between leaves, made once.</summary>
    private static WaitForSecondsRealtime[] BuildPauses()
    {
        var pauses = new WaitForSecondsRealtime[11];
        for (int i = 0; i < pauses.Length; i++) pauses[i] = new WaitForSecondsRealtime(i * 0.01f);
        return pauses;
    }

    private void StartCounter(int amount)
    {
        int current = 0;
        Managers.dataManager?.playerData.virtualCurrency.TryGetValue("GL", out current);
        counterTo = current;
        counterFrom = current - amount;
        counterTimer = -1f;
        counterShown = int.MinValue;
    }

    public override void Update()
    {
        if (counterTimer > 1f) return;
        float t = Math.Clamp(counterTimer, 0f, 1f);
        int shown = (int)(counterFrom + (counterTo - counterFrom) * t);
        if (shown != counterShown && textCounter is not null)
        {
            counterShown = shown;
            textCounter.text = NumberText.Of(shown);
        }
        counterTimer += Time.unscaledDeltaTime;
        // the last frame's step can pass the end short of the new balance: the count ends on it
        if (counterTimer > 1f && textCounter is not null) textCounter.text = NumberText.Of(counterTo);
    }

    private void PlaySound()
    {
        var sounds = Managers.soundManager;
        sounds?.PlaySound(sound);
    }
}
