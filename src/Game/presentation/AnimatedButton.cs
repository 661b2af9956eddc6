using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// A button that plays press, release and cancel animations and fires its action a moment after
/// the release, once however quickly it is tapped again; sliding off it cancels the press.
/// </summary>
public class AnimatedButton : Component, IPointerDownHandler, IPointerClickHandler, IPointerExitHandler
{
    public const string PressedBool = "Pressed", ReleasedTrigger = "Released", CancelTrigger = "Cancel";

    public event Action? OnClick;
    public Animator? m_anim;
    public float delayAfterPress = 0.1f;
    public bool m_onAction;
    public bool m_onButton;
    public bool m_isPressed;

    private float actionIn;

    public override void Awake() => m_anim ??= GetComponent<Animator>();

    public void OnPointerDown(PointerEventData eventData)
    {
        m_onButton = true;
        m_isPressed = true;
        m_anim?.SetBool(PressedBool, true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!m_onButton) return;
        m_onButton = false;
        m_isPressed = false;
        m_anim?.SetTrigger(ReleasedTrigger);
        m_anim?.SetBool(PressedBool, false);
        if (m_onAction) return;
        m_onAction = true;
        actionIn = delayAfterPress;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!m_isPressed) return;
        m_onButton = false;
        m_isPressed = false;
        m_anim?.SetTrigger(CancelTrigger);
        m_anim?.SetBool(PressedBool, false);
    }

    public override void Update()
    {
        if (!m_onAction) return;
        actionIn -= Time.unscaledDeltaTime;
        if (actionIn > 0f) return;
        m_onAction = false;
        OnClick?.Invoke();
    }

    public override void OnDisable()
    {
        // a button hidden while its action waits still acts: the tap was made
        if (m_onAction) { m_onAction = false; OnClick?.Invoke(); }
        m_onButton = m_isPressed = false;
    }

    /// <summary>The squash and spring of a button: pressed while held, a spring back on release, a settle on cancel.</summary>
    public static void BuildStates(Animator animator)
    {
        animator.AddState("Normal");
        animator.AddState("Pressed");
        animator.AddState("Release", "", 0.18f, "Normal");
        animator.AddState("Cancel", "", 0.12f, "Normal");
        animator.AddBoolTransition("Normal", "Pressed", PressedBool, true);
        animator.AddTriggerTransition("Pressed", "Release", ReleasedTrigger);
        animator.AddTriggerTransition("Pressed", "Cancel", CancelTrigger);
        animator.AddBoolTransition("Release", "Pressed", PressedBool, true);
    }
}
