using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// A page button of the main menu: marked while its page is the current one. The marked button's
/// icon grows and rises out of the bar over a light disc; the others sink back.
/// </summary>
public class MenuNavButton : Component
{
    public const string ActiveBool = "isActive";
    public const float LiftSeconds = 0.15f;

    public Animator? m_animator;
    /// <summary>The icon that rises, and the disc that lights behind it.</summary>
    public RectTransform? icon;
    public Image? highlight;
    public float activeScale = 1.22f;
    public float activeRise = 26f;

    private float lift;
    private float shownLift = -1f;
    private Vector2 iconRest;

    public override void Awake()
    {
        m_animator ??= GetComponent<Animator>();
        if (icon is not null) iconRest = icon.anchoredPosition;
    }

    public void SetActiveButton(bool v) => m_animator?.SetBool(ActiveBool, v);

    public bool isActive => m_animator is not null && m_animator.GetBool(ActiveBool);

    /// <summary>How far the button has risen (0 resting, 1 marked).</summary>
    public float Lift => lift;

    public override void Update()
    {
        bool on = m_animator is not null && m_animator.IsName("Active");
        float step = Time.unscaledDeltaTime / LiftSeconds;
        lift = on ? Math.Min(1f, lift + step) : Math.Max(0f, lift - step);
        if (lift == shownLift) return;
        shownLift = lift;
        float eased = lift * lift * (3f - 2f * lift);
        if (icon is not null)
        {
            icon.localScale = new Vector3(1f + (activeScale - 1f) * eased, 1f + (activeScale - 1f) * eased, 1f);
            icon.anchoredPosition = iconRest - new Vector2(0f, activeRise * eased);
        }
        if (highlight is not null) highlight.color = highlight.color.WithAlpha(eased);
    }

    /// <summary>Resting or marked, by the animator's "isActive".</summary>
    public static void BuildStates(Animator animator)
    {
        animator.AddState("Idle");
        animator.AddState("Active");
        animator.AddBoolTransition("Idle", "Active", ActiveBool, true);
        animator.AddBoolTransition("Active", "Idle", ActiveBool, false);
    }
}
