using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// A button that plays press, release and cancel animations and fires its action a moment after
/// the release, once however quickly it is tapped again; sliding off it cancels the press. Its
/// action is the button's <see cref="Button.onClick"/> (and <see cref="OnClick"/>), so code that
/// listens to a plain button listens to this one. It squashes while pressed, springs back past its
/// size on release and settles on a cancel, in real time (the pause card is pressed while the game
/// stands still).
/// </summary>
public class AnimatedButton : Button
{
    public const string PressedBool = "Pressed", ReleasedTrigger = "Released", CancelTrigger = "Cancel";
    public const float ReleaseSeconds = 0.18f, CancelSeconds = 0.12f, PressSeconds = 0.06f;
    /// <summary>Wider and flatter while held.</summary>
    public static readonly Vector2 PressedScale = new(1.06f, 0.9f);

    public event Action? OnClick;
    public Animator? m_anim;
    public float delayAfterPress = 0.1f;
    public bool m_onAction;
    public bool m_onButton;
    public bool m_isPressed;

    private float actionIn;
    private Vector3 rest = Vector3.One;
    private Vector2 shown = Vector2.One;

    /// <summary>Makes <paramref name="go"/> an animated button: its animator with the button's states, then the button.</summary>
    public static AnimatedButton AddTo(GameObject go, float delay = 0.1f)
    {
        var anim = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        BuildStates(anim);
        var button = go.AddComponent<AnimatedButton>();
        button.delayAfterPress = delay;
        return button;
    }

    public override void Awake()
    {
        m_anim ??= GetComponent<Animator>();
        rest = transform.localScale;
        // the animation squashes the button; the plain button's own squash would double it
        pressedScale = 1f;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        m_onButton = true;
        m_isPressed = true;
        m_anim?.SetBool(PressedBool, true);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!m_onButton) return;
        m_onButton = false;
        m_isPressed = false;
        if (m_anim is not null)
        {
            // a press and release within one frame (a key, a quick tap) still bounces
            if (m_anim.IsName("Normal")) m_anim.Play("Release");
            else m_anim.SetTrigger(ReleasedTrigger);
            m_anim.SetBool(PressedBool, false);
        }
        if (m_onAction || !IsInteractable()) return;
        if (delayAfterPress <= 0f) { Act(); return; }
        m_onAction = true;
        actionIn = delayAfterPress;
    }

    /// <summary>A release away from the button (with no move that told it the pointer left) is a cancel too.</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (m_isPressed && !IsOver(eventData.pointerCurrentRaycast)) Cancel();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Cancel();
    }

    private bool IsOver(GameObject? hit)
    {
        for (var g = hit; g is not null; g = g.parent) if (g == gameObject) return true;
        return false;
    }

    private void Cancel()
    {
        if (!m_isPressed) return;
        m_onButton = false;
        m_isPressed = false;
        m_anim?.SetTrigger(CancelTrigger);
        m_anim?.SetBool(PressedBool, false);
    }

    public override void Update()
    {
        if (m_onAction)
        {
            actionIn -= Time.unscaledDeltaTime;
            if (actionIn <= 0f)
            {
                m_onAction = false;
                if (interactable) Act();
            }
        }
        ShowState();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // a button hidden while its action waits still acts: the tap was made
        if (m_onAction) { m_onAction = false; if (interactable) Act(); }
        m_onButton = m_isPressed = false;
        m_anim?.SetBool(PressedBool, false);
        if (m_anim is not null && m_anim.GetCurrentStateName().Length > 0) m_anim.Play("Normal");
        shown = Vector2.One;
        transform.localScale = rest;
    }

    private void Act()
    {
        onClick.Invoke();
        OnClick?.Invoke();
    }

    /// <summary>The button's scale in its animator's state: how the press, the release and the cancel look.</summary>
    public static Vector2 ScaleIn(string state, float time)
    {
        switch (state)
        {
            case "Pressed":
            {
                float u = Math.Clamp(time / PressSeconds, 0f, 1f);
                return Vector2.One + (PressedScale - Vector2.One) * (1f - (1f - u) * (1f - u));
            }
            case "Release":
            {
                // from the squash back through its size and a little past it, damped out
                float u = Math.Clamp(time / ReleaseSeconds, 0f, 1f);
                float k = (1f - u) * (1f - u) * MathF.Cos(u * 2.5f * MathF.PI);
                return Vector2.One + (PressedScale - Vector2.One) * k;
            }
            case "Cancel":
            {
                float u = Math.Clamp(time / CancelSeconds, 0f, 1f);
                return Vector2.One + (PressedScale - Vector2.One) * ((1f - u) * (1f - u));
            }
            default:
                return Vector2.One;
        }
    }

    private void ShowState()
    {
        if (m_anim is null) return;
        var scale = ScaleIn(m_anim.GetCurrentStateName(), m_anim.stateTime);
        if (scale == shown) return;
        shown = scale;
        transform.localScale = new Vector3(rest.X * scale.X, rest.Y * scale.Y, rest.Z);
    }

    /// <summary>The squash and spring of a button: pressed while held, a spring back on release, a settle on cancel.</summary>
    public static void BuildStates(Animator animator)
    {
        animator.AddState("Normal");
        animator.AddState("Pressed");
        animator.AddState("Release", "", ReleaseSeconds, "Normal");
        animator.AddState("Cancel", "", CancelSeconds, "Normal");
        animator.AddBoolTransition("Normal", "Pressed", PressedBool, true);
        animator.AddTriggerTransition("Pressed", "Release", ReleasedTrigger);
        animator.AddTriggerTransition("Pressed", "Cancel", CancelTrigger);
        animator.AddBoolTransition("Release", "Pressed", PressedBool, true);
        animator.AddBoolTransition("Cancel", "Pressed", PressedBool, true);
    }
}
