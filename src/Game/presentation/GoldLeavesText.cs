using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>Shows the golden-leaves balance when it starts and once a second (left alone while a fly-in counts up).</summary>
public class GoldLeavesText : Component
{
    public Text? text;
    private float sinceShown;

    public override void Awake() => text ??= GetComponent<Text>();

    public override void Start() => Show();

    public override void Update()
    {
        sinceShown += Time.unscaledDeltaTime;
        if (sinceShown < 1f) return;
        sinceShown = 0f;
        Show();
    }

    private void Show()
    {
        if (text is null || FromToController.instance is { counting: true }) return;
        int leaves = 0;
        Managers.dataManager?.playerData.virtualCurrency.TryGetValue("GL", out leaves);
        text.text = NumberText.Of(leaves);
    }
}
