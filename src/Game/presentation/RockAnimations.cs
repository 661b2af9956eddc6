using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A mossy rock of the menu with its twin beside it: shows up with a chance, rolls away when the menu is left.</summary>
public class RockAnimations : BackgroundCharacter
{
    public const string LeaveTrigger = "Leave";
    public const string BrockBool = "Brock";
    public const float HideAfterLeaveSeconds = 2f;

    public GameObject? twin;
    public bool brock;
    public Animator? anim;
    /// <summary>Percent.</summary>
    public float chance = 50f;

    public override void Awake()
    {
        anim ??= GetComponent<Animator>();
        anim?.SetBool(BrockBool, brock);
        if (Random.value * 100f > chance || GameManager.loadSceneToGameplay) gameObject.SetActive(false);
    }

    public override void Start() => twin?.SetActive(true);

    public override void Leave()
    {
        if (!gameObject.activeInHierarchy) return;
        anim?.SetTrigger(LeaveTrigger);
        twin?.GetComponent<Animator>()?.SetTrigger(LeaveTrigger);
        StartCoroutine(Delayed.Call(HideAfterLeaveSeconds, Hide));
    }

    private void Hide()
    {
        gameObject.SetActive(false);
        twin?.SetActive(false);
    }
}
