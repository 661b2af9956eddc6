using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The walking waste villains: with a chance they walk in one after another when the menu shows,
/// and leave one after another, a little apart, when it is left.
/// </summary>
public class WalkingWasteController : BackgroundCharacter
{
    public const float EntranceGapSeconds = 0.5f, HideAfterLastSeconds = 0.5f;

    /// <summary>Percent.</summary>
    public float chance = 80f;
    public WWAnimations[] villains = Array.Empty<WWAnimations>();

    private static readonly WaitForSeconds EntranceGap = new(EntranceGapSeconds);

    public override void Start()
    {
        if (!GameManager.loadSceneToGameplay && Random.Range(0, 100) <= chance)
        {
            foreach (var v in villains) v.gameObject.SetActive(false);
            StartCoroutine(Entrance());
        }
        else gameObject.SetActive(false);
    }

    private IEnumerator Entrance()
    {
        for (int i = 0; i < villains.Length; i++)
        {
            if (i > 0) yield return EntranceGap;
            villains[i].gameObject.SetActive(true);
        }
    }

    public override void Leave()
    {
        if (!gameObject.activeInHierarchy) return;
        StopAllCoroutines();
        StartCoroutine(Leaving());
    }

    private IEnumerator Leaving()
    {
        for (int i = 0; i < villains.Length; i++)
        {
            villains[i].Exit();
            // the gap after the last villain is drawn too: the group hides half a second after it
            yield return new WaitForSeconds(Random.Range(0.15f, 0.3f));
        }
        yield return new WaitForSeconds(HideAfterLastSeconds);
        gameObject.SetActive(false);
    }
}
