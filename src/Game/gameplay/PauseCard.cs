using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>The pause card shown when the window loses focus; its control continues the run.</summary>
public class PauseCard : Component
{
    public Button? continueButton;

    private Action? onContinue;

    public override void Awake()
    {
        onContinue = Continue;
        continueButton?.onClick.AddListener(onContinue);
    }

    public void Continue() => basket.Instance?.Resume();
}
