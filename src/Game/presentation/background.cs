using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Picks one of the backdrops once per run of the application: the first copy survives scene
/// loads and shows a backdrop chosen at random; copies built by later loads remove themselves.
/// </summary>
public class background : Component
{
    /// <summary>The surviving backdrop of the current world.</summary>
    public static background? backG { get => PerWorld<background>.Current; set => PerWorld<background>.Current = value; }

    public GameObject[] bg = Array.Empty<GameObject>();

    public override void Awake()
    {
        if (backG is { } kept && kept != this && kept.gameObject.World == gameObject.World && !kept.isDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        backG = this;
        DontDestroyOnLoad(gameObject);
        for (int i = 0; i < bg.Length; i++) bg[i].SetActive(false);
        if (bg.Length > 0) bg[Random.Range(0, bg.Length)].SetActive(true);
    }

    public override void OnDestroy()
    {
        if (backG == this) backG = null;
    }
}
