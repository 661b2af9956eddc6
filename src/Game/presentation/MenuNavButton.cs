using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A page button of the main menu: marked while its page is the current one.</summary>
public class MenuNavButton : Component
{
    public const string ActiveBool = "isActive";

    public Animator? m_animator;

    public override void Awake() => m_animator ??= GetComponent<Animator>();

    public void SetActiveButton(bool v) => m_animator?.SetBool(ActiveBool, v);

    public bool isActive => m_animator is not null && m_animator.GetBool(ActiveBool);
}
