using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Store;

/// <summary>The base of every store button: its pictures and texts, and three hooks that do nothing here.</summary>
public class StoreButton : Component
{
    public Image? productIcon;
    public Image? currencyIcon;
    public Image? buttonPanel;
    public Text? price;
    public Text? amount;
    /// <summary>The pressable part, bound to <see cref="OnClick"/>.</summary>
    public Button? button;

    private Action? onClick;

    public override void Awake()
    {
        onClick = OnClick;
        button?.onClick.AddListener(onClick);
    }

    public virtual void SetUI() { }

    public virtual void OnClick() { }

    public virtual void RefreshButton() { }
}
