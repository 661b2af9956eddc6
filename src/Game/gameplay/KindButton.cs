using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>One of the four on-screen kind controls: a click switches the basket to its kind.</summary>
public class KindButton : Component
{
    public string kind = "";
    public Button? button;
    /// <summary>The ring shown around the control of the basket's current kind.</summary>
    public GameObject? selectedRing;

    private Action? onClick;

    public override void Awake()
    {
        button ??= GetComponent<Button>();
        onClick = Press;
        button?.onClick.AddListener(onClick);
    }

    public override void OnDestroy()
    {
        if (onClick is not null) button?.onClick.RemoveListener(onClick);
    }

    public void Press() => basket.Instance?.setState(kind);

    public override void LateUpdate()
    {
        var theBasket = basket.Instance;
        bool current = theBasket is not null && string.Equals(theBasket.state, kind, StringComparison.Ordinal);
        if (selectedRing is not null && selectedRing.activeSelf != current) selectedRing.SetActive(current);
    }
}
