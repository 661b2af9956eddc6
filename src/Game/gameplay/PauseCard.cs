using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The pause card shown when the window loses focus or the player pauses: it continues the run,
/// leaves it for the menu or starts it over (not an event's run: its attempts are counted).
/// </summary>
public class PauseCard : Component
{
    public Button? continueButton;
    public GameObject? restartButton;

    private Action? onContinue;

    public override void Awake()
    {
        onContinue = Continue;
        continueButton?.onClick.AddListener(onContinue);
    }

    public override void OnEnable() => restartButton?.SetActive(!Shell.GameManager.gameEventActive);

    public void Continue() => basket.Instance?.Resume();
}
