using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>The villain Smogglor grumbling in the menu's sky: shows up with a chance, drifts away when the menu is left.</summary>
public class SmogglorAnimations : BackgroundCharacter
{
    public const string ExitTrigger = "Exit";
    public const float HideAfterLeaveSeconds = 13f;

    public Animator? anim;
    public int chanceToAppear = 60;

    public override void Start()
    {
        if (GameManager.loadSceneToGameplay) { gameObject.SetActive(false); return; }
        if (Random.Range(0, 100) > chanceToAppear) gameObject.SetActive(false);
        anim ??= GetComponent<Animator>();
    }

    public override void Leave()
    {
        anim?.SetTrigger(ExitTrigger);
        if (gameObject.activeInHierarchy) StartCoroutine(Delayed.Call(HideAfterLeaveSeconds, () => gameObject.SetActive(false)));
        else gameObject.SetActive(false);
    }
}
